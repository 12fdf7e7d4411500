using System.Numerics;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Platform.Tests.Physics;

/// <summary>A headless host with one scene built by the test, already open.</summary>
internal sealed class PhysicsTestScene : IDisposable
{
    public PhysicsTestScene(Action<Scene> build)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        Host.Engine.Scenes.Add("Test", build);
        Host.Open(0);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public PhysicsWorld World => PhysicsWorld.Of(Host.Engine.Scenes.Active);

    /// <summary>Runs one frame, which at the default frame time is exactly one physics step.</summary>
    public void Step() => Host.Step();

    public void Steps(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();

    /// <summary>A flat static ground whose top is at y = 0.</summary>
    public static Entity Ground(float size = 400f)
    {
        var g = new Entity("Ground") { Tag = "Ground" };
        g.Position = new Vector3(0, -0.5f, 0);
        g.Add(new BoxCollider { Size = new Vector3(size, 1f, size) });
        return g;
    }

    public static Entity Box(string name, Vector3 position, Vector3 size, float mass = 1f, string tag = "Untagged")
    {
        var e = new Entity(name) { Tag = tag };
        e.Position = position;
        e.Add(new BoxCollider { Size = size });
        e.Add(new RigidBody { Mass = mass });
        return e;
    }
}

/// <summary>Writes down every trigger and collision report its entity receives, with the physics step it came in.</summary>
internal sealed class ReportRecorder : Behaviour, ICollisionHandler
{
    public readonly List<(int Step, string Kind, string Tag, string Name)> Reports = new();
    public readonly List<CollisionInfo> Hits = new();

    private int Step => PhysicsWorld.Of(Entity.Scene!).StepCount;

    protected internal override void OnTriggerEnter(ICollider other) => Reports.Add((Step, "enter", other.Tag, other.Name));
    protected internal override void OnTriggerStay(ICollider other) => Reports.Add((Step, "stay", other.Tag, other.Name));
    protected internal override void OnTriggerExit(ICollider other) => Reports.Add((Step, "exit", other.Tag, other.Name));

    public void OnCollisionBegin(in CollisionInfo collision)
    {
        Reports.Add((Step, "hit", collision.OtherTag, collision.Other.Name));
        Hits.Add(collision);
    }

    public void OnCollisionEnd(in CollisionInfo collision) => Reports.Add((Step, "apart", collision.OtherTag, collision.Other.Name));

    public IEnumerable<(int Step, string Kind, string Tag, string Name)> Of(string kind) => Reports.Where(r => r.Kind == kind);
}
