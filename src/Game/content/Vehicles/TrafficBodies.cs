using System.Numerics;
using ParkDrive.Platform;
using ParkDrive.Platform.Physics;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Vehicles;

/// <summary>
/// The bodies traffic drives: the game's own cars and a van (hatchback, sedan, SUV of the line-up,
/// the catalogue's city car and minivan), each a solid kinematic body the player collides with, its
/// centre at the middle of its footprint. Meshes are made once a run and shared by every level.
/// </summary>
public static class TrafficBodies
{
    private sealed record Kit(VehicleDesign Design, Mesh? Paint, Mesh? Glass, Mesh? Trim, Mesh? Lights, Mesh Tyre, Mesh FarTyre);

    private static readonly Lazy<Kit[]> kits = new(() =>
    {
        var designs = new List<VehicleDesign> { VehicleCatalog.Get(0), VehicleCatalog.Get(1), VehicleCatalog.Get(2) };
        foreach (var d in CatalogueCars.Of(VehicleType.Car))
            if (d.Style is BodyStyle.Minivan or BodyStyle.CityCar) designs.Add(d);
        return designs.Select(d =>
        {
            var m = d.Style is BodyStyle.Hatchback or BodyStyle.Sedan or BodyStyle.Suv or BodyStyle.SportsCar
                ? CarBodies.Build(d)
                : CatalogueBodies.Build(d);
            static Mesh? Of(MeshBuilder b, string name) => b.TriangleCount > 0 ? b.Build(name) : null;
            return new Kit(d, Of(m.Paint, $"Traffic {d.Name} body"), Of(m.Glass, $"Traffic {d.Name} glass"),
                Of(m.Trim, $"Traffic {d.Name} trim"), Of(m.Lights, $"Traffic {d.Name} lamps"), WheelMeshes.Tyre(d.WheelRadius, d.TyreWidth),
                FarTyre(d.WheelRadius, d.TyreWidth, d.Name));
        }).ToArray();
    });

    /// <summary>A plain tyre of few sides for a car seen from afar: a tenth of the near tyre's triangles.</summary>
    private static Mesh FarTyre(float radius, float width, string name)
    {
        var b = new MeshBuilder();
        ShapeKit.Rod(b, Vector3.Zero, radius * 0.98f, width, 0, new Rgba(0.1f, 0.1f, 0.11f), 10);
        return b.Build($"Traffic {name} far tyre");
    }

    private static readonly Rgba[] Paints =
    [
        new(0.75f, 0.12f, 0.10f), new(0.12f, 0.30f, 0.62f), new(0.88f, 0.88f, 0.86f), new(0.14f, 0.14f, 0.15f),
        new(0.85f, 0.66f, 0.12f), new(0.22f, 0.45f, 0.28f), new(0.55f, 0.57f, 0.60f),
    ];

    /// <summary>Shared materials of the traffic's bodies: one per paint, glass, trim, lamps and tyres.</summary>
    public sealed class Looks
    {
        public readonly Material[] Paint = Paints.Select((c, i) => new Material($"Traffic paint {i}", c) { Gloss = 0.6f }).ToArray();
        public readonly Material Glass = new("Traffic glass", Rgba.White) { Gloss = 0.9f };
        public readonly Material Trim = new("Traffic trim", Rgba.White) { Gloss = 0.3f };
        public readonly Material Lamps = new("Traffic lamps", Rgba.White) { Lit = false };
        public readonly Material Tyres = new("Traffic tyres", Rgba.White) { Gloss = 0.05f };
    }

    /// <summary>How many kinds of body there are.</summary>
    public static int Kinds => kits.Value.Length;

    /// <summary>Length and width of a kind of body, metres.</summary>
    public static Vector2 SizeOf(int kind)
    {
        var d = kits.Value[kind % Kinds].Design;
        return new Vector2(d.NoseZ - d.BodyTailZ, d.BodyWidth > 0 ? d.BodyWidth : d.Width);
    }

    /// <summary>Builds a traffic car of a kind and paint under a parent: its root is the footprint's centre on the ground.</summary>
    public static Entity Build(Entity parent, string name, int kind, int paint, Looks looks)
    {
        var kit = kits.Value[kind % Kinds];
        var d = kit.Design;
        var root = new Entity(name, parent) { Tag = "Traffic" };
        float centreZ = (d.NoseZ + d.BodyTailZ) * 0.5f;
        var body = new Entity("Body", root) { LocalPosition = new Vector3(0, 0, -centreZ) };
        MeshRenderer? Show(string part, Mesh? mesh, Material material) =>
            mesh is not null ? new Entity(part, body).Add(new MeshRenderer(mesh, material)) : null;
        Show("Paint", kit.Paint, looks.Paint[paint % looks.Paint.Length]);
        Show("Glass", kit.Glass, looks.Glass);
        var detail = new TrafficDetail { Trim = Show("Trim", kit.Trim, looks.Trim), NearTyre = kit.Tyre, FarTyre = kit.FarTyre };
        Show("Lights", kit.Lights, looks.Lamps);
        int n = 0;
        foreach (float z in new[] { d.FrontAxleZ, d.FrontAxleZ - d.Wheelbase })
            foreach (int side in new[] { -1, 1 })
            {
                var w = new Entity("Wheel", body) { LocalPosition = new Vector3(side * d.Track * 0.5f, d.WheelRadius, z) };
                if (side > 0) w.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                detail.Tyres[n++] = w.Add(new MeshRenderer(kit.Tyre, looks.Tyres));
            }
        root.Add(detail);
        var size = SizeOf(kind);
        float top = d.BodyHeight > 0 ? d.BodyHeight : d.Height;
        root.Add(new RigidBody { IsKinematic = true, UseGravity = false, CanSleep = false });
        new Entity("Collider", root) { Tag = "Traffic", LocalPosition = new Vector3(0, (d.GroundClearance + top) * 0.5f, 0) }
            .Add(new BoxCollider { Size = new Vector3(size.Y, top - d.GroundClearance, size.X) });
        root.Add(new BlobShadow { Size = new Vector2(size.Y * 0.92f, size.X * 0.92f), Opacity = 0.5f, FadeHeight = 3f });
        return root;
    }
}

/// <summary>
/// A traffic car's detail by its distance from the camera: near it, its full tyres and trim; further
/// than <see cref="FarMetres"/>, where they are a few pixels across, plain tyres of few sides and no
/// trim (the body, glass and lamps stay). Switches back a little nearer, so a car at the edge does not
/// flicker between the two. Allocates nothing.
/// </summary>
public sealed class TrafficDetail : Behaviour
{
    /// <summary>Metres from the camera beyond which a car is drawn plain, and within which it is full again.</summary>
    public const float FarMetres = 35f, NearMetres = 30f;

    public MeshRenderer? Trim;
    public readonly MeshRenderer?[] Tyres = new MeshRenderer?[4];
    public Mesh? NearTyre, FarTyre;

    /// <summary>Whether the car is drawn plain now.</summary>
    public bool Far { get; private set; }

    protected override void OnLateUpdate()
    {
        var camera = Camera.Active;
        if (camera is null) return;
        float d = Vector3.DistanceSquared(camera.Entity.Position, Entity.Position);
        bool far = Far ? d > NearMetres * NearMetres : d > FarMetres * FarMetres;
        if (far == Far) return;
        Far = far;
        if (Trim is not null) Trim.Visible = !far;
        foreach (var t in Tyres)
            if (t is not null) t.Mesh = far ? FarTyre : NearTyre;
    }
}
