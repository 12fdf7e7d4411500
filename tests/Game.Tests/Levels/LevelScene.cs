using System.Numerics;
using ParkDrive.Game.Content.Builders;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.Maps;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;

namespace ParkDrive.Game.Tests.Levels;

/// <summary>A headless host with one open scene holding a built level (and whatever the test adds beside it).</summary>
internal sealed class LevelScene : IDisposable
{
    /// <param name="live">Build the level into the scene once it is open (as the game does when a level's slot is switched on), not while the scene is built.</param>
    public LevelScene(LevelData data, VehicleSize vehicle, Action<BuiltLevel>? alsoBuild = null, bool live = false)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        Exception? failure = null;
        void Make()
        {
            try
            {
                Built = LevelBuilder.Build(data, new Entity("Level"), vehicle);
                alsoBuild?.Invoke(Built);
            }
            catch (Exception e) { failure = e; }
        }
        Host.Engine.Scenes.Add("Level", scene =>
        {
            MapLook.For(data.Map).ApplyTo(scene);
            if (!live) Make();
        });
        Host.Open(0);
        SceneBuildMilliseconds = Host.Engine.Scenes.LastBuildMilliseconds;
        if (live)
        {
            Host.Engine.MakeCurrent();
            Make();
            SceneBuildMilliseconds += Built?.BuildMilliseconds ?? 0;
        }
        if (failure is not null) throw new InvalidOperationException("Building the level failed", failure);
    }

    public HeadlessHost Host { get; }
    public BuiltLevel Built { get; private set; } = null!;
    public double SceneBuildMilliseconds { get; }
    public PhysicsWorld World => PhysicsWorld.Of(Host.Engine.Scenes.Active);

    /// <summary>The height of the first solid thing straight below the point, or null.</summary>
    public float? GroundBelow(Vector3 p, float from = 20f)
    {
        Host.Engine.MakeCurrent();
        return World.RayCast(p + new Vector3(0, from, 0), -Vector3.UnitY, from + 30f, out var hit) ? hit.Point.Y : null;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Remembers the tags of the colliders that are inside its trigger volume.</summary>
internal sealed class TagsInside : Behaviour
{
    public readonly HashSet<string> Tags = new();

    protected override void OnTriggerEnter(ICollider other) => Tags.Add(other.Tag);
    protected override void OnTriggerStay(ICollider other) => Tags.Add(other.Tag);
    protected override void OnTriggerExit(ICollider other) => Tags.Remove(other.Tag);
}
