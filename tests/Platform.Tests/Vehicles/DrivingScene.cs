/*
 * Sets up a small driving world for the vehicle tests and runs it in simulated time. The
 * constructor registers the scene and opens it, which runs the loader that builds the ground, the
 * vehicle and any extras, and then reads the controller from the built root. Drive and DriveUntil
 * set the input override and leave it set, so a test that wants player input must set it to null
 * afterwards.
 */
using System.Numerics;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Platform.Tests.Vehicles;

/// <summary>A headless host with a big flat ground and one vehicle at the origin facing +Z.</summary>
internal sealed class DrivingScene : IDisposable
{
    public DrivingScene(VehicleLayout layout, Action? extra = null, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameSeconds = frameSeconds });
        Host.Engine.Scenes.Add("Drive", _ =>
        {
            // A box 1 high centred at y = -0.5 puts the road surface at y = 0.
            var ground = new Entity("Ground") { Tag = "Ground", Position = new Vector3(0, -0.5f, 0) };
            ground.Add(new BoxCollider { Size = new Vector3(3000, 1, 3000) });
            Root = VehicleBuilder.Build(layout);
            extra?.Invoke();
        });
        Host.Open(0);
        Vehicle = Root.Get<VehicleController>()!;
    }

    public HeadlessHost Host { get; }
    public Entity Root { get; private set; } = null!;
    public VehicleController Vehicle { get; }

    public void Drive(VehicleControls controls, float seconds)
    {
        Vehicle.Input.Override = controls;
        Host.RunSeconds(seconds);
    }

    /// <summary>Drives until the condition holds; fails the test when it does not within the time.</summary>
    public void DriveUntil(VehicleControls controls, Func<bool> done, float maxSeconds, string what)
    {
        Vehicle.Input.Override = controls;
        Assert.True(Host.RunUntil(done, maxSeconds), $"{what} did not happen within {maxSeconds} s ({Vehicle})");
    }

    /// <summary>
    /// Gives the suspension time to come to rest: 90 frames at the default frame time.
    /// </summary>
    public void Settle() => Drive(VehicleControls.None, 1.5f);

    public void Dispose() => Host.Dispose();

    public static readonly VehicleControls FullThrottle = new(1f, 0f, 0f);
    public static readonly VehicleControls FullBrake = new(0f, 1f, 0f);
}
