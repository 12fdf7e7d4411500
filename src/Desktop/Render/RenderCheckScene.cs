/*
 * Fills a scene with content that takes the renderer through batching, instancing, shadows, fog
 * and particles. Build sets the look and the sun, hangs the static props under one level entity
 * and merges them, then adds cones, cars, a camera and fireworks outside it. From then on three
 * behaviours do the work: LapDriver moves each car, FollowCamera reads the first car's pose, and
 * FireworkShow finds that car by name. Y is up and the roads cross at the origin.
 */
using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Desktop.Render;

/// <summary>
/// A scene of the desktop's own for checking the renderer (--scene render-check): grass, a road
/// crossing, 200 props (half merged into static batches, half instanced traffic cones), cars made
/// of boxes driving laps with blob shadows, a sun, fog, and fireworks with a puff now and then.
/// The camera follows the first car.
/// </summary>
internal static class RenderCheckScene
{
    public const string Name = "render-check";

    public static void Build(Scene scene)
    {
        var look = SceneLook.Of(scene);
        look.FogStart = 70f;
        look.FogEnd = 260f;

        var sun = new Entity("Sun");
        sun.LocalEulerAngles = new Vector3(48f, 140f, 0f);
        sun.Add(new Light { Kind = LightKind.Sun, Intensity = 0.9f });

        var level = new Entity("Level");
        // The fixed seed repeats the layout on each run, so two renderings can be compared. Values
        // are taken in sequence: adding or reordering a draw shifts the props placed after it.
        var rng = new Random(7);

        var grass = new Material("Grass", Rgba.White, ProceduralTextures.Grass()) { TextureScale = new Vector2(50, 50) };
        Part(level, "Ground", MeshBuilder.Plane(500, 500, 2, 2), grass, Vector3.Zero).CastShadows = false;

        var road = new Material("Road", Rgba.White, ProceduralTextures.RoadLines()) { TextureScale = new Vector2(1, 40) };
        // The roads lie at 0.02 and 0.03 because at equal heights they and the ground would fight
        // for the same depth where they overlap.
        Part(level, "Road N-S", MeshBuilder.Plane(12, 480, 1, 40), road, new Vector3(0, 0.02f, 0)).CastShadows = false;
        Part(level, "Road E-W", MeshBuilder.Plane(12, 480, 1, 40), road, new Vector3(0, 0.03f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)).CastShadows = false;

        // Kerbs along both sides of both roads: one merged mesh each side.
        var kerb = new Material("Kerb", Rgba.White, ProceduralTextures.HazardStripes(64, 2, new Rgba(0.9f, 0.9f, 0.9f), new Rgba(0.8f, 0.15f, 0.12f))) { TextureScale = new Vector2(8, 1) };
        var kerbMesh = MeshBuilder.Box(new Vector3(0.4f, 0.2f, 100f));
        // The road is 12 wide, so a kerb 0.4 wide centred at 6.2 spans 6.0 to 6.4 and touches its
        // edge. Five pieces 100 long, centred from -200 to 200, cover -250 to 250.
        foreach (float side in new[] { -6.2f, 6.2f })
            for (int k = -2; k <= 2; k++)
            {
                Part(level, "Kerb", kerbMesh, kerb, new Vector3(side, 0.1f, k * 100 + (k == 0 ? 0 : 0)));
                Part(level, "Kerb", kerbMesh, kerb, new Vector3(k * 100, 0.1f, side), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
            }

        // 100 static props: crates, buildings and lamp posts, merged by material.
        var concrete = new Material("Concrete", new Rgba(0.78f, 0.76f, 0.72f));
        var crate = new Material("Crate", new Rgba(0.62f, 0.45f, 0.26f));
        var metal = new Material("Lamp", new Rgba(0.35f, 0.37f, 0.4f)) { Gloss = 0.4f };
        var crateMesh = MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f));
        var lampMesh = new MeshBuilder()
            .AddCylinder(0.12f, 6f, 8, transform: Matrix4x4.CreateTranslation(0, 3f, 0))
            .AddBox(new Vector3(0.3f, 0.15f, 1.4f), transform: Matrix4x4.CreateTranslation(0, 6f, 0.6f))
            .Build("Lamp post");
        for (int i = 0; i < 100; i++)
        {
            // Outside the ring the cars drive in, off the roads.
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // Gives 58 to 158 from the centre. The widest lap has radius 42, and the crates,
            // pulled in to 0.8 of this distance, still start at 46.4.
            float dist = 58f + (float)rng.NextDouble() * 100f;
            var p = new Vector3(MathF.Cos(a) * dist, 0, MathF.Sin(a) * dist);
            // Adds 14 outward to a prop on the road strip: x = 5 becomes 19 and x = -3 becomes
            // -17, so the distance from the centre does not shrink.
            if (MathF.Abs(p.X) < 14) p.X = MathF.Sign(p.X) * (14 + MathF.Abs(p.X));
            if (MathF.Abs(p.Z) < 14) p.Z = MathF.Sign(p.Z) * (14 + MathF.Abs(p.Z));
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI);
            // The hundred turns give 34 buildings, 33 crates and 33 lamp posts.
            switch (i % 3)
            {
                case 0:
                    var size = new Vector3(6 + (float)rng.NextDouble() * 8, 4 + (float)rng.NextDouble() * 14, 6 + (float)rng.NextDouble() * 8);
                    // The box is centred on its position, hence the lift by half its height. The
                    // tint sits in the vertices, so the buildings keep one material and can be
                    // merged.
                    Part(level, "Building", MeshBuilder.Box(size, Rgba.Lerp(Rgba.White, new Rgba(0.7f, 0.8f, 0.95f), (float)rng.NextDouble())), concrete, p + new Vector3(0, size.Y / 2, 0), yaw);
                    break;
                case 1:
                    Part(level, "Crate", crateMesh, crate, p * 0.8f + new Vector3(0, 0.6f, 0), yaw);
                    break;
                default:
                    // Lamp posts ignore p and follow i: i = 8 stands at x 7.5, z 54.6 and i = 5 at
                    // x -7.5, z -51. The quarter turn swings the arm, built along +Z, towards the
                    // road.
                    float z = (i % 2 == 0 ? 1 : -1) * (45f + i * 1.2f);
                    Part(level, "Lamp post", lampMesh, metal, new Vector3(i % 4 == 0 ? 7.5f : -7.5f, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i % 4 == 0 ? -MathF.PI / 2 : MathF.PI / 2));
                    break;
            }
        }
        // Must come after the last Part added to the level, or later props would miss the merge.
        // The cones and cars below are not children of the level, so they stay separate and can
        // move.
        StaticBatcher.Batch(level);

        // 100 traffic cones that could be knocked about: drawn instanced, each with a blob shadow.
        var coneMat = new Material("Cone", Rgba.White) { Gloss = 0.2f };
        // The white band has a radius 0.01 larger than the orange body, so it shows outside it.
        var coneMesh = new MeshBuilder()
            .AddBox(new Vector3(0.5f, 0.05f, 0.5f), new Rgba(0.15f, 0.15f, 0.15f), Matrix4x4.CreateTranslation(0, 0.025f, 0))
            .AddCylinder(0.16f, 0.65f, 10, Rgba.Orange, Matrix4x4.CreateScale(1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 0.37f, 0))
            .AddCylinder(0.17f, 0.12f, 10, Rgba.White, Matrix4x4.CreateTranslation(0, 0.45f, 0))
            .Build("Cone");
        for (int i = 0; i < 100; i++)
        {
            // Integer division pairs the cones: i = 0 and 1 stand at z 48 and -48, i = 2 and 3 at
            // 50.4 and -50.4, and so on to 165.6. x changes side with each pair and stays inside
            // the road edge at 6.
            float z = (i % 2 == 0 ? 1 : -1) * (48f + i / 2 * 2.4f);
            float x = (i % 4 < 2 ? -1 : 1) * 5.3f;
            var cone = new Entity("Cone");
            cone.Position = new Vector3(x, 0, z);
            cone.Add(new MeshRenderer(coneMesh, coneMat));
            cone.Add(new BlobShadow { Size = new Vector2(0.7f, 0.7f), Opacity = 0.45f });
        }

        // Cars made of boxes on laps around the crossing.
        var paint = new Material("Paint", Rgba.White) { Gloss = 0.7f };
        var tyre = new Material("Tyre", new Rgba(0.12f, 0.12f, 0.13f));
        var wheel = MeshBuilder.Cylinder(0.36f, 0.28f, 14);
        Rgba[] colours = [Rgba.Red, Rgba.Blue, Rgba.Yellow, new Rgba(0.2f, 0.75f, 0.4f), new Rgba(0.95f, 0.95f, 0.95f)];
        Entity? lead = null;
        for (int i = 0; i < colours.Length; i++)
        {
            // FireworkShow looks up "Car 0", so a change to this name pattern would stop the
            // puffs.
            var car = BuildCar($"Car {i}", colours[i], paint, tyre, wheel);
            // Outer cars are faster yet turn more slowly: the first does 9 / 18 = 0.5 radians a
            // second, the last 15 / 42, about 0.36.
            car.Add(new LapDriver { Radius = 18f + i * 6f, Speed = 9f + i * 1.5f, Angle = i * 1.3f });
            lead ??= car;
        }

        var camEntity = new Entity("Camera");
        camEntity.Add(new Camera { FieldOfView = 55f, Near = 0.3f, Far = 600f });
        camEntity.Add(new FollowCamera { Target = lead });

        var show = new Entity("Fireworks");
        show.Add(new FireworkShow());
    }

    private static MeshRenderer Part(Entity parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var e = new Entity(name, parent) { LocalPosition = position, LocalRotation = rotation ?? Quaternion.Identity };
        return e.Add(new MeshRenderer(mesh, material));
    }

    private static Entity BuildCar(string name, Rgba colour, Material paint, Material tyre, Mesh wheel)
    {
        var car = new Entity(name);
        var glass = new Rgba(0.16f, 0.2f, 0.26f);
        // The front is +Z, which is what LapDriver's yaw turns along the lap. The glass is 0.02
        // wider than the cabin and the lamps reach past the body's ends at 2.05; otherwise they
        // would be buried inside. Colours sit in the vertices, so the cars share one paint.
        var body = new MeshBuilder()
            .AddBox(new Vector3(1.8f, 0.55f, 4.1f), colour, Matrix4x4.CreateTranslation(0, 0.6f, 0))
            .AddBox(new Vector3(1.6f, 0.5f, 2.0f), colour, Matrix4x4.CreateTranslation(0, 1.12f, -0.25f))
            .AddBox(new Vector3(1.62f, 0.36f, 1.7f), glass, Matrix4x4.CreateTranslation(0, 1.14f, -0.25f))
            .AddBox(new Vector3(0.35f, 0.14f, 0.05f), new Rgba(1f, 0.95f, 0.7f), Matrix4x4.CreateTranslation(0.6f, 0.7f, 2.06f))
            .AddBox(new Vector3(0.35f, 0.14f, 0.05f), new Rgba(1f, 0.95f, 0.7f), Matrix4x4.CreateTranslation(-0.6f, 0.7f, 2.06f))
            .AddBox(new Vector3(0.4f, 0.12f, 0.05f), new Rgba(0.8f, 0.1f, 0.1f), Matrix4x4.CreateTranslation(0.6f, 0.72f, -2.06f))
            .AddBox(new Vector3(0.4f, 0.12f, 0.05f), new Rgba(0.8f, 0.1f, 0.1f), Matrix4x4.CreateTranslation(-0.6f, 0.72f, -2.06f))
            .Build(name + " body");
        new Entity("Body", car).Add(new MeshRenderer(body, paint));
        // The cylinder's axis is Y; a quarter turn about Z lays it along X as an axle. A centre
        // height of 0.36, the radius, rests the wheel on the ground.
        var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var (x, z) in new[] { (0.85f, 1.3f), (-0.85f, 1.3f), (0.85f, -1.3f), (-0.85f, -1.3f) })
            new Entity("Wheel", car) { LocalPosition = new Vector3(x, 0.36f, z), LocalRotation = side }.Add(new MeshRenderer(wheel, tyre));
        car.Add(new BlobShadow());
        return car;
    }

    /// <summary>Drives round a circle about the origin.</summary>
    private sealed class LapDriver : Behaviour
    {
        public float Radius = 20f, Speed = 10f, Angle;

        protected override void OnUpdate()
        {
            // Distance over radius is the angle, so Speed is measured along the circle. Radius
            // must not be 0.
            Angle += Speed / Radius * Clock.DeltaTime;
            var p = new Vector3(MathF.Cos(Angle) * Radius, 0, MathF.Sin(Angle) * Radius);
            // The derivative of the position gives the heading: at Angle 0 the car is at (Radius,
            // 0, 0), the tangent is (0, 0, 1) and the yaw 0, facing +Z.
            var tangent = new Vector3(-MathF.Sin(Angle), 0, MathF.Cos(Angle));
            Entity.Position = p;
            Entity.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(tangent.X, tangent.Z));
        }
    }

    /// <summary>Stays behind and above its target, looking at it.</summary>
    private sealed class FollowCamera : Behaviour
    {
        public Entity? Target;

        protected override void OnLateUpdate()
        {
            // LapDriver moves the car in OnUpdate; reading the pose before that move would leave
            // the camera a frame behind.
            if (Target == null) return;
            var t = Target!;
            Entity.Position = t.Position - t.Forward * 9f + new Vector3(0, 4f, 0) + t.Right * 2f;
            Entity.LookAt(t.Position + new Vector3(0, 1f, 0) + t.Forward * 4f);
        }
    }

    /// <summary>Fires a shell every second or so and puffs smoke over a car now and then.</summary>
    private sealed class FireworkShow : Behaviour
    {
        private ParticleBurst? shells;
        private ParticleBurst? puff;
        /// <summary>
        /// Due times on Clock.Time. nextShell starts at 0, so the first shell goes up at once.
        /// </summary>
        private float nextShell, nextPuff = 1.5f;

        protected override void OnStart()
        {
            shells = new Entity("Shells", Entity).Add(ParticleBurst.Firework());
            puff = new Entity("Puff", Entity).Add(ParticleBurst.Puff());
        }

        protected override void OnUpdate()
        {
            float now = Clock.Time;
            if (now >= nextShell && shells != null)
            {
                // Counted from now and not from the missed due time, so a long stall is followed
                // by one shell, not a volley.
                nextShell = now + 0.9f;
                shells!.Entity.Position = new Vector3(Rng.Range(-25f, 25f), Rng.Range(14f, 22f), Rng.Range(10f, 40f));
                shells.Emit();
            }
            if (now >= nextPuff && puff != null)
            {
                // Set before the lookup, so a missing car costs one search each 2.5 seconds and
                // not one a frame.
                nextPuff = now + 2.5f;
                var car = Entity.FindByPath("Car 0");
                if (car != null)
                {
                    puff!.Entity.Position = car.Position + new Vector3(0, 1f, 0);
                    puff.Emit();
                }
            }
        }
    }
}
