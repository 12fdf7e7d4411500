namespace ParkDrive.Platform;

/// <summary>A background scene load. While opening is held back, progress stays at or below 0.9 and it is never done.</summary>
public sealed class SceneLoad : IWaitable
{
    internal SceneLoad(int index, string name)
    {
        BuildIndex = index;
        SceneName = name;
    }

    public int BuildIndex { get; }
    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading or held back, 1 once the scene has opened.</summary>
    public float Progress { get; internal set; }

    /// <summary>Opening is held back until this is set.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
    internal Scene? prepared;
    internal int framesLeft;
    internal bool cancelled;
    internal long waitForWorkSince;
}
