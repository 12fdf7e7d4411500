/*
 * Checks that the arrow, the bay's marker and the wrong-way notice fit the car's place relative to
 * the bay. The nested Level opens the first gameplay scene and waits until the car may be driven
 * and the guide knows its level; PlaceCar then puts the car at a chosen distance, and the tests
 * read the guide and the beacon. Level owns the host, so disposing it ends the scene.
 */
using System.Numerics;
using ParkDrive.Game.Content.Scenes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Tests.Autopilot;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Rendering;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Game.Tests.Parking;

/// <summary>The arrow, the bay's marker and the wrong-way notice of a parking level agree with one another.</summary>
public class GuidanceTests
{
    /// <summary>
    /// The values fit a straight ramp from 0 at 7 m to 1 at 15 m: at 11 m, (11 - 7) / 8 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(40f, 1f)]
    [InlineData(15f, 1f)]
    [InlineData(11f, 0.5f)]
    [InlineData(7f, 0f)]
    [InlineData(2f, 0f)]
    public void The_beam_fades_out_within_15_metres_of_the_bay(float distance, float shown) =>
        Assert.Equal(shown, BayBeacon.BeamFade(distance), 3);

    private sealed class Level : IDisposable
    {
        public readonly HeadlessHost Host = AutopilotRun.NewHost();
        public VehicleController Car = null!;
        public RouteGuide Guide = null!;
        public BayBeacon Beacon = null!;
        public Entity Bay = null!;

        public Level()
        {
            Host.Engine.Prefs.SetInt(PrefKeys.CurTheme, 1);
            Host.Engine.Prefs.SetInt(PrefKeys.CurLevel, 0);
            Host.Open(GameplayScene.FirstIndex);
            Guide = Host.Find("Canvas/GamePlay/RouteGuide").Get<RouteGuide>()!;
            VehicleController? car = null;
            // The car appears before it may be driven, and the guide gets its level on its own, so
            // all three are awaited; after 12 s without them the constructor fails.
            Assert.True(Host.RunUntil(() => (car = GameManager.Instance?.player?.Get<VehicleController>()) != null && car.ControlAllowed && Guide.Level != null, 12f));
            Car = car!;
            Bay = Guide.Level!.Bay!.Root;
            Beacon = Guide.Level.Root.Get<BayBeacon>()!;
        }

        /// <summary>Puts the car this far from the bay, towards where it started, facing the bay.</summary>
        public void PlaceCar(float metres)
        {
            var away = Guide.Level!.StartPoint.Position - Bay.Position;
            // The height is dropped before normalising, so that the distance is measured along the
            // ground.
            away.Y = 0f;
            away = Vector3.Normalize(away);
            Car.Entity.Position = Bay.Position + away * metres + Vector3.UnitY * 0.3f;
            // Turns the nose along minus away, towards the bay: with the start on the bay's +Z
            // side, Atan2(0, -1) gives half a turn.
            Car.Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-away.X, -away.Z));
            // The guide and the beacon update as frames run, so they need a few before they
            // reflect the new place.
            Host.RunFrames(3);
        }

        public Vector2 ToBay()
        {
            var d = Bay.Position - Car.Entity.Position;
            // A unit vector on the ground plane, so that its dot product with the arrow is the
            // cosine of the angle between them; 0.99 allows about 8 degrees.
            return Vector2.Normalize(new Vector2(d.X, d.Z));
        }

        public float MarkerAlpha => Beacon.Marker!.Get<MeshRenderer>()!.Material!.Color.A;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Near_the_bay_the_arrow_points_at_it_the_beam_gives_way_and_the_top_down_view_shows_a_flat_marker()
    {
        using var l = new Level();
        l.PlaceCar(40f);
        Assert.True(l.Beacon.Marker!.ActiveInHierarchy);
        Assert.Equal(1f, l.MarkerAlpha, 2);

        // 12 m lies inside the fading band and 5 m beyond its end, so the arrow is checked both
        // while the beam weakens and once it is gone.
        foreach (float metres in new[] { 12f, 5f })
        {
            l.PlaceCar(metres);
            Assert.True(Vector2.Dot(l.Guide.Pointing, l.ToBay()) > 0.99f, $"at {metres} m the arrow points {l.Guide.Pointing}, the bay is {l.ToBay()}");
        }
        Assert.False(l.Beacon.Marker!.ActiveInHierarchy); // 5 m off: only the outline on the ground

        // Back to full distance first: at 5 m the marker is hidden anyway, and the camera view
        // would prove nothing.
        l.PlaceCar(40f);
        var camera = Entity.FindFirst<VehicleCamera>()!;
        camera.View = CameraView.TopDown;
        l.Host.RunFrames(2);
        Assert.True(l.Beacon.ShowsFlatMarker);
        Assert.False(l.Beacon.Marker!.ActiveInHierarchy);
        camera.View = CameraView.Chase;
        l.Host.RunFrames(2);
        Assert.False(l.Beacon.ShowsFlatMarker);
        Assert.True(l.Beacon.Marker!.ActiveInHierarchy);
    }

    [Fact]
    public void Reversing_about_a_car_park_never_shows_wrong_way()
    {
        using var l = new Level();
        l.Host.RunSeconds(1.2f);
        l.Car.Input.Override = new VehicleControls(0f, 1f, 0.2f); // backing away from the bay
        bool seen = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            l.Host.Step();
            // Latches the notice, so that a single frame of it fails the test.
            seen |= l.Guide.WrongWay;
        }
        // Shows that the car did go backwards; otherwise the missing notice would mean nothing.
        Assert.True(l.Car.InReverse);
        Assert.False(seen);
    }
}
