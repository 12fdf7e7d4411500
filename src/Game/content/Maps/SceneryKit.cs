/*
 * Builds and shares the meshes for a level's scenery, obstacles, checkpoint gates, finish arch and
 * pick-ups. For and Obstacle choose a private maker by type, the other public methods carry their
 * own, and all of them go through Cached, whose dictionary is the only state that changes. A maker
 * typically fills a MeshBuilder for each material it needs and returns a Prop; Windmill and
 * PickupToken add a moving part modelled around its own pivot. An unlisted scenery type gives
 * null, while an unlisted obstacle becomes a Block. Calls need no particular order and may come
 * from several threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Content.World;
using ParkDrive.Platform.Rendering;

namespace ParkDrive.Game.Content.Maps;

/// <summary>Which of a level's shared materials a part of a prop is drawn with.</summary>
public enum PropMaterial { Painted, Facade, Glow, Rotor, Checker, Water }

/// <summary>One mesh of a prop and the material it is drawn with.</summary>
public sealed record PropPart(PropMaterial Material, Mesh Mesh);

/// <summary>
/// A prop made of meshes in its own frame (it faces +Z and stands on y = 0): the parts that never
/// move, and at most one part that does (a windmill's sails), placed at <see cref="MovingAt"/>.
/// </summary>
public sealed record Prop(IReadOnlyList<PropPart> Static, PropPart? Moving = null, Vector3 MovingAt = default, string MovingName = "Moving");

/// <summary>
/// The meshes of scenery and obstacles, built in code from primitives so that each looks like what
/// it is: trees with trunks and crowns, houses with roofs, doors and windows, cars with cabins and
/// wheels, stands with rows of seats. Meshes are made once per map, size and colour and then shared.
/// They are low-poly on purpose: the software renderer pays for every triangle whatever its size, a
/// level shows hundreds of these, and faces nobody sees (undersides, ends hidden in a neighbour) are
/// left out. Windows are textures, round things have few sides.
/// </summary>
public static class SceneryKit
{
    /// <summary>
    /// Props by "map|key", kept for the life of the process since nothing here removes an entry.
    /// The values are Lazy because GetOrAdd may run its factory twice when two threads race: the
    /// loser then throws away an unevaluated Lazy and not a finished mesh.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Prop>> cache = new();

    /// <summary>
    /// The first call with a key runs make, threads arriving meanwhile wait for it, and later calls
    /// get the same Prop instance whatever their own make captured. A make that throws is
    /// remembered too: this Lazy mode rethrows the same exception on each later request for that
    /// key.
    /// </summary>
    private static Prop Cached(MapLook look, string key, Func<Prop> make) =>
        cache.GetOrAdd($"{look.Map}|{key}", _ => new Lazy<Prop>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Rounds to hundredths, so sizes that differ by less than that can share a mesh: (8, 6.5,
    /// 10.004) gives "8x6.5x10". The invariant culture keeps the key the same whatever the thread's
    /// regional settings.
    /// </summary>
    private static string K(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##}x{v.Y:0.##}x{v.Z:0.##}");
    /// <summary>
    /// "-" stands for no colour given, so a null colour and an explicit colour equal to the maker's
    /// default are two separate entries.
    /// </summary>
    private static string K(Rgba? c) => c?.ToString() ?? "-";

    /// <summary>
    /// Last step of the makers whose geometry all shares one material: it builds the mesh and wraps
    /// it as a prop with no moving part.
    /// </summary>
    private static Prop One(MeshBuilder b, string name, PropMaterial material = PropMaterial.Painted) => new([new PropPart(material, b.Build(name))]);

    // ================================================================== scenery

    /// <summary>The prop of a scenery piece of the given size (scale already applied), or null for those the builder shapes itself (water, fields, markings).</summary>
    public static Prop? For(MapLook look, SceneryType type, Vector3 size, Rgba? color, int variant)
    {
        // The modulo on variant limits how many meshes a type can produce; variant is taken as
        // zero or more, since % keeps a minus sign. Tree, pine, bush, windmill, cloud, boat and
        // bird ignore size and come out in fixed dimensions, lamp and floodlight use only size.Y,
        // and the others are built to the full size.
        switch (type)
        {
            case SceneryType.Tree: return Cached(look, $"tree{variant % 3}", () => Tree(look, variant % 3));
            case SceneryType.Pine: return Cached(look, $"pine{variant % 2}", () => Pine(look, variant % 2));
            case SceneryType.Bush: return Cached(look, "bush", () => Bush(look));
            case SceneryType.House: return Cached(look, $"house|{K(size)}|{K(color)}|{variant % 2}", () => House(size, color ?? HouseColors[variant % HouseColors.Length], variant % 2));
            case SceneryType.Barn: return Cached(look, $"barn|{K(size)}|{K(color)}", () => Barn(size, color ?? new Rgba(0.62f, 0.16f, 0.12f)));
            case SceneryType.Building: return Cached(look, $"building|{K(size)}|{K(color)}", () => Building(size, color ?? new Rgba(0.78f, 0.72f, 0.64f)));
            case SceneryType.Windmill: return Cached(look, "windmill", () => Windmill());
            case SceneryType.Cloud: return Cached(look, $"cloud{variant % 3}", () => Cloud(variant % 3));
            case SceneryType.Boat: return Cached(look, $"boat|{K(color)}", () => Boat(color ?? new Rgba(0.85f, 0.2f, 0.16f)));
            case SceneryType.Bird: return Cached(look, "bird", () => Bird());
            case SceneryType.Lamp: return Cached(look, $"lamp|{size.Y:0.#}", () => Lamp(size.Y));
            case SceneryType.Stand: return Cached(look, $"stand|{K(size)}|{K(color)}", () => Stand(size, color));
            case SceneryType.Floodlight: return Cached(look, $"flood|{size.Y:0.#}", () => Floodlight(size.Y));
            case SceneryType.Fence: return Cached(look, $"fence|{K(size)}|{K(color)}", () => Fence(look, size, color));
            case SceneryType.Rock: return Cached(look, $"rock|{K(size)}|{variant % 4}", () => new([new PropPart(PropMaterial.Painted, Shapes.Boulder(size, color ?? look.Rock, variant % 4))]));
            case SceneryType.RockWall: return Cached(look, $"rockwall|{K(size)}|{K(color)}", () => RockWall(size, color ?? look.Rock));
            case SceneryType.Hedge: return Cached(look, $"hedge|{K(size)}", () => Hedge(look, size));
            default: return null;
        }
    }

    /// <summary>
    /// Wall colours for houses that are given none. The index is taken modulo the length, so
    /// entries can be added without changing For.
    /// </summary>
    private static readonly Rgba[] HouseColors =
    [
        new(0.93f, 0.90f, 0.80f), new(0.86f, 0.78f, 0.62f), new(0.95f, 0.95f, 0.93f), new(0.80f, 0.68f, 0.56f),
    ];

    /// <summary>
    /// The trunk's top is left open because the crown covers it: the trunk ends at 3.6, while the
    /// big crown, centred at 4.6 with a vertical radius of 1.85, starts at about 2.75. Lifting the
    /// crown much more than the present 0.6 of variant 2 would show the hole.
    /// </summary>
    private static Prop Tree(MapLook look, int v)
    {
        var b = new MeshBuilder();
        Shapes.Frustum(b, 0.28f, 0.2f, 0f, 3.6f, 5, look.Bark, closeTop: false, closeBottom: false);
        var (l, d) = (look.Leaves, look.LeavesDark);
        // Raises both crowns by 0, 0.3 or 0.6 while the trunk keeps its height.
        float lift = v * 0.3f;
        // A big crown and a smaller one beside it, turned a different way in each variant.
        Shapes.Puff(b, new Vector3(0, 4.6f + lift, 0), new Vector3(2.2f, 1.85f, 2.2f), 4, 7, l, 11 + v);
        // Variants 0 and 1 put the small crown low on opposite sides. Variant 2 puts it on top:
        // 5.9 + 0.6 = 6.5, against 5.2 for the centre of the big one.
        var side = v switch { 0 => new Vector3(1.1f, 3.9f, 0.6f), 1 => new Vector3(-1.0f, 4.0f, -0.7f), _ => new Vector3(0.3f, 5.9f, -0.4f) };
        Shapes.Puff(b, side + new Vector3(0, lift, 0), new Vector3(1.55f), 3, 6, Rgba.Lerp(l, d, 0.55f), 17 + v);
        return One(b, "Tree");
    }

    private static Prop Pine(MapLook look, int v)
    {
        var b = new MeshBuilder();
        Shapes.Frustum(b, 0.24f, 0.18f, 0f, 2.6f, 5, look.Bark, closeTop: false, closeBottom: false);
        var n = look.Needles;
        // The second variant is only slimmer, by a tenth; its height stays the same.
        float k = v == 0 ? 1f : 0.9f;
        // Three cones that overlap in height, 1.6 to 5.0, 3.9 to 7.2 and 6.0 to 10.0, so each tip
        // is buried in the next cone and the open trunk top at 2.6 in the lowest. Each cone is a
        // little lighter than the one beneath it. Moving one means checking that these ranges
        // still overlap.
        Shapes.Frustum(b, 2.0f * k, 0f, 1.6f, 3.4f, 6, n);
        Shapes.Frustum(b, 1.6f * k, 0f, 3.9f, 3.3f, 6, n.Scaled(1.08f));
        Shapes.Frustum(b, 1.15f * k, 0f, 6.0f, 4.0f, 6, n.Scaled(1.15f));
        return One(b, "Pine");
    }

    private static Prop Bush(MapLook look)
    {
        var b = new MeshBuilder();
        Shapes.Puff(b, new Vector3(0, 0.6f, 0), new Vector3(1.0f, 0.7f, 0.9f), 3, 6, look.Leaves, 3);
        Shapes.Puff(b, new Vector3(0.6f, 0.5f, 0.3f), new Vector3(0.7f), 3, 5, look.LeavesDark, 5);
        return One(b, "Bush");
    }

    private static Prop House(Vector3 s, Rgba wall, int v)
    {
        var b = new MeshBuilder();
        // The walls take 55% of the height and the roof the rest: a house 8 high has walls of 4.4
        // and a roof of 3.6. The wall box has only its sides, as the roof and the ground cover the
        // other two faces.
        float wallH = s.Y * 0.55f;
        var roof = v == 0 ? new Rgba(0.62f, 0.24f, 0.18f) : new Rgba(0.30f, 0.30f, 0.34f);
        Shapes.Box(b, new Vector3(0, wallH * 0.5f, 0), new Vector3(s.X, wallH, s.Z), wall, Shapes.Faces.Sides);
        Shapes.GableRoof(b, s.X, s.Z, wallH, s.Y - wallH, 0.45f, roof, wall);
        // Door and windows on the front (+Z), windows at the back: panels just proud of the wall.
        var dark = new Rgba(0.18f, 0.2f, 0.24f);
        var frame = new Rgba(0.96f, 0.96f, 0.94f);
        float fz = s.Z * 0.5f;
        // Door and windows keep their real-life size however large the house is. The door's centre
        // is at half its height, so it stands on the ground.
        Panel(b, new Vector3(0, 1.05f, fz + 0.02f), new Vector2(1.1f, 2.1f), Vector3.UnitZ, new Rgba(0.42f, 0.26f, 0.16f));
        for (int i = -1; i <= 1; i += 2)
        {
            float x = i * s.X * 0.28f;
            // The frame lies 2 cm off the wall and the dark pane 2 cm in front of the frame, so
            // the surfaces never share a plane and flicker. The pane is smaller, which leaves a
            // light rim. The back windows are panes without a frame.
            Panel(b, new Vector3(x, wallH * 0.55f, fz + 0.02f), new Vector2(1.4f, 1.2f), Vector3.UnitZ, frame);
            Panel(b, new Vector3(x, wallH * 0.55f, fz + 0.04f), new Vector2(1.15f, 0.95f), Vector3.UnitZ, dark);
            Panel(b, new Vector3(x, wallH * 0.55f, -fz - 0.02f), new Vector2(1.15f, 0.95f), -Vector3.UnitZ, dark);
        }
        // The chimney runs from 1.4 below the ridge to 0.4 above it, so its foot is buried in the
        // roof and the finished house is 0.4 taller than its given size.
        Shapes.Box(b, new Vector3(s.X * 0.28f, s.Y - 0.5f, -s.Z * 0.15f), new Vector3(0.7f, 1.8f, 0.7f), new Rgba(0.55f, 0.30f, 0.24f));
        return One(b, "House");
    }

    /// <summary>A flat rectangle (a door, a window, a sign) of <paramref name="size"/> facing along x or z.</summary>
    private static void Panel(MeshBuilder b, Vector3 center, Vector2 size, Vector3 facing, Rgba color)
    {
        // The width runs along z for a panel facing x and along x otherwise; the height is always
        // y. The corner order does not depend on the sign of facing, which is why facing is handed
        // on to Quad.
        var across = MathF.Abs(facing.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
        var hx = across * (size.X * 0.5f);
        var hy = Vector3.UnitY * (size.Y * 0.5f);
        Shapes.Quad(b, center - hx - hy, center + hx - hy, center + hx + hy, center - hx + hy, facing, color);
    }

    private static Prop Barn(Vector3 s, Rgba wall)
    {
        var b = new MeshBuilder();
        float wallH = s.Y * 0.6f;
        var trim = new Rgba(0.95f, 0.95f, 0.92f);
        Shapes.Box(b, new Vector3(0, wallH * 0.5f, 0), new Vector3(s.X, wallH, s.Z), wall, Shapes.Faces.Sides);
        // The ridge of a barn runs along its length (z): turn the roof a quarter.
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2f);
        // Length and width are passed swapped because the quarter turn swaps them back: for a barn
        // 10 wide and 16 long the roof is made 16 by 10 and lands on the walls as 10 by 16.
        Shapes.GableRoof(b, s.Z, s.X, wallH, s.Y - wallH, 0.4f, new Rgba(0.28f, 0.28f, 0.30f), wall, turn);
        float fz = s.Z * 0.5f;
        // The door is three layers, 3 cm apart to keep them from flickering: the trim, a smaller
        // leaf that leaves the trim visible as a border, and a crossbar at the leaf's mid-height.
        Panel(b, new Vector3(0, wallH * 0.42f, fz + 0.03f), new Vector2(s.X * 0.42f, wallH * 0.84f), Vector3.UnitZ, trim);
        Panel(b, new Vector3(0, wallH * 0.4f, fz + 0.06f), new Vector2(s.X * 0.36f, wallH * 0.76f), Vector3.UnitZ, wall.Scaled(0.8f));
        Panel(b, new Vector3(0, wallH * 0.4f, fz + 0.09f), new Vector2(s.X * 0.36f, 0.25f), Vector3.UnitZ, trim);
        return One(b, "Barn");
    }

    private static Prop Building(Vector3 s, Rgba wall)
    {
        // Walls with windows (facade texture, one window per 3.5 m x 3.2 m), a flat roof with a parapet and plant.
        var walls = new MeshBuilder();
        float hx = s.X * 0.5f, hz = s.Z * 0.5f, h = s.Y;
        // Number of windows along a wall: the nearest whole number, so none is cut at a corner,
        // and at least one. A wall of 20 gives 20 / 3.5 = 5.7, so 6 windows, each slightly
        // narrower than 3.5.
        float u(float w) => MathF.Max(1f, MathF.Round(w / 3.5f));
        // The same rule for the height: 10 / 3.2 = 3.1 gives 3 storeys.
        float storeys = MathF.Max(1f, MathF.Round(h / 3.2f));
        // The corners go round the building, front left, front right, back right, back left, so
        // each one and its successor span a wall and the modulo closes the loop.
        var corners = new[] { new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), new Vector3(-hx, 0, -hz) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            // The building is centred on the origin, so the middle of a wall's foot lies straight
            // out from the centre and gives the wall's normal. This needs a width and a depth
            // above zero, since a zero vector cannot be normalised.
            var outward = Vector3.Normalize((a + c) * 0.5f);
            float w = Vector3.Distance(a, c);
            var mesh = WallFace(a, c, h, u(w), storeys, outward, wall);
            walls.AddMesh(mesh);
        }
        var painted = new MeshBuilder();
        var roof = wall.Scaled(0.55f);
        // Only the top of this slab is made, at h + 0.1; the parapet around it hides the edge.
        Shapes.Box(painted, new Vector3(0, h + 0.05f, 0), new Vector3(s.X, 0.1f, s.Z), roof, Shapes.Faces.Top);
        // The parapet: its outside, top and inside; the ends meet their neighbours.
        float p = 0.3f;
        var parapet = wall.Scaled(0.8f);
        const Shapes.Faces alongX = Shapes.Faces.Front | Shapes.Faces.Back | Shapes.Faces.Top;
        const Shapes.Faces alongZ = Shapes.Faces.Left | Shapes.Faces.Right | Shapes.Faces.Top;
        // The front and back pieces run the full width, and the side pieces below are shorter by
        // two thicknesses so they fit between them without overlapping: for a depth of 12 they are
        // 11.4 long.
        Shapes.Box(painted, new Vector3(0, h + 0.45f, hz - p * 0.5f), new Vector3(s.X, 0.9f, p), parapet, alongX);
        Shapes.Box(painted, new Vector3(0, h + 0.45f, -hz + p * 0.5f), new Vector3(s.X, 0.9f, p), parapet, alongX);
        Shapes.Box(painted, new Vector3(hx - p * 0.5f, h + 0.45f, 0), new Vector3(p, 0.9f, s.Z - 2f * p), parapet, alongZ);
        Shapes.Box(painted, new Vector3(-hx + p * 0.5f, h + 0.45f, 0), new Vector3(p, 0.9f, s.Z - 2f * p), parapet, alongZ);
        // The plant box spans h + 0.1 to h + 1.9, so it rests exactly on the roof slab. Its
        // footprint follows the building but stops at 4 by 3.
        Shapes.Box(painted, new Vector3(s.X * 0.18f, h + 1.0f, -s.Z * 0.12f), new Vector3(MathF.Min(4f, s.X * 0.3f), 1.8f, MathF.Min(3f, s.Z * 0.25f)), new Rgba(0.62f, 0.64f, 0.66f));
        // A band over the ground floor (shop fronts) and a door.
        Shapes.Box(painted, new Vector3(0, 3.3f, hz + 0.12f), new Vector3(s.X, 0.35f, 0.25f), wall.Scaled(0.7f), Shapes.Faces.Front | Shapes.Faces.Top | Shapes.Faces.Bottom);
        Panel(painted, new Vector3(0, 1.2f, hz + 0.02f), new Vector2(1.8f, 2.4f), Vector3.UnitZ, new Rgba(0.22f, 0.24f, 0.28f));
        // The walls are a part of their own because they need the Facade material, while
        // everything else on the building is plain paint.
        return new([new PropPart(PropMaterial.Facade, walls.Build("Building walls")), new PropPart(PropMaterial.Painted, painted.Build("Building roof"))]);
    }

    /// <summary>A rectangular wall from a to c (on the ground), h high, textured with windows.</summary>
    private static Mesh WallFace(Vector3 a, Vector3 c, float h, float uRepeat, float vRepeat, Vector3 outward, Rgba color)
    {
        // Foot at a, foot at c, top above c, top above a; the texture coordinates below follow the
        // same order.
        var p = new[] { a, c, c + Vector3.UnitY * h, a + Vector3.UnitY * h };
        // v is 0 at the top and vRepeat at the ground, so the texture hangs from the top edge.
        // Whole repeat counts make it fit at both ends.
        var uv = new[] { new Vector2(0, vRepeat), new Vector2(uRepeat, vRepeat), new Vector2(uRepeat, 0), new Vector2(0, 0) };
        var n = new[] { outward, outward, outward, outward };
        var cols = new[] { color, color, color, color };
        var face = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
        // Picks the winding whose cross product points along outward, so a and c may come in
        // either order. For a front wall from (-5, 0, 6) to (5, 0, 6) the cross product is (0, 0,
        // 10h), which agrees with +Z and takes the first list; swapping a and c would take the
        // second.
        int[] idx = Vector3.Dot(face, outward) >= 0 ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        return new Mesh("Wall", p, n, uv, cols, idx);
    }

    private static Prop Windmill()
    {
        var b = new MeshBuilder();
        var wall = new Rgba(0.94f, 0.92f, 0.86f);
        // The tower ends at 13, inside the cap below, which spans 12.8 to 14.4.
        Shapes.Frustum(b, 2.5f, 1.5f, 0f, 13f, 8, wall, closeBottom: false);
        Shapes.Box(b, new Vector3(0, 13.6f, 0.2f), new Vector3(3.2f, 1.6f, 3.6f), new Rgba(0.36f, 0.22f, 0.16f), Shapes.Faces.All);
        // The depths of door and window follow the taper of the tower. Its radius shrinks by 1
        // over 13 of height, so at 1.1 it is 2.5 - 0.08 = 2.42 and at 6 it is about 2.04. If the
        // tower's radii change, these must change too.
        Panel(b, new Vector3(0, 1.1f, 2.42f), new Vector2(1.1f, 2.2f), Vector3.UnitZ, new Rgba(0.38f, 0.24f, 0.14f));
        Panel(b, new Vector3(0, 6f, 2.05f), new Vector2(0.8f, 1f), Vector3.UnitZ, new Rgba(0.2f, 0.22f, 0.26f));
        // The sails are drawn from both sides, so each is one flat sheet on its spar.
        var sails = new MeshBuilder();
        var sail = new Rgba(0.92f, 0.9f, 0.84f);
        var spar = new Rgba(0.40f, 0.28f, 0.18f);
        // The hub is made along y and turned to lie along z, the axis the sails turn about.
        Shapes.Frustum(sails, 0.35f, 0.35f, -0.4f, 0.8f, 6, spar, Matrix4x4.CreateRotationX(MathF.PI / 2f));
        for (int i = 0; i < 4; i++)
        {
            // All four arms are the same geometry turned by quarter turns about z. The sheet lies
            // to one side of its spar, so turning, unlike mirroring, keeps every sail on the same
            // side in the direction of rotation.
            var turn = Matrix4x4.CreateRotationZ(i * MathF.PI / 2f);
            Shapes.Box(sails, new Vector3(0, 4.1f, 0), new Vector3(0.22f, 8.2f, 0.14f), spar, Shapes.Faces.Sides | Shapes.Faces.Top, turn);
            Shapes.Quad(sails, new Vector3(0.15f, 1.6f, 0.05f), new Vector3(1.65f, 1.6f, 0.05f), new Vector3(1.65f, 8.0f, 0.05f), new Vector3(0.15f, 8.0f, 0.05f), Vector3.UnitZ, sail, turn);
        }
        // The sails are modelled around the hub, so turning that part about its own z spins them
        // in place. At z = 2.4 the back of the hub (-0.4) meets the front of the cap at 2.0, and
        // the spar tips pass 13.6 - 8.2 = 5.4 above the ground.
        return new([new PropPart(PropMaterial.Painted, b.Build("Windmill"))], new PropPart(PropMaterial.Rotor, sails.Build("Sails")), new Vector3(0, 13.6f, 2.4f), "Rotor");
    }

    private static Prop Cloud(int v)
    {
        var b = new MeshBuilder();
        var white = new Rgba(0.98f, 0.98f, 1f);
        var shade = new Rgba(0.86f, 0.88f, 0.93f);
        (Vector3 at, float r)[] puffs = v switch
        {
            0 => [(new(0, 0, 0), 4.5f), (new(5, -0.6f, 1), 3.6f), (new(-5, -0.8f, -0.5f), 3.4f), (new(2, 1.6f, -1), 3.2f), (new(-8.5f, -1.4f, 0.5f), 2.4f)],
            1 => [(new(0, 0, 0), 5f), (new(6, -1f, 0), 3.2f), (new(-4, 0.8f, 1), 3.6f), (new(9, -1.6f, -1), 2.2f)],
            _ => [(new(0, 0, 0), 3.8f), (new(4.5f, -0.4f, 0.6f), 3.3f), (new(-4, -0.6f, -0.4f), 3f), (new(8, -1.2f, 0), 2.3f), (new(-7.5f, -1.2f, 0.6f), 2.2f)],
        };
        // Drives both the alternation of white and shade and the last argument of Puff, so the
        // puffs within a cloud differ.
        int i = 0;
        foreach (var (at, r) in puffs)
        {
            // The lift of 2.5 brings the underside of the cloud to roughly y = 0, as the puff
            // centres are listed around zero. Each puff is flattened: a radius of 4.5 becomes 4.5
            // by 2.8 by 4.05.
            Shapes.Puff(b, at + new Vector3(0, 2.5f, 0), new Vector3(r, r * 0.62f, r * 0.9f), 3, 8, i % 2 == 0 ? white : shade, 23 + i);
            i++;
        }
        // Clouds use the Glow material, not Painted, although their colours are plain white and
        // grey.
        return new([new PropPart(PropMaterial.Glow, b.Build("Cloud"))]);
    }

    private static Prop Boat(Rgba hull)
    {
        var b = new MeshBuilder();
        b.AddBoxAt(new Vector3(0, 0.45f, -0.4f), new Vector3(2.2f, 0.9f, 4.4f), hull);
        // The bow begins at z = 1.8, where the hull box ends (-0.4 + 2.2), with the same width and
        // height. The half turn about x puts the wedge upside down and back to front. Changing the
        // hull's length means moving this piece along.
        b.AddWedge(new Vector3(2.2f, 0.9f, 1.6f), hull, MeshBuilder.At(new Vector3(0, 0.45f, 2.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)));
        // The deck is a thin plank that straddles the hull's top edge at 0.9, so it covers the
        // hull without sharing its plane.
        b.AddBoxAt(new Vector3(0, 0.92f, -0.3f), new Vector3(2.0f, 0.06f, 5.6f), new Rgba(0.78f, 0.62f, 0.42f));
        b.AddBoxAt(new Vector3(0, 1.35f, -1.2f), new Vector3(1.4f, 0.8f, 1.6f), new Rgba(0.95f, 0.95f, 0.95f));
        Shapes.Frustum(b, 0.06f, 0.05f, 0.9f, 5f, 4, new Rgba(0.6f, 0.5f, 0.4f), Matrix4x4.CreateTranslation(0, 0, 0.4f), closeBottom: false);
        var sail = new Rgba(0.97f, 0.96f, 0.92f);
        // The sail spans z from -1.85 to 0.35, which puts its front edge at the mast standing at z
        // = 0.4. It is a thin box and not a sheet, so it has a face on either side.
        b.AddBox(new Vector3(0.03f, 3.8f, 2.2f), sail, MeshBuilder.At(new Vector3(0, 3.3f, -0.75f)));
        return One(b, "Boat");
    }

    private static Prop Bird()
    {
        var b = new MeshBuilder();
        var c = new Rgba(0.18f, 0.18f, 0.2f);
        // The body is centred on the origin, so a bird does not stand on y = 0 as the ground props
        // do.
        b.AddBoxAt(new Vector3(0, 0, 0), new Vector3(0.14f, 0.12f, 0.45f), c);
        // The same sign sets a wing's side and its tilt, so both tips point up in a shallow V. The
        // inner ends reach into the body, which leaves no gap.
        for (int s = -1; s <= 1; s += 2)
            b.AddBox(new Vector3(0.45f, 0.02f, 0.2f), c, MeshBuilder.At(new Vector3(s * 0.26f, 0.06f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.35f)));
        return One(b, "Bird");
    }

    private static Prop Lamp(float height)
    {
        var b = new MeshBuilder();
        var pole = new Rgba(0.26f, 0.28f, 0.30f);
        Shapes.Frustum(b, 0.17f, 0.13f, 0f, 0.5f, 6, pole, closeBottom: false);
        // The pole fills what the 0.5 high foot leaves, so height must be more than 0.5. Its ends
        // are open because one sits on the foot and the arm crosses the other.
        Shapes.Frustum(b, 0.08f, 0.07f, 0.5f, height - 0.5f, 5, pole, closeTop: false, closeBottom: false);
        // The arm has no front face, as its end at z = 1.45 is inside the lamp head, which starts
        // at 1.1.
        Shapes.Box(b, new Vector3(0, height - 0.05f, 0.7f), new Vector3(0.1f, 0.1f, 1.5f), pole, Shapes.Faces.All & ~Shapes.Faces.Front);
        Shapes.Box(b, new Vector3(0, height - 0.12f, 1.45f), new Vector3(0.45f, 0.2f, 0.7f), pole, Shapes.Faces.Sides | Shapes.Faces.Top);
        // The light is a separate part because it needs the Glow material. It is one downward
        // face, 1 cm below the open underside of the head, so it also closes the head from below.
        var glow = new MeshBuilder();
        Shapes.Box(glow, new Vector3(0, height - 0.22f, 1.45f), new Vector3(0.36f, 0.02f, 0.6f), new Rgba(1f, 0.95f, 0.75f), Shapes.Faces.Bottom);
        return new([new PropPart(PropMaterial.Painted, b.Build("Lamp")), new PropPart(PropMaterial.Glow, glow.Build("Lamp light"))]);
    }

    private static Prop Stand(Vector3 s, Rgba? color)
    {
        // Rows of seats rising away from the front (+Z), a back wall, a roof on columns. The steps are
        // one staircase with closed ends, so each row costs its tread, its riser and its seats.
        var b = new MeshBuilder();
        var concrete = new Rgba(0.72f, 0.71f, 0.68f);
        // A given colour makes two alternating tones; without one the rows cycle through blue,
        // white and red.
        Rgba[] seats = color is { } c ? [c, c.Scaled(0.8f)] : [new(0.16f, 0.36f, 0.80f), new(0.90f, 0.90f, 0.92f), new(0.85f, 0.18f, 0.16f)];
        // One row for each full 1.4 of depth, but at least three. A stand 10 deep and 8 high has 7
        // rows over 8.5 of depth, each about 1.21 deep and 0.71 higher than the one in front.
        int rows = Math.Max(3, (int)(s.Z / 1.4f));
        float depth = s.Z * 0.85f;
        float step = depth / rows, rise = s.Y * 0.62f / rows;
        float hz = s.Z * 0.5f, hx = s.X * 0.5f;
        Shapes.Box(b, new Vector3(0, 0.6f, hz - 0.2f), new Vector3(s.X, 1.2f, 0.4f), concrete, Shapes.Faces.Front | Shapes.Faces.Top | Shapes.Faces.Left | Shapes.Faces.Right);
        float front = hz - 0.4f;
        // Height of the tread in front of the current row. It starts at the top of the front wall
        // and is updated at the end of each pass, so every riser begins exactly where the last
        // tread ended.
        float last = 1.2f;
        for (int r = 0; r < rows; r++)
        {
            float z1 = front - step * r, z0 = z1 - step;
            float top = 1.2f + rise * (r + 1);
            var tone = concrete.Scaled(r % 2 == 0 ? 1f : 0.94f);
            // Riser up from the row in front, then the tread.
            Shapes.Quad(b, new Vector3(-hx, last, z1), new Vector3(hx, last, z1), new Vector3(hx, top, z1), new Vector3(-hx, top, z1), Vector3.UnitZ, tone.Scaled(0.92f));
            Shapes.Quad(b, new Vector3(-hx, top, z1), new Vector3(hx, top, z1), new Vector3(hx, top, z0), new Vector3(-hx, top, z0), Vector3.UnitY, tone);
            // The ends of the staircase.
            for (int side = -1; side <= 1; side += 2)
                Shapes.Quad(b, new Vector3(side * hx, 0, z0), new Vector3(side * hx, 0, z1), new Vector3(side * hx, top, z1), new Vector3(side * hx, top, z0), Vector3.UnitX * side, concrete.Scaled(0.88f));
            // The seats are one long block per row that stands on the tread and covers it from 15%
            // to 55% of its depth. Its underside and ends are left out, and it stops 0.3 short of
            // each side of the stand.
            Shapes.Box(b, new Vector3(0, top + 0.22f, z1 - step * 0.35f), new Vector3(s.X - 0.6f, 0.44f, step * 0.4f), seats[r % seats.Length], Shapes.Faces.Front | Shapes.Faces.Top | Shapes.Faces.Back);
            last = top;
        }
        // The back wall takes the 15% of depth that the rows do not. The rows start 0.4 behind the
        // front edge, so the last one runs 0.4 into this wall and no slit opens between them.
        float backDepth = s.Z * 0.15f;
        float back = -hz + backDepth * 0.5f;
        Shapes.Box(b, new Vector3(0, s.Y * 0.45f, back), new Vector3(s.X, s.Y * 0.9f, backDepth), concrete.Scaled(0.9f));
        Shapes.Box(b, new Vector3(0, s.Y - 0.2f, -hz + s.Z * 0.5f), new Vector3(s.X + 1f, 0.4f, s.Z * 1.0f), new Rgba(0.84f, 0.86f, 0.88f), Shapes.Faces.All);
        // Columns stand every 10, starting 2 in from the left end. The limit is 1.9 and not 2 so
        // that rounding cannot drop a last column that falls exactly on the margin: a width of 24
        // gives -10, 0 and 10.
        for (float x = -hx + 2f; x <= hx - 1.9f; x += 10f)
            Shapes.Box(b, new Vector3(x, s.Y * 0.5f, back + 0.6f), new Vector3(0.45f, s.Y, 0.45f), new Rgba(0.6f, 0.62f, 0.64f), Shapes.Faces.Sides);
        // Advertising boards along the front.
        var boards = new[] { new Rgba(0.95f, 0.8f, 0.1f), new Rgba(0.1f, 0.5f, 0.85f), new Rgba(0.9f, 0.2f, 0.2f) };
        // Boards of at least 6, stretched to fill the front, with gaps of 0.3: a width of 20 gives
        // 3 boards, each 20 / 3 - 0.3 = 6.37 long. A stand narrower than 6 still gets one.
        int n = Math.Max(1, (int)(s.X / 6f));
        for (int i = 0; i < n; i++)
        {
            float x = -hx + (i + 0.5f) * s.X / n;
            Panel(b, new Vector3(x, 0.75f, hz + 0.02f), new Vector2(s.X / n - 0.3f, 0.8f), Vector3.UnitZ, boards[i % boards.Length]);
        }
        return One(b, "Stand");
    }

    private static Prop Floodlight(float height)
    {
        var b = new MeshBuilder();
        var steel = new Rgba(0.55f, 0.57f, 0.6f);
        Shapes.Frustum(b, 0.45f, 0.22f, 0f, height, 6, steel, closeBottom: false);
        // Turning +Z about x by a positive angle lowers it, so the head looks down in front of the
        // mast.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        // The head is centred 1.2 above the mast, so the whole prop is taller than the given
        // height.
        var head = new Vector3(0, height + 1.2f, 0.3f);
        b.AddBox(new Vector3(4.4f, 2.8f, 0.35f), steel.Scaled(0.7f), MeshBuilder.At(head, tilt));
        var glow = new MeshBuilder();
        // The lamps use the head's own position and tilt. They are laid out in the head's frame
        // and stay on its face, so both must be changed together.
        var lamps = MeshBuilder.At(head, tilt);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // Four columns, 1 apart, by three rows, 0.85 apart, centred on the head. A depth
                // of 0.2 is 2.5 cm in front of the face, which is at half of 0.35.
                var at = new Vector3(-1.5f + col, -0.85f + row * 0.85f, 0.2f);
                Shapes.Quad(glow, at + new Vector3(-0.4f, -0.32f, 0), at + new Vector3(0.4f, -0.32f, 0), at + new Vector3(0.4f, 0.32f, 0), at + new Vector3(-0.4f, 0.32f, 0), Vector3.UnitZ, new Rgba(1f, 0.98f, 0.9f), lamps);
            }
        return new([new PropPart(PropMaterial.Painted, b.Build("Floodlight")), new PropPart(PropMaterial.Glow, glow.Build("Floodlight lamps"))]);
    }

    private static Prop Fence(MapLook look, Vector3 s, Rgba? color)
    {
        var b = new MeshBuilder();
        // The map alone decides between rails and a filled panel; a given colour changes the posts
        // and rails but not the style.
        bool wooden = look.Map is 0 or 3;
        var post = color ?? (wooden ? new Rgba(0.52f, 0.38f, 0.24f) : new Rgba(0.48f, 0.52f, 0.54f));
        // One more post than there are gaps, with gaps near 3.3: a length of 20 gives 6 gaps and 7
        // posts. The minimum of 2 puts a post at both ends and keeps the division by posts - 1
        // below from dividing by zero.
        int posts = Math.Max(2, (int)MathF.Round(s.X / 3.3f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = -s.X * 0.5f + s.X * i / (posts - 1);
            Shapes.Box(b, new Vector3(x, s.Y * 0.5f, 0), new Vector3(0.12f, s.Y, 0.12f), post, Shapes.Faces.Sides);
        }
        // The rails run the full length in one piece, and their two small end faces are left out.
        const Shapes.Faces rail = Shapes.Faces.Front | Shapes.Faces.Back | Shapes.Faces.Top | Shapes.Faces.Bottom;
        if (wooden)
        {
            // At z = 0.085 the back of the rail, at 0.06, touches the front of the posts, which
            // are 0.12 thick. Thicker posts would swallow the rails.
            Shapes.Box(b, new Vector3(0, s.Y * 0.45f, 0.085f), new Vector3(s.X, 0.14f, 0.05f), post.Scaled(1.1f), rail);
            Shapes.Box(b, new Vector3(0, s.Y * 0.85f, 0.085f), new Vector3(s.X, 0.14f, 0.05f), post.Scaled(1.1f), rail);
        }
        else
        {
            Shapes.Box(b, new Vector3(0, s.Y - 0.04f, 0), new Vector3(s.X, 0.08f, 0.14f), post, rail);
            // The panel leaves 5% of the height open at the ground and keeps its own green
            // whatever the post colour is. Only its two large faces are made.
            Shapes.Box(b, new Vector3(0, s.Y * 0.5f, 0), new Vector3(s.X, s.Y * 0.9f, 0.03f), new Rgba(0.32f, 0.42f, 0.36f), Shapes.Faces.Front | Shapes.Faces.Back);
        }
        return One(b, "Fence");
    }

    /// <summary>
    /// A face of rock: a sheet pushed out by noise into ledges and ribs, with a ragged top, its back
    /// flat. Faces are lit flat, so it reads as broken stone.
    /// </summary>
    private static Prop RockWall(Vector3 s, Rgba rock)
    {
        // Rounding up keeps grid cells no larger than 2.2, with at least three each way: a length
        // of 20 gives 10 cells. The grid has one more point than cells in each direction, stored
        // row by row from the ground up.
        int nx = Math.Max(3, (int)MathF.Ceiling(s.X / 2.2f));
        int ny = Math.Max(3, (int)MathF.Ceiling(s.Y / 2.2f));
        float hz = s.Z * 0.5f;
        var front = new Vector3[(nx + 1) * (ny + 1)];
        var colors = new Rgba[front.Length];
        for (int y = 0; y <= ny; y++)
            for (int x = 0; x <= nx; x++)
            {
                float fx = x / (float)nx, fy = y / (float)ny;
                float px = (fx - 0.5f) * s.X;
                // The top is ragged; the ends taper into the ground.
                float end = MathF.Min(1f, MathF.Min(fx, 1f - fx) * 6f);
                // The end factor goes from 1 down to 0.35, so the wall gets lower towards its ends
                // but does not reach zero there.
                float top = s.Y * (0.7f + 0.3f * SurfaceNoise.Noise(px / 4f, 3.3f)) * (0.35f + 0.65f * end);
                float py = fy * top;
                // The noise is read at distances along the wall and not at grid indices, so bumps
                // keep their size on walls of any length. A broad pattern is mixed 70 to 30 with a
                // finer one.
                float bulge = SurfaceNoise.Noise(px / 3.1f, py / 2.7f) * 0.7f + SurfaceNoise.Noise(px / 1.3f + 7f, py / 1.1f) * 0.3f;
                // Depth is measured from the flat back at -hz. The last factor falls from 1 at the
                // foot to 0.5 at the top, so the face leans back as it rises.
                float pz = -hz + s.Z * (0.25f + 0.75f * bulge) * (1f - 0.5f * fy * fy);
                front[y * (nx + 1) + x] = new Vector3(px, py, pz);
                colors[y * (nx + 1) + x] = rock.Scaled(0.78f + 0.4f * SurfaceNoise.Hash(x, y, 17) * (0.6f + 0.4f * fy));
            }
        var b = new MeshBuilder();
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                var p00 = front[y * (nx + 1) + x];
                var p10 = front[y * (nx + 1) + x + 1];
                var p01 = front[(y + 1) * (nx + 1) + x];
                var p11 = front[(y + 1) * (nx + 1) + x + 1];
                // Each cell takes the colour of its lower left point for both triangles, the
                // second slightly darker, so the two facets can be told apart.
                var c = colors[y * (nx + 1) + x];
                Shapes.Triangle(b, p00, p10, p11, Vector3.UnitZ, c);
                Shapes.Triangle(b, p00, p11, p01, Vector3.UnitZ, c.Scaled(0.94f));
            }
        // The back and the top edge, so it is solid from every side.
        for (int x = 0; x < nx; x++)
        {
            // The topmost grid row is carried straight back to -hz at its own height, so the top
            // and back edges follow the ragged outline without gaps.
            var t0 = front[ny * (nx + 1) + x];
            var t1 = front[ny * (nx + 1) + x + 1];
            var back0 = new Vector3(t0.X, t0.Y, -hz);
            var back1 = new Vector3(t1.X, t1.Y, -hz);
            Shapes.Quad(b, t0, t1, back1, back0, Vector3.UnitY, rock.Scaled(0.9f));
            Shapes.Quad(b, new Vector3(t0.X, 0, -hz), new Vector3(t1.X, 0, -hz), back1, back0, -Vector3.UnitZ, rock.Scaled(0.7f));
        }
        return new([new PropPart(PropMaterial.Painted, Shapes.FlatShaded(b.Build("Rock face")))]);
    }

    private static Prop Hedge(MapLook look, Vector3 s)
    {
        var b = new MeshBuilder();
        // The box stops at 90% of the height, and the puffs, centred at 85%, cover its straight
        // top edge.
        Shapes.Box(b, new Vector3(0, s.Y * 0.45f, 0), new Vector3(s.X, s.Y * 0.9f, s.Z), look.LeavesDark);
        // One puff for each full 1.6 of length, at least one, each centred in an equal slot: a
        // length of 8 gives 5 puffs, the first at x = -3.2.
        int n = Math.Max(1, (int)(s.X / 1.6f));
        for (int i = 0; i < n; i++)
        {
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / n;
            Shapes.Puff(b, new Vector3(x, s.Y * 0.85f, 0), new Vector3(s.Z * 0.6f), 3, 5, i % 2 == 0 ? look.Leaves : look.LeavesDark, 41 + i);
        }
        return One(b, "Hedge");
    }

    // ================================================================== obstacles

    public static Prop Obstacle(MapLook look, ObstacleType type, Vector3 size, Rgba? color, int variant) => type switch
    {
        ObstacleType.Cone => Cached(look, $"cone|{K(size)}", () => Cone(size)),
        ObstacleType.Barrier => Cached(look, $"barrier|{K(size)}|{K(color)}", () => Barrier(size, color ?? Rgba.Red)),
        ObstacleType.Wall => Cached(look, $"wall|{K(size)}|{K(color)}", () => Wall(size, color ?? look.Concrete)),
        ObstacleType.ParkedCar => Cached(look, $"car|{K(size)}|{K(color)}|{variant % 3}", () => ParkedCar(size, color ?? CarColors[variant % CarColors.Length], variant % 3)),
        _ => Cached(look, $"block|{K(size)}|{K(color)}", () => Block(size, color ?? look.Concrete)),
    };

    /// <summary>
    /// Paint for parked cars that are given no colour, indexed modulo the length so that entries
    /// can be added freely.
    /// </summary>
    private static readonly Rgba[] CarColors =
    [
        new(0.70f, 0.12f, 0.12f), new(0.14f, 0.30f, 0.62f), new(0.88f, 0.88f, 0.88f), new(0.16f, 0.16f, 0.18f),
        new(0.78f, 0.64f, 0.10f), new(0.22f, 0.46f, 0.28f), new(0.50f, 0.52f, 0.56f),
    ];

    private static Prop Cone(Vector3 s)
    {
        var b = new MeshBuilder();
        var orange = new Rgba(0.98f, 0.42f, 0.08f);
        float baseH = s.Y * 0.06f;
        Shapes.Box(b, new Vector3(0, baseH * 0.5f, 0), new Vector3(s.X, baseH, s.Z), orange.Scaled(0.85f));
        float r0 = s.X * 0.4f, r1 = s.X * 0.07f, h = s.Y - baseH;
        // Radius at a fraction t of the height above the base. All three bands take their radii
        // from it, so they lie on one straight slope; with s.X = 0.4 it runs from 0.16 at the foot
        // to 0.028 at the tip.
        float R(float t) => r0 + (r1 - r0) * t;
        // The bands take 45%, 20% and 35% of the height, and each starts where the one below ends.
        // Their hidden ends are left open and only the tip is closed. The white band is 5 mm
        // wider, so it stands out from the orange.
        Shapes.Frustum(b, R(0f), R(0.45f), baseH, h * 0.45f, 8, orange, closeTop: false, closeBottom: false);
        Shapes.Frustum(b, R(0.45f) + 0.005f, R(0.65f) + 0.005f, baseH + h * 0.45f, h * 0.2f, 8, new Rgba(0.96f, 0.96f, 0.96f), closeTop: false, closeBottom: false);
        Shapes.Frustum(b, R(0.65f), R(1f), baseH + h * 0.65f, h * 0.35f, 8, orange, closeBottom: false);
        return One(b, "Cone");
    }

    private static Prop Barrier(Vector3 s, Rgba stripe)
    {
        var b = new MeshBuilder();
        var white = new Rgba(0.96f, 0.96f, 0.96f);
        // 30% of the height, but at most 0.3: a barrier 0.8 high has a beam of 0.24.
        float beamH = MathF.Min(0.3f, s.Y * 0.3f);
        // Stripes of about 0.5 and at least two, so both colours always show.
        int n = Math.Max(2, (int)MathF.Round(s.X / 0.5f));
        for (int i = 0; i < n; i++)
        {
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / n;
            // The stripes touch, so only the first has a left end and only the last a right end;
            // faces between neighbours would never be seen.
            var faces = Shapes.Faces.Front | Shapes.Faces.Back | Shapes.Faces.Top | Shapes.Faces.Bottom
                | (i == 0 ? Shapes.Faces.Left : 0) | (i == n - 1 ? Shapes.Faces.Right : 0);
            Shapes.Box(b, new Vector3(x, s.Y - beamH * 0.5f, 0), new Vector3(s.X / n, beamH, s.Z * 0.35f), i % 2 == 0 ? stripe : white, faces);
        }
        var leg = new Rgba(0.3f, 0.3f, 0.32f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * s.X * 0.4f;
            // The legs stop at the underside of the beam. The feet run the full depth while the
            // beam is only 35% as deep, so the feet set the barrier's real depth.
            Shapes.Box(b, new Vector3(x, (s.Y - beamH) * 0.5f, 0), new Vector3(0.08f, s.Y - beamH, 0.08f), leg, Shapes.Faces.Sides);
            Shapes.Box(b, new Vector3(x, 0.04f, 0), new Vector3(0.16f, 0.08f, s.Z), leg);
        }
        return One(b, "Barrier");
    }

    private static Prop Wall(Vector3 s, Rgba concrete)
    {
        var b = new MeshBuilder();
        Shapes.Box(b, new Vector3(0, s.Y * 0.5f, 0), new Vector3(s.X, s.Y, s.Z), concrete, Shapes.Faces.Sides);
        // The coping lies on top of the given height, making the wall 0.08 taller, and it
        // overhangs by 3 cm at the ends and 5 cm at the faces. It covers the wall's open top,
        // which is why the box above has only sides.
        Shapes.Box(b, new Vector3(0, s.Y + 0.04f, 0), new Vector3(s.X + 0.06f, 0.08f, s.Z + 0.1f), concrete.Scaled(0.85f), Shapes.Faces.All);
        // Hazard chevrons along the foot, on both faces.
        var yellow = Rgba.Yellow;
        var black = new Rgba(0.1f, 0.1f, 0.1f);
        int n = Math.Max(2, (int)(s.X / 0.6f));
        // 1 cm off the wall, so the stripes do not share its plane. They are upright rectangles,
        // alternately yellow and black.
        float hz = s.Z * 0.5f + 0.01f;
        for (int i = 0; i < n; i++)
        {
            float x0 = -s.X * 0.5f + i * s.X / n, x1 = x0 + s.X / n;
            var c = i % 2 == 0 ? yellow : black;
            Shapes.Quad(b, new Vector3(x0, 0, hz), new Vector3(x1, 0, hz), new Vector3(x1, 0.3f, hz), new Vector3(x0, 0.3f, hz), Vector3.UnitZ, c);
            Shapes.Quad(b, new Vector3(x0, 0, -hz), new Vector3(x1, 0, -hz), new Vector3(x1, 0.3f, -hz), new Vector3(x0, 0.3f, -hz), -Vector3.UnitZ, c);
        }
        return One(b, "Wall");
    }

    private static Prop Block(Vector3 s, Rgba concrete)
    {
        var b = new MeshBuilder();
        // The lower block takes 70% of the height and the upper one the remaining 30%, on 70% of
        // the footprint. The yellow band is wider by 1 cm on each side so that it shows over the
        // lower block.
        Shapes.Box(b, new Vector3(0, s.Y * 0.35f, 0), new Vector3(s.X, s.Y * 0.7f, s.Z), concrete);
        Shapes.Box(b, new Vector3(0, s.Y * 0.85f, 0), new Vector3(s.X * 0.7f, s.Y * 0.3f, s.Z * 0.7f), concrete.Scaled(0.92f));
        Shapes.Box(b, new Vector3(0, s.Y * 0.55f, 0), new Vector3(s.X + 0.02f, 0.12f, s.Z + 0.02f), Rgba.Yellow, Shapes.Faces.Sides);
        return One(b, "Block");
    }

    private static Prop ParkedCar(Vector3 s, Rgba paint, int v)
    {
        var b = new MeshBuilder();
        float w = s.X, h = s.Y, l = s.Z;
        // Wheels scale with the car up to a radius of 0.34. At a height of 1.5 the radius is 0.33,
        // the body starts at 0.18, so it hides part of the wheels, and it ends at 0.93.
        float wheelR = MathF.Min(0.34f, h * 0.22f);
        float bodyBottom = wheelR * 0.55f, bodyTop = h * 0.62f;
        var glass = new Rgba(0.14f, 0.18f, 0.24f);
        var dark = new Rgba(0.08f, 0.08f, 0.09f);
        Shapes.Box(b, new Vector3(0, (bodyBottom + bodyTop) * 0.5f, 0), new Vector3(w, bodyTop - bodyBottom, l), paint);
        // Cabin: glass all round, leaning in at the windscreen and the rear window, under a roof in the
        // body's colour. A hatchback's is further back.
        float cabinL = l * (v == 1 ? 0.42f : 0.5f), cabinZ = v == 2 ? -l * 0.12f : -l * 0.05f;
        float roofY = h - 0.04f;
        float cw = w * 0.42f, rw = w * 0.4f;
        // The foot of each window is further out than its top edge. With the cabin front at 0.88
        // the windscreen runs from z = 0.98 at the body to 0.56 at the roof, a steeper lean than
        // the rear window's 0.27.
        float f0 = cabinZ + cabinL * 0.5f + 0.1f, f1 = cabinZ + cabinL * 0.5f - 0.32f;
        float r0 = cabinZ - cabinL * 0.5f - 0.05f, r1 = cabinZ - cabinL * 0.5f + 0.22f;
        // Eight corners: four on top of the body and four at the roof, slightly closer together.
        // The five quads below share them, so the cabin closes without gaps and changing a corner
        // moves every face that meets there.
        var lf = new Vector3(-cw, bodyTop, f0); var rf = new Vector3(cw, bodyTop, f0);
        var lr = new Vector3(-cw, bodyTop, r0); var rr = new Vector3(cw, bodyTop, r0);
        var ltf = new Vector3(-rw, roofY, f1); var rtf = new Vector3(rw, roofY, f1);
        var ltr = new Vector3(-rw, roofY, r1); var rtr = new Vector3(rw, roofY, r1);
        // The slanted windows pass a rough direction of up and outward, neither unit length nor
        // matched to the real slope.
        Shapes.Quad(b, lf, rf, rtf, ltf, new Vector3(0, 0.5f, 1), glass);
        Shapes.Quad(b, rr, lr, ltr, rtr, new Vector3(0, 0.5f, -1), glass);
        Shapes.Quad(b, rf, rr, rtr, rtf, Vector3.UnitX, glass);
        Shapes.Quad(b, lr, lf, ltf, ltr, -Vector3.UnitX, glass);
        Shapes.Quad(b, ltf, rtf, rtr, ltr, Vector3.UnitY, paint);
        // Bumpers and lights on the ends.
        float fz = l * 0.5f + 0.01f;
        var lamp = new Rgba(0.98f, 0.96f, 0.85f);
        var tail = new Rgba(0.8f, 0.08f, 0.08f);
        Shapes.Quad(b, new Vector3(-w * 0.49f, bodyBottom + 0.02f, fz), new Vector3(w * 0.49f, bodyBottom + 0.02f, fz), new Vector3(w * 0.49f, bodyBottom + 0.22f, fz), new Vector3(-w * 0.49f, bodyBottom + 0.22f, fz), Vector3.UnitZ, dark);
        Shapes.Quad(b, new Vector3(-w * 0.49f, bodyBottom + 0.02f, -fz), new Vector3(w * 0.49f, bodyBottom + 0.02f, -fz), new Vector3(w * 0.49f, bodyBottom + 0.22f, -fz), new Vector3(-w * 0.49f, bodyBottom + 0.22f, -fz), -Vector3.UnitZ, dark);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * w * 0.36f, hw = w * 0.1f, y0 = bodyTop - 0.2f, y1 = bodyTop - 0.08f;
            Shapes.Quad(b, new Vector3(x - hw, y0, fz), new Vector3(x + hw, y0, fz), new Vector3(x + hw, y1, fz), new Vector3(x - hw, y1, fz), Vector3.UnitZ, lamp);
            float tx = side * w * 0.38f, th = w * 0.08f;
            Shapes.Quad(b, new Vector3(tx - th, y0, -fz), new Vector3(tx + th, y0, -fz), new Vector3(tx + th, y1, -fz), new Vector3(tx - th, y1, -fz), -Vector3.UnitZ, tail);
            for (int end = -1; end <= 1; end += 2)
            {
                // A six-sided tyre with a hub; its inner face and its top are inside the body.
                var at = Matrix4x4.CreateRotationZ(-side * MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * (w * 0.5f - 0.12f), wheelR, end * l * 0.32f);
                Shapes.Frustum(b, wheelR, wheelR, -0.12f, 0.24f, 6, dark, at, closeBottom: false, hidden: Vector3.UnitY);
                // The hub sits at 0.125, 5 mm outside the tyre's face at 0.12, so it is not lost
                // in it.
                Shapes.Cap(b, wheelR * 0.55f, 0.125f, 6, true, new Rgba(0.7f, 0.72f, 0.74f), at);
            }
        }
        return One(b, "Parked car");
    }

    // ================================================================== level furniture

    /// <summary>A gate over the road at a checkpoint: two striped posts and a striped banner between them.</summary>
    public static Prop CheckpointGate(MapLook look, float width) => Cached(look, $"gate|{width:0.#}", () =>
    {
        var b = new MeshBuilder();
        var yellow = new Rgba(1f, 0.84f, 0.12f);
        var blue = new Rgba(0.14f, 0.42f, 0.95f);
        // The posts stand 0.5 outside the road's edge on both sides: a width of 8 puts them at x =
        // -4.5 and 4.5.
        float half = width * 0.5f + 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * half;
            // Seven blocks of 0.7 make a post 4.9 high. Only the uppermost asks for a different
            // set of faces, since the tops of the others are covered by the next block.
            for (int i = 0; i < 7; i++)
                Shapes.Box(b, new Vector3(x, 0.35f + i * 0.7f, 0), new Vector3(0.34f, 0.7f, 0.34f), i % 2 == 0 ? yellow : blue, i == 6 ? Shapes.Faces.Standing : Shapes.Faces.Sides);
            Shapes.Box(b, new Vector3(x, 0.1f, 0), new Vector3(0.7f, 0.2f, 0.7f), new Rgba(0.3f, 0.3f, 0.32f));
        }
        // Banner pieces of about 1.2, at least four: half = 4.5 gives 9 / 1.2 = 7.5, rounded to 8
        // pieces of 1.125.
        int n = Math.Max(4, (int)MathF.Round(2f * half / 1.2f));
        for (int i = 0; i < n; i++)
        {
            float x = -half + (i + 0.5f) * 2f * half / n;
            // As in Barrier, only the two outermost pieces get an end face.
            var faces = Shapes.Faces.Front | Shapes.Faces.Back | Shapes.Faces.Top | Shapes.Faces.Bottom
                | (i == 0 ? Shapes.Faces.Left : 0) | (i == n - 1 ? Shapes.Faces.Right : 0);
            Shapes.Box(b, new Vector3(x, 4.6f, 0), new Vector3(2f * half / n, 0.7f, 0.12f), i % 2 == 0 ? blue : yellow, faces);
        }
        return One(b, "Checkpoint gate");
    });

    /// <summary>The finish: an arch over the road with a chequered banner, and a chequered strip across it.</summary>
    public static Prop FinishArch(MapLook look, float width) => Cached(look, $"finish|{width:0.#}", () =>
    {
        var posts = new MeshBuilder();
        var red = new Rgba(0.85f, 0.12f, 0.1f);
        float half = width * 0.5f + 0.6f;
        for (int side = -1; side <= 1; side += 2)
        {
            posts.AddBoxAt(new Vector3(side * half, 3.2f, 0), new Vector3(0.5f, 6.4f, 0.5f), red);
            posts.AddBoxAt(new Vector3(side * half, 0.15f, 0), new Vector3(0.9f, 0.3f, 0.9f), new Rgba(0.3f, 0.3f, 0.32f));
        }
        // The beam is longer than the distance between the post centres by one post thickness, so
        // it ends flush with their outer sides, and it caps them at 6.4.
        posts.AddBoxAt(new Vector3(0, 6.5f, 0), new Vector3(2f * half + 0.5f, 0.25f, 0.5f), red);
        var checker = new MeshBuilder();
        // The banner, both faces chequered, and the strip on the road.
        Shapes.Quad(checker, new Vector3(-half, 5.0f, 0.27f), new Vector3(half, 5.0f, 0.27f), new Vector3(half, 6.35f, 0.27f), new Vector3(-half, 6.35f, 0.27f), Vector3.UnitZ, Rgba.White);
        Shapes.Quad(checker, new Vector3(-half, 5.0f, -0.27f), new Vector3(half, 5.0f, -0.27f), new Vector3(half, 6.35f, -0.27f), new Vector3(-half, 6.35f, -0.27f), -Vector3.UnitZ, Rgba.White);
        // A dark core fills the space between the two banner faces. Its sides are at 0.25 and the
        // faces at 0.27, so the faces cover it and only its edges are seen.
        checker.AddBoxAt(new Vector3(0, 5.67f, 0), new Vector3(2f * half, 1.35f, 0.5f), new Rgba(0.1f, 0.1f, 0.1f));
        var strip = new MeshBuilder();
        // The strip is raised by PaintLift so that it does not lie in the plane of the road.
        float y = SurfaceHeights.PaintLift;
        var p = new[] { new Vector3(-width * 0.5f, y, -0.9f), new Vector3(width * 0.5f, y, -0.9f), new Vector3(width * 0.5f, y, 0.9f), new Vector3(-width * 0.5f, y, 0.9f) };
        // The texture repeats every 0.9 in both directions, 2 times over the depth of 1.8 and
        // width / 1.8 * 2 times across, so the checks keep their shape on roads of any width. The
        // triangle order makes the strip face up.
        var stripMesh = new Mesh("Finish strip", p, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 0), new(width / 1.8f * 2f, 0), new(width / 1.8f * 2f, 2f), new(0, 2f)], null, [0, 2, 1, 0, 3, 2]);
        checker.AddMesh(stripMesh);
        // A tall lit banner on high masts above the arch, seen from far down the road.
        var beacon = new MeshBuilder();
        var mast = new Rgba(1f, 0.8f, 0.15f);
        // The masts run from 6.6 to 16.6, starting at the top of the arch beam, in line with its
        // posts.
        for (int side = -1; side <= 1; side += 2)
            beacon.AddBoxAt(new Vector3(side * half, 6.6f + 5f, 0), new Vector3(0.32f, 10f, 0.32f), mast);
        // Cells as near to 1.1 wide as fits a whole number, at least six: a road 10 wide gives
        // 11.2 / 1.1, so 10 cells of 1.12. The height stays 1.1, so cells are only roughly square.
        int cells = Math.Max(6, (int)MathF.Round(2f * half / 1.1f));
        float cell = 2f * half / cells;
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < cells; i++)
            {
                // Adding the row shifts the second row by one cell, which turns stripes into a
                // chequered pattern.
                var colour = (i + row) % 2 == 0 ? new Rgba(1f, 1f, 1f) : new Rgba(0.9f, 0.1f, 0.12f);
                beacon.AddBoxAt(new Vector3(-half + (i + 0.5f) * cell, 14.2f + row * 1.1f, 0), new Vector3(cell, 1.1f, 0.2f), colour);
            }
        return new([
            new PropPart(PropMaterial.Painted, posts.Build("Finish posts")),
            new PropPart(PropMaterial.Checker, checker.Build("Finish banner")),
            new PropPart(PropMaterial.Glow, beacon.Build("Finish beacon")),
        ]);
    });

    /// <summary>A glowing diamond over a ring on the ground: a vehicle-swap pick-up. The diamond spins.</summary>
    public static Prop PickupToken(MapLook look) => Cached(look, "pickup", () =>
    {
        var ring = new MeshBuilder();
        // The ring is really a solid disc: a pale cap of radius 1.5 lies 1 cm above a blue one of
        // radius 1.8, leaving a blue rim of 0.3.
        Shapes.Frustum(ring, 1.8f, 1.8f, 0f, 0.06f, 14, new Rgba(0.1f, 0.75f, 0.95f), closeBottom: false);
        Shapes.Cap(ring, 1.5f, 0.07f, 14, true, new Rgba(0.9f, 0.95f, 1f));
        var token = new MeshBuilder();
        // So few divisions turn the sphere into a faceted diamond, stretched to 1.2 above and
        // below its centre. It is built around the origin so that it can spin in place; set at
        // 1.6, it hovers from 0.4 to 2.8 above the ground.
        token.AddSphere(0.8f, 2, 4, new Rgba(0.2f, 0.85f, 1f), MeshBuilder.At(Vector3.Zero, scale: new Vector3(1f, 1.5f, 1f)));
        token.AddBoxAt(new Vector3(0, 0, 0), new Vector3(0.9f, 0.35f, 0.5f), new Rgba(1f, 1f, 1f));
        return new([new PropPart(PropMaterial.Glow, ring.Build("Pickup ring"))], new PropPart(PropMaterial.Glow, token.Build("Pickup token")), new Vector3(0, 1.6f, 0), "Token");
    });
}
