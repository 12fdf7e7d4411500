using System.Numerics;
using BenchmarkDotNet.Attributes;
using ParkDrive.Platform;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Vehicles;

namespace ParkDrive.Bench;

/// <summary>
/// One physics step of a busy level: a car towing a trailer round a yard, 200 static colliders
/// (kerbs, walls, posts and the ground), 40 loose cones in its way and 10 trigger volumes it drives
/// through. Each operation is one headless frame of 1/60 s, which is exactly one physics step,
/// stepped on the calling thread.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private HeadlessHost host = null!;
    private VehicleController car = null!;
    private readonly List<(RigidBody Cone, Vector3 Home)> cones = new();
    private int steps;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { FrameSeconds = 1f / 60f });
        host.Engine.Scenes.Add("Yard", _ => BuildYard());
        host.Open(0);
        car = VehicleController.FindFirst()!;
        // Round and round the yard at a steady pace, through the cones and the volumes.
        car.Input.Driver = new Circler();
        foreach (var body in Entity.FindAll<RigidBody>())
            if (body.Entity.Tag == "Cone") cones.Add((body, body.Entity.Position));
        host.RunFrames(120);
        var world = PhysicsWorld.Of(host.Engine.Scenes.Active);
        if (world.BodyCount != 42 || world.ColliderCount < 254)
            throw new InvalidOperationException($"The yard is not as described: {world}.");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// One step. Every ten seconds the cones are stood up again where they started, as a level
    /// restart would, so the car keeps knocking them over rather than driving an empty yard.
    /// </summary>
    [Benchmark]
    public void PhysicsStep()
    {
        if (++steps % 600 == 0)
        {
            foreach (var (cone, home) in cones)
            {
                cone.Entity.SetPositionAndRotation(home, Quaternion.Identity);
                cone.Velocity = Vector3.Zero;
                cone.AngularVelocity = Vector3.Zero;
            }
        }
        host.Step();
    }

    private static void BuildYard()
    {
        // 1: the ground.
        var ground = new Entity("Ground") { Position = new Vector3(0, -0.5f, 0) };
        ground.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });

        // 199 more: an outer wall of 120 segments, 40 kerbs and 39 posts inside.
        for (int i = 0; i < 120; i++)
        {
            float a = i / 120f * MathF.Tau;
            var wall = new Entity("Wall" + i) { Position = new Vector3(MathF.Cos(a) * 70f, 1f, MathF.Sin(a) * 70f) };
            wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            wall.Add(new BoxCollider { Size = new Vector3(0.5f, 2f, 3.8f) });
        }
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            var kerb = new Entity("Kerb" + i) { Position = new Vector3(MathF.Cos(a) * 9f, 0.1f, MathF.Sin(a) * 9f) };
            kerb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            kerb.Add(new BoxCollider { Size = new Vector3(0.4f, 0.2f, 1.3f) });
        }
        for (int i = 0; i < 39; i++)
        {
            float a = i / 39f * MathF.Tau;
            var post = new Entity("Post" + i) { Position = new Vector3(MathF.Cos(a) * 45f, 0.6f, MathF.Sin(a) * 45f) };
            post.Add(new CapsuleCollider { Radius = 0.15f, Height = 1.2f });
        }

        // 40 loose cones on the car's circle.
        var conePoints = new List<Vector3> { new(0, 0.75f, 0) };
        for (int k = 0; k < 8; k++)
        {
            float a = k / 8f * MathF.Tau;
            conePoints.Add(new Vector3(MathF.Cos(a) * 0.2f, 0f, MathF.Sin(a) * 0.2f));
        }
        var points = conePoints.ToArray();
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            float r = 18f + (i % 4) * 1.2f;
            var cone = new Entity("Cone" + i) { Tag = "Cone", Position = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r) };
            cone.Add(new ConvexCollider { Points = points });
            cone.Add(new RigidBody { Mass = 3f });
        }

        // 10 trigger volumes across the circle.
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.Tau;
            var gate = new Entity("Gate" + i) { Position = new Vector3(MathF.Cos(a) * 20f, 1.5f, MathF.Sin(a) * 20f) };
            gate.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            gate.Add(new BoxCollider { Size = new Vector3(8f, 3f, 1f), IsTrigger = true });
            gate.Add(new GateCounter());
        }

        // The car and its trailer.
        var layout = VehicleLayout.Car("Car");
        layout.Trailer = TrailerLayout.Caravan();
        var car = VehicleBuilder.Build(layout);
        car.Position = new Vector3(20f, 0f, 0f);
    }

    /// <summary>
    /// Drives laps of a circle of 20 m round the middle of the yard at about 35 km/h, steering back
    /// onto it whatever the cones do: the same controls a player would use.
    /// </summary>
    private sealed class Circler : IVehicleDriver
    {
        public VehicleControls Drive(VehicleController vehicle, float dt)
        {
            var e = vehicle.Entity;
            var at = new Vector2(e.Position.X, e.Position.Z);
            float r = MathF.Max(at.Length(), 0.1f);
            var radial = at / r;
            var along = new Vector2(-radial.Y, radial.X);
            var wanted = Vector2.Normalize(along + radial * ((20f - r) * 0.2f));
            var heading = new Vector2(e.Forward.X, e.Forward.Z);
            if (heading.LengthSquared() < 1e-6f) return VehicleControls.None;
            heading = Vector2.Normalize(heading);
            // The turn about +Y from the heading to the wanted direction: positive yaw turns left, and
            // positive steering turns right.
            float angle = MathF.Atan2(heading.Y * wanted.X - heading.X * wanted.Y, Vector2.Dot(heading, wanted));
            float error = 35f - vehicle.SpeedKmh;
            return new VehicleControls(Math.Clamp(error * 0.1f, 0f, 1f), Math.Clamp(-error * 0.1f, 0f, 1f), Math.Clamp(-angle * 2f, -1f, 1f));
        }
    }

    /// <summary>Counts what passes through a gate, as the game's volumes do.</summary>
    private sealed class GateCounter : Behaviour
    {
        public int Passed;

        protected override void OnTriggerEnter(ICollider other)
        {
            if (other.Entity.Tag == "Player") Passed++;
        }
    }
}
