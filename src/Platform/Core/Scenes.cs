namespace ParkDrive.Platform;

/// <summary>Static access to the running engine's scenes.</summary>
public static class Scenes
{
    private static SceneDirector D => Engine.Current.Scenes;
    public static Scene Active => D.Active;
    public static bool Load(int index) => D.Load(index);
    public static bool Load(string name) => D.Load(name);
    public static SceneLoad? LoadInBackground(int index) => D.LoadInBackground(index);
    public static SceneLoad? LoadInBackground(string name) => D.LoadInBackground(name);
    public static void KeepAcrossScenes(Entity entity) => D.KeepAcrossScenes(entity);

    /// <summary>Hands heavy work of the scene to the frames after it opens, in steps (see <see cref="SceneDirector.Prepare"/>).</summary>
    public static void Prepare(System.Collections.IEnumerator steps, int expectedSteps = 1, string what = "scene") => D.Prepare(steps, expectedSteps, what);

    /// <summary>True where scenes prepare over several frames (a frame budget is set), false where work runs at once.</summary>
    public static bool PreparesInSteps => D.PreparationBudget is not null;

    /// <summary>True while the active scene prepares; play has not started.</summary>
    public static bool Preparing => D.Preparing;

    /// <summary>How far the active scene's preparation is, 0 to 1.</summary>
    public static float PreparationProgress => D.PreparationProgress;
}
