using ParkDrive.Platform.Hosting;

namespace ParkDrive.Platform.Tests.Core;

/// <summary>A behaviour that writes every step it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "r";
    public bool LogUpdates;

    private void Note(string step) => Journal.Add(Label + "." + step);
    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnUpdate() { if (LogUpdates) Note("update"); }
    protected internal override void OnLateUpdate() { if (LogUpdates) Note("late"); }
    protected internal override void OnPhysicsStep() { if (LogUpdates) Note("physics"); }
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnRemove() => Note("remove");
}

internal static class CoreFixture
{
    /// <summary>A host with a build list of two empty scenes ("First", "Second") plus any builders given, with "First" open.</summary>
    public static HeadlessHost Host(params (string name, Action<Scene> build)[] extra)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Add("First", _ => { });
        host.Engine.Scenes.Add("Second", _ => { });
        foreach (var (name, build) in extra) host.Engine.Scenes.Add(name, build);
        host.Open(0);
        return host;
    }
}
