using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using ParkDrive.Game.Content.Levels;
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
/// </summary>
public static class SceneryKit
{
    private static readonly ConcurrentDictionary<string, Lazy<Prop>> cache = new();

    private static Prop Cached(MapLook look, string key, Func<Prop> make) =>
        cache.GetOrAdd($"{look.Map}|{key}", _ => new Lazy<Prop>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static string K(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##}x{v.Y:0.##}x{v.Z:0.##}");
    private static string K(Rgba? c) => c?.ToString() ?? "-";

    private static Prop One(MeshBuilder b, string name, PropMaterial material = PropMaterial.Painted) => new([new PropPart(material, b.Build(name))]);

    // ================================================================== scenery

    /// <summary>The prop of a scenery piece of the given size (scale already applied), or null for those the builder shapes itself (water, fields, markings).</summary>
    public static Prop? For(MapLook look, SceneryType type, Vector3 size, Rgba? color, int variant)
    {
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

    private static readonly Rgba[] HouseColors =
    [
        new(0.93f, 0.90f, 0.80f), new(0.86f, 0.78f, 0.62f), new(0.95f, 0.95f, 0.93f), new(0.80f, 0.68f, 0.56f),
    ];

    private static Prop Tree(MapLook look, int v)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.25f, 3.4f, 7, look.Bark, MeshBuilder.At(new Vector3(0, 1.7f, 0)));
        var (l, d) = (look.Leaves, look.LeavesDark);
        float lift = v * 0.3f;
        b.AddSphere(2.1f, 6, 9, l, MeshBuilder.At(new Vector3(0, 4.6f + lift, 0), scale: new Vector3(1f, 0.85f, 1f)));
        b.AddSphere(1.6f, 5, 8, d, MeshBuilder.At(new Vector3(1.0f, 3.9f + lift, 0.5f)));
        b.AddSphere(1.5f, 5, 8, Rgba.Lerp(l, d, 0.4f), MeshBuilder.At(new Vector3(-0.9f, 4.0f + lift, -0.6f)));
        if (v == 2) b.AddSphere(1.3f, 5, 8, l, MeshBuilder.At(new Vector3(0.2f, 5.8f, -0.3f)));
        return One(b, "Tree");
    }

    private static Prop Pine(MapLook look, int v)
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.22f, 2.6f, 6, look.Bark, MeshBuilder.At(new Vector3(0, 1.3f, 0)));
        var n = look.Needles;
        float k = v == 0 ? 1f : 0.9f;
        Shapes.Frustum(b, 2.0f * k, 0.5f, 1.6f, 3.2f, 8, n);
        Shapes.Frustum(b, 1.6f * k, 0.35f, 3.9f, 3.0f, 8, n.Scaled(1.08f));
        Shapes.Frustum(b, 1.15f * k, 0f, 6.0f, 4.0f, 8, n.Scaled(1.15f));
        return One(b, "Pine");
    }

    private static Prop Bush(MapLook look)
    {
        var b = new MeshBuilder();
        b.AddSphere(0.9f, 5, 8, look.Leaves, MeshBuilder.At(new Vector3(0, 0.6f, 0), scale: new Vector3(1.1f, 0.75f, 1f)));
        b.AddSphere(0.7f, 5, 7, look.LeavesDark, MeshBuilder.At(new Vector3(0.6f, 0.5f, 0.3f)));
        return One(b, "Bush");
    }

    private static Prop House(Vector3 s, Rgba wall, int v)
    {
        var b = new MeshBuilder();
        float wallH = s.Y * 0.55f;
        var roof = v == 0 ? new Rgba(0.62f, 0.24f, 0.18f) : new Rgba(0.30f, 0.30f, 0.34f);
        b.AddBoxAt(new Vector3(0, wallH * 0.5f, 0), new Vector3(s.X, wallH, s.Z), wall);
        Shapes.GableRoof(b, s.X, s.Z, wallH, s.Y - wallH, 0.45f, roof, wall);
        // Door and windows on the front (+Z), windows at the back.
        var dark = new Rgba(0.18f, 0.2f, 0.24f);
        var frame = new Rgba(0.96f, 0.96f, 0.94f);
        float fz = s.Z * 0.5f;
        b.AddBoxAt(new Vector3(0, 1.05f, fz + 0.03f), new Vector3(1.1f, 2.1f, 0.08f), new Rgba(0.42f, 0.26f, 0.16f));
        for (int i = -1; i <= 1; i += 2)
        {
            float x = i * s.X * 0.28f;
            b.AddBoxAt(new Vector3(x, wallH * 0.55f, fz + 0.03f), new Vector3(1.4f, 1.2f, 0.06f), frame);
            b.AddBoxAt(new Vector3(x, wallH * 0.55f, fz + 0.06f), new Vector3(1.15f, 0.95f, 0.04f), dark);
            b.AddBoxAt(new Vector3(x, wallH * 0.55f, -fz - 0.06f), new Vector3(1.15f, 0.95f, 0.04f), dark);
        }
        b.AddBoxAt(new Vector3(s.X * 0.28f, s.Y - 0.5f, -s.Z * 0.15f), new Vector3(0.7f, 1.8f, 0.7f), new Rgba(0.55f, 0.30f, 0.24f));
        return One(b, "House");
    }

    private static Prop Barn(Vector3 s, Rgba wall)
    {
        var b = new MeshBuilder();
        float wallH = s.Y * 0.6f;
        var trim = new Rgba(0.95f, 0.95f, 0.92f);
        b.AddBoxAt(new Vector3(0, wallH * 0.5f, 0), new Vector3(s.X, wallH, s.Z), wall);
        // The ridge of a barn runs along its length (z): turn the roof a quarter.
        var turn = Matrix4x4.CreateRotationY(MathF.PI / 2f);
        Shapes.GableRoof(b, s.Z, s.X, wallH, s.Y - wallH, 0.4f, new Rgba(0.28f, 0.28f, 0.30f), wall, turn);
        float fz = s.Z * 0.5f;
        b.AddBoxAt(new Vector3(0, wallH * 0.42f, fz + 0.04f), new Vector3(s.X * 0.42f, wallH * 0.84f, 0.08f), trim);
        b.AddBoxAt(new Vector3(0, wallH * 0.4f, fz + 0.08f), new Vector3(s.X * 0.36f, wallH * 0.76f, 0.06f), wall.Scaled(0.8f));
        b.AddBoxAt(new Vector3(0, wallH * 0.4f, fz + 0.12f), new Vector3(s.X * 0.36f, 0.25f, 0.04f), trim);
        return One(b, "Barn");
    }

    private static Prop Building(Vector3 s, Rgba wall)
    {
        // Walls with windows (facade texture, one window per 3.5 m x 3.2 m), a flat roof with a parapet and plant.
        var walls = new MeshBuilder();
        float hx = s.X * 0.5f, hz = s.Z * 0.5f, h = s.Y;
        float u(float w) => MathF.Max(1f, MathF.Round(w / 3.5f));
        float storeys = MathF.Max(1f, MathF.Round(h / 3.2f));
        var corners = new[] { new Vector3(-hx, 0, hz), new Vector3(hx, 0, hz), new Vector3(hx, 0, -hz), new Vector3(-hx, 0, -hz) };
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var c = corners[(i + 1) % 4];
            var outward = Vector3.Normalize((a + c) * 0.5f);
            float w = Vector3.Distance(a, c);
            var mesh = WallFace(a, c, h, u(w), storeys, outward, wall);
            walls.AddMesh(mesh);
        }
        var painted = new MeshBuilder();
        var roof = wall.Scaled(0.55f);
        painted.AddBoxAt(new Vector3(0, h + 0.05f, 0), new Vector3(s.X, 0.1f, s.Z), roof);
        float p = 0.3f;
        painted.AddBoxAt(new Vector3(0, h + 0.45f, hz - p * 0.5f), new Vector3(s.X, 0.9f, p), wall.Scaled(0.8f));
        painted.AddBoxAt(new Vector3(0, h + 0.45f, -hz + p * 0.5f), new Vector3(s.X, 0.9f, p), wall.Scaled(0.8f));
        painted.AddBoxAt(new Vector3(hx - p * 0.5f, h + 0.45f, 0), new Vector3(p, 0.9f, s.Z), wall.Scaled(0.8f));
        painted.AddBoxAt(new Vector3(-hx + p * 0.5f, h + 0.45f, 0), new Vector3(p, 0.9f, s.Z), wall.Scaled(0.8f));
        painted.AddBoxAt(new Vector3(s.X * 0.18f, h + 1.0f, -s.Z * 0.12f), new Vector3(MathF.Min(4f, s.X * 0.3f), 1.8f, MathF.Min(3f, s.Z * 0.25f)), new Rgba(0.62f, 0.64f, 0.66f));
        // A band over the ground floor (shop fronts) and a door.
        painted.AddBoxAt(new Vector3(0, 3.3f, hz + 0.12f), new Vector3(s.X, 0.35f, 0.25f), wall.Scaled(0.7f));
        painted.AddBoxAt(new Vector3(0, 1.2f, hz + 0.03f), new Vector3(1.8f, 2.4f, 0.08f), new Rgba(0.22f, 0.24f, 0.28f));
        return new([new PropPart(PropMaterial.Facade, walls.Build("Building walls")), new PropPart(PropMaterial.Painted, painted.Build("Building roof"))]);
    }

    /// <summary>A rectangular wall from a to c (on the ground), h high, textured with windows.</summary>
    private static Mesh WallFace(Vector3 a, Vector3 c, float h, float uRepeat, float vRepeat, Vector3 outward, Rgba color)
    {
        var p = new[] { a, c, c + Vector3.UnitY * h, a + Vector3.UnitY * h };
        var uv = new[] { new Vector2(0, vRepeat), new Vector2(uRepeat, vRepeat), new Vector2(uRepeat, 0), new Vector2(0, 0) };
        var n = new[] { outward, outward, outward, outward };
        var cols = new[] { color, color, color, color };
        var face = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
        int[] idx = Vector3.Dot(face, outward) >= 0 ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
        return new Mesh("Wall", p, n, uv, cols, idx);
    }

    private static Prop Windmill()
    {
        var b = new MeshBuilder();
        var wall = new Rgba(0.94f, 0.92f, 0.86f);
        Shapes.Frustum(b, 2.5f, 1.5f, 0f, 13f, 10, wall);
        b.AddBoxAt(new Vector3(0, 13.6f, 0.2f), new Vector3(3.2f, 1.6f, 3.6f), new Rgba(0.36f, 0.22f, 0.16f));
        b.AddBoxAt(new Vector3(0, 1.1f, 2.35f), new Vector3(1.1f, 2.2f, 0.3f), new Rgba(0.38f, 0.24f, 0.14f));
        b.AddBoxAt(new Vector3(0, 6f, 1.95f), new Vector3(0.8f, 1f, 0.2f), new Rgba(0.2f, 0.22f, 0.26f));
        var sails = new MeshBuilder();
        var sail = new Rgba(0.92f, 0.9f, 0.84f);
        var spar = new Rgba(0.40f, 0.28f, 0.18f);
        sails.AddCylinder(0.35f, 0.8f, 8, spar, MeshBuilder.At(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)));
        for (int i = 0; i < 4; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f);
            sails.AddBox(new Vector3(0.22f, 8.2f, 0.14f), spar, MeshBuilder.At(Vector3.Transform(new Vector3(0, 4.1f, 0), turn), turn));
            sails.AddBox(new Vector3(1.5f, 6.4f, 0.05f), sail, MeshBuilder.At(Vector3.Transform(new Vector3(0.9f, 4.8f, 0.05f), turn), turn));
        }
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
        int i = 0;
        foreach (var (at, r) in puffs)
            b.AddSphere(r, 6, 10, i++ % 2 == 0 ? white : shade, MeshBuilder.At(at + new Vector3(0, 2.5f, 0), scale: new Vector3(1f, 0.62f, 0.9f)));
        return new([new PropPart(PropMaterial.Glow, b.Build("Cloud"))]);
    }

    private static Prop Boat(Rgba hull)
    {
        var b = new MeshBuilder();
        b.AddBoxAt(new Vector3(0, 0.45f, -0.4f), new Vector3(2.2f, 0.9f, 4.4f), hull);
        b.AddWedge(new Vector3(2.2f, 0.9f, 1.6f), hull, MeshBuilder.At(new Vector3(0, 0.45f, 2.6f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)));
        b.AddBoxAt(new Vector3(0, 0.92f, -0.3f), new Vector3(2.0f, 0.06f, 5.6f), new Rgba(0.78f, 0.62f, 0.42f));
        b.AddBoxAt(new Vector3(0, 1.35f, -1.2f), new Vector3(1.4f, 0.8f, 1.6f), new Rgba(0.95f, 0.95f, 0.95f));
        b.AddCylinder(0.06f, 5f, 6, new Rgba(0.6f, 0.5f, 0.4f), MeshBuilder.At(new Vector3(0, 3.4f, 0.4f)));
        var sail = new Rgba(0.97f, 0.96f, 0.92f);
        b.AddBox(new Vector3(0.03f, 3.8f, 2.2f), sail, MeshBuilder.At(new Vector3(0, 3.3f, -0.75f)));
        return One(b, "Boat");
    }

    private static Prop Bird()
    {
        var b = new MeshBuilder();
        var c = new Rgba(0.18f, 0.18f, 0.2f);
        b.AddBoxAt(new Vector3(0, 0, 0), new Vector3(0.14f, 0.12f, 0.45f), c);
        for (int s = -1; s <= 1; s += 2)
            b.AddBox(new Vector3(0.45f, 0.02f, 0.2f), c, MeshBuilder.At(new Vector3(s * 0.26f, 0.06f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.35f)));
        return One(b, "Bird");
    }

    private static Prop Lamp(float height)
    {
        var b = new MeshBuilder();
        var pole = new Rgba(0.26f, 0.28f, 0.30f);
        b.AddCylinder(0.16f, 0.5f, 8, pole, MeshBuilder.At(new Vector3(0, 0.25f, 0)));
        b.AddCylinder(0.08f, height, 8, pole, MeshBuilder.At(new Vector3(0, height * 0.5f, 0)));
        b.AddBoxAt(new Vector3(0, height - 0.05f, 0.7f), new Vector3(0.1f, 0.1f, 1.5f), pole);
        b.AddBoxAt(new Vector3(0, height - 0.12f, 1.45f), new Vector3(0.45f, 0.2f, 0.7f), pole);
        var glow = new MeshBuilder();
        glow.AddBoxAt(new Vector3(0, height - 0.24f, 1.45f), new Vector3(0.36f, 0.05f, 0.6f), new Rgba(1f, 0.95f, 0.75f));
        return new([new PropPart(PropMaterial.Painted, b.Build("Lamp")), new PropPart(PropMaterial.Glow, glow.Build("Lamp light"))]);
    }

    private static Prop Stand(Vector3 s, Rgba? color)
    {
        // Rows of seats rising away from the front (+Z), a back wall, a roof on columns.
        var b = new MeshBuilder();
        var concrete = new Rgba(0.72f, 0.71f, 0.68f);
        Rgba[] seats = color is { } c ? [c, c.Scaled(0.8f)] : [new(0.16f, 0.36f, 0.80f), new(0.90f, 0.90f, 0.92f), new(0.85f, 0.18f, 0.16f)];
        int rows = Math.Max(3, (int)(s.Z / 1.4f));
        float depth = s.Z * 0.85f;
        float step = depth / rows, rise = s.Y * 0.62f / rows;
        float hz = s.Z * 0.5f;
        b.AddBoxAt(new Vector3(0, 0.6f, hz - 0.2f), new Vector3(s.X, 1.2f, 0.4f), concrete);
        for (int r = 0; r < rows; r++)
        {
            float z = hz - 0.4f - step * (r + 0.5f);
            float top = 1.2f + rise * (r + 1);
            b.AddBoxAt(new Vector3(0, top * 0.5f, z), new Vector3(s.X, top, step), concrete.Scaled(r % 2 == 0 ? 1f : 0.94f));
            b.AddBoxAt(new Vector3(0, top + 0.22f, z - step * 0.15f), new Vector3(s.X - 0.6f, 0.44f, step * 0.4f), seats[r % seats.Length]);
        }
        float back = -hz + s.Z * 0.15f * 0.5f;
        b.AddBoxAt(new Vector3(0, s.Y * 0.45f, back), new Vector3(s.X, s.Y * 0.9f, s.Z * 0.15f), concrete.Scaled(0.9f));
        b.AddBoxAt(new Vector3(0, s.Y - 0.2f, -hz + s.Z * 0.5f), new Vector3(s.X + 1f, 0.4f, s.Z * 1.0f), new Rgba(0.84f, 0.86f, 0.88f));
        for (float x = -s.X * 0.5f + 2f; x <= s.X * 0.5f - 1.9f; x += 10f)
            b.AddCylinder(0.25f, s.Y, 8, new Rgba(0.6f, 0.62f, 0.64f), MeshBuilder.At(new Vector3(x, s.Y * 0.5f, back + 0.6f)));
        // Advertising boards along the front.
        var boards = new[] { new Rgba(0.95f, 0.8f, 0.1f), new Rgba(0.1f, 0.5f, 0.85f), new Rgba(0.9f, 0.2f, 0.2f) };
        int n = Math.Max(1, (int)(s.X / 6f));
        for (int i = 0; i < n; i++)
        {
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / n;
            b.AddBoxAt(new Vector3(x, 0.75f, hz + 0.05f), new Vector3(s.X / n - 0.3f, 0.8f, 0.1f), boards[i % boards.Length]);
        }
        return One(b, "Stand");
    }

    private static Prop Floodlight(float height)
    {
        var b = new MeshBuilder();
        var steel = new Rgba(0.55f, 0.57f, 0.6f);
        Shapes.Frustum(b, 0.45f, 0.22f, 0f, height, 8, steel);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f);
        var head = new Vector3(0, height + 1.2f, 0.3f);
        b.AddBox(new Vector3(4.4f, 2.8f, 0.35f), steel.Scaled(0.7f), MeshBuilder.At(head, tilt));
        var glow = new MeshBuilder();
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                var local = new Vector3(-1.5f + col, -0.85f + row * 0.85f, 0.2f);
                glow.AddBox(new Vector3(0.8f, 0.65f, 0.06f), new Rgba(1f, 0.98f, 0.9f), MeshBuilder.At(head + Vector3.Transform(local, tilt), tilt));
            }
        return new([new PropPart(PropMaterial.Painted, b.Build("Floodlight")), new PropPart(PropMaterial.Glow, glow.Build("Floodlight lamps"))]);
    }

    private static Prop Fence(MapLook look, Vector3 s, Rgba? color)
    {
        var b = new MeshBuilder();
        bool wooden = look.Map is 0 or 3;
        var post = color ?? (wooden ? new Rgba(0.52f, 0.38f, 0.24f) : new Rgba(0.48f, 0.52f, 0.54f));
        int posts = Math.Max(2, (int)MathF.Round(s.X / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
        {
            float x = -s.X * 0.5f + s.X * i / (posts - 1);
            b.AddBoxAt(new Vector3(x, s.Y * 0.5f, 0), new Vector3(0.12f, s.Y, 0.12f), post);
        }
        if (wooden)
        {
            b.AddBoxAt(new Vector3(0, s.Y * 0.45f, 0.07f), new Vector3(s.X, 0.14f, 0.05f), post.Scaled(1.1f));
            b.AddBoxAt(new Vector3(0, s.Y * 0.85f, 0.07f), new Vector3(s.X, 0.14f, 0.05f), post.Scaled(1.1f));
        }
        else
        {
            b.AddBoxAt(new Vector3(0, s.Y - 0.05f, 0), new Vector3(s.X, 0.08f, 0.08f), post);
            b.AddBoxAt(new Vector3(0, s.Y * 0.5f, 0), new Vector3(s.X, s.Y * 0.9f, 0.03f), new Rgba(0.32f, 0.42f, 0.36f));
        }
        return One(b, "Fence");
    }

    /// <summary>
    /// A face of rock: a sheet pushed out by noise into ledges and ribs, with a ragged top, its back
    /// flat. Faces are lit flat, so it reads as broken stone.
    /// </summary>
    private static Prop RockWall(Vector3 s, Rgba rock)
    {
        int nx = Math.Max(3, (int)MathF.Ceiling(s.X / 1.6f));
        int ny = Math.Max(3, (int)MathF.Ceiling(s.Y / 1.6f));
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
                float top = s.Y * (0.7f + 0.3f * LevelSurface.Noise(px / 4f, 3.3f)) * (0.35f + 0.65f * end);
                float py = fy * top;
                float bulge = LevelSurface.Noise(px / 3.1f, py / 2.7f) * 0.7f + LevelSurface.Noise(px / 1.3f + 7f, py / 1.1f) * 0.3f;
                float pz = -hz + s.Z * (0.25f + 0.75f * bulge) * (1f - 0.5f * fy * fy);
                front[y * (nx + 1) + x] = new Vector3(px, py, pz);
                colors[y * (nx + 1) + x] = rock.Scaled(0.78f + 0.4f * LevelSurface.Hash(x, y, 17) * (0.6f + 0.4f * fy));
            }
        var b = new MeshBuilder();
        for (int y = 0; y < ny; y++)
            for (int x = 0; x < nx; x++)
            {
                var p00 = front[y * (nx + 1) + x];
                var p10 = front[y * (nx + 1) + x + 1];
                var p01 = front[(y + 1) * (nx + 1) + x];
                var p11 = front[(y + 1) * (nx + 1) + x + 1];
                var c = colors[y * (nx + 1) + x];
                Shapes.Triangle(b, p00, p10, p11, Vector3.UnitZ, c);
                Shapes.Triangle(b, p00, p11, p01, Vector3.UnitZ, c.Scaled(0.94f));
            }
        // The back and the top edge, so it is solid from every side.
        for (int x = 0; x < nx; x++)
        {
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
        b.AddBoxAt(new Vector3(0, s.Y * 0.45f, 0), new Vector3(s.X, s.Y * 0.9f, s.Z), look.LeavesDark);
        int n = Math.Max(1, (int)(s.X / 1.6f));
        for (int i = 0; i < n; i++)
        {
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / n;
            b.AddSphere(s.Z * 0.6f, 4, 7, i % 2 == 0 ? look.Leaves : look.LeavesDark, MeshBuilder.At(new Vector3(x, s.Y * 0.85f, 0)));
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
        b.AddBoxAt(new Vector3(0, baseH * 0.5f, 0), new Vector3(s.X, baseH, s.Z), orange.Scaled(0.85f));
        float r0 = s.X * 0.4f, r1 = s.X * 0.07f, h = s.Y - baseH;
        float R(float t) => r0 + (r1 - r0) * t;
        Shapes.Frustum(b, R(0f), R(0.45f), baseH, h * 0.45f, 10, orange);
        Shapes.Frustum(b, R(0.45f) + 0.005f, R(0.65f) + 0.005f, baseH + h * 0.45f, h * 0.2f, 10, new Rgba(0.96f, 0.96f, 0.96f));
        Shapes.Frustum(b, R(0.65f), R(1f), baseH + h * 0.65f, h * 0.35f, 10, orange);
        return One(b, "Cone");
    }

    private static Prop Barrier(Vector3 s, Rgba stripe)
    {
        var b = new MeshBuilder();
        var white = new Rgba(0.96f, 0.96f, 0.96f);
        float beamH = MathF.Min(0.3f, s.Y * 0.3f);
        int n = Math.Max(2, (int)MathF.Round(s.X / 0.5f));
        for (int i = 0; i < n; i++)
        {
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / n;
            b.AddBoxAt(new Vector3(x, s.Y - beamH * 0.5f, 0), new Vector3(s.X / n, beamH, s.Z * 0.35f), i % 2 == 0 ? stripe : white);
        }
        var leg = new Rgba(0.3f, 0.3f, 0.32f);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * s.X * 0.4f;
            b.AddBoxAt(new Vector3(x, (s.Y - beamH) * 0.5f, 0), new Vector3(0.08f, s.Y - beamH, 0.08f), leg);
            b.AddBoxAt(new Vector3(x, 0.04f, 0), new Vector3(0.16f, 0.08f, s.Z), leg);
        }
        return One(b, "Barrier");
    }

    private static Prop Wall(Vector3 s, Rgba concrete)
    {
        var b = new MeshBuilder();
        b.AddBoxAt(new Vector3(0, s.Y * 0.5f, 0), new Vector3(s.X, s.Y, s.Z), concrete);
        b.AddBoxAt(new Vector3(0, s.Y + 0.04f, 0), new Vector3(s.X + 0.06f, 0.08f, s.Z + 0.1f), concrete.Scaled(0.85f));
        // Hazard chevrons along the foot.
        var yellow = Rgba.Yellow;
        var black = new Rgba(0.1f, 0.1f, 0.1f);
        int n = Math.Max(2, (int)(s.X / 0.6f));
        for (int i = 0; i < n; i++)
        {
            float x = -s.X * 0.5f + (i + 0.5f) * s.X / n;
            b.AddBoxAt(new Vector3(x, 0.15f, 0), new Vector3(s.X / n, 0.3f, s.Z + 0.02f), i % 2 == 0 ? yellow : black);
        }
        return One(b, "Wall");
    }

    private static Prop Block(Vector3 s, Rgba concrete)
    {
        var b = new MeshBuilder();
        b.AddBoxAt(new Vector3(0, s.Y * 0.35f, 0), new Vector3(s.X, s.Y * 0.7f, s.Z), concrete);
        b.AddBoxAt(new Vector3(0, s.Y * 0.85f, 0), new Vector3(s.X * 0.7f, s.Y * 0.3f, s.Z * 0.7f), concrete.Scaled(0.92f));
        b.AddBoxAt(new Vector3(0, s.Y * 0.55f, 0), new Vector3(s.X + 0.02f, 0.12f, s.Z + 0.02f), Rgba.Yellow);
        return One(b, "Block");
    }

    private static Prop ParkedCar(Vector3 s, Rgba paint, int v)
    {
        var b = new MeshBuilder();
        float w = s.X, h = s.Y, l = s.Z;
        float wheelR = MathF.Min(0.34f, h * 0.22f);
        float bodyBottom = wheelR * 0.55f, bodyTop = h * 0.62f;
        var glass = new Rgba(0.14f, 0.18f, 0.24f);
        var dark = new Rgba(0.08f, 0.08f, 0.09f);
        b.AddBoxAt(new Vector3(0, (bodyBottom + bodyTop) * 0.5f, 0), new Vector3(w, bodyTop - bodyBottom, l), paint);
        // Cabin: glass all round with pillars, a roof in the body's colour. A hatchback's is further back.
        float cabinL = l * (v == 1 ? 0.42f : 0.5f), cabinZ = v == 2 ? -l * 0.12f : -l * 0.05f;
        float roofY = h - 0.06f;
        b.AddBoxAt(new Vector3(0, (bodyTop + roofY) * 0.5f, cabinZ), new Vector3(w * 0.84f, roofY - bodyTop, cabinL), glass);
        b.AddBoxAt(new Vector3(0, roofY + 0.03f, cabinZ), new Vector3(w * 0.86f, 0.06f, cabinL * 0.96f), paint);
        for (int side = -1; side <= 1; side += 2)
            b.AddBoxAt(new Vector3(side * w * 0.42f, (bodyTop + roofY) * 0.5f, cabinZ), new Vector3(0.03f, roofY - bodyTop, 0.1f), paint);
        // Bumpers, lights, wheels.
        b.AddBoxAt(new Vector3(0, bodyBottom + 0.12f, l * 0.5f + 0.03f), new Vector3(w * 0.98f, 0.2f, 0.08f), dark);
        b.AddBoxAt(new Vector3(0, bodyBottom + 0.12f, -l * 0.5f - 0.03f), new Vector3(w * 0.98f, 0.2f, 0.08f), dark);
        for (int side = -1; side <= 1; side += 2)
        {
            b.AddBoxAt(new Vector3(side * w * 0.36f, bodyTop - 0.14f, l * 0.5f + 0.02f), new Vector3(w * 0.2f, 0.12f, 0.05f), new Rgba(0.98f, 0.96f, 0.85f));
            b.AddBoxAt(new Vector3(side * w * 0.38f, bodyTop - 0.14f, -l * 0.5f - 0.02f), new Vector3(w * 0.16f, 0.12f, 0.05f), new Rgba(0.8f, 0.08f, 0.08f));
            for (int end = -1; end <= 1; end += 2)
            {
                var at = new Vector3(side * (w * 0.5f - 0.12f), wheelR, end * l * 0.32f);
                b.AddCylinder(wheelR, 0.24f, 10, dark, MeshBuilder.At(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)));
                b.AddCylinder(wheelR * 0.55f, 0.25f, 8, new Rgba(0.7f, 0.72f, 0.74f), MeshBuilder.At(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)));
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
        float half = width * 0.5f + 0.5f;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * half;
            for (int i = 0; i < 7; i++)
                b.AddBoxAt(new Vector3(x, 0.35f + i * 0.7f, 0), new Vector3(0.34f, 0.7f, 0.34f), i % 2 == 0 ? yellow : blue);
            b.AddBoxAt(new Vector3(x, 0.1f, 0), new Vector3(0.7f, 0.2f, 0.7f), new Rgba(0.3f, 0.3f, 0.32f));
        }
        int n = Math.Max(4, (int)MathF.Round(2f * half / 1.2f));
        for (int i = 0; i < n; i++)
        {
            float x = -half + (i + 0.5f) * 2f * half / n;
            b.AddBoxAt(new Vector3(x, 4.6f, 0), new Vector3(2f * half / n, 0.7f, 0.12f), i % 2 == 0 ? blue : yellow);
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
        posts.AddBoxAt(new Vector3(0, 6.5f, 0), new Vector3(2f * half + 0.5f, 0.25f, 0.5f), red);
        var checker = new MeshBuilder();
        // The banner, both faces chequered, and the strip on the road.
        Shapes.Quad(checker, new Vector3(-half, 5.0f, 0.27f), new Vector3(half, 5.0f, 0.27f), new Vector3(half, 6.35f, 0.27f), new Vector3(-half, 6.35f, 0.27f), Vector3.UnitZ, Rgba.White);
        Shapes.Quad(checker, new Vector3(-half, 5.0f, -0.27f), new Vector3(half, 5.0f, -0.27f), new Vector3(half, 6.35f, -0.27f), new Vector3(-half, 6.35f, -0.27f), -Vector3.UnitZ, Rgba.White);
        checker.AddBoxAt(new Vector3(0, 5.67f, 0), new Vector3(2f * half, 1.35f, 0.5f), new Rgba(0.1f, 0.1f, 0.1f));
        var strip = new MeshBuilder();
        float y = LevelSurface.PaintLift;
        var p = new[] { new Vector3(-width * 0.5f, y, -0.9f), new Vector3(width * 0.5f, y, -0.9f), new Vector3(width * 0.5f, y, 0.9f), new Vector3(-width * 0.5f, y, 0.9f) };
        var stripMesh = new Mesh("Finish strip", p, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 0), new(width / 1.8f * 2f, 0), new(width / 1.8f * 2f, 2f), new(0, 2f)], null, [0, 2, 1, 0, 3, 2]);
        checker.AddMesh(stripMesh);
        return new([new PropPart(PropMaterial.Painted, posts.Build("Finish posts")), new PropPart(PropMaterial.Checker, checker.Build("Finish banner"))]);
    });

    /// <summary>A glowing diamond over a ring on the ground: a vehicle-swap pick-up. The diamond spins.</summary>
    public static Prop PickupToken(MapLook look) => Cached(look, "pickup", () =>
    {
        var ring = new MeshBuilder();
        ring.AddCylinder(1.8f, 0.06f, 20, new Rgba(0.1f, 0.75f, 0.95f), MeshBuilder.At(new Vector3(0, 0.03f, 0)));
        ring.AddCylinder(1.5f, 0.07f, 20, new Rgba(0.9f, 0.95f, 1f), MeshBuilder.At(new Vector3(0, 0.035f, 0)));
        var token = new MeshBuilder();
        token.AddSphere(0.8f, 2, 4, new Rgba(0.2f, 0.85f, 1f), MeshBuilder.At(Vector3.Zero, scale: new Vector3(1f, 1.5f, 1f)));
        token.AddBoxAt(new Vector3(0, 0, 0), new Vector3(0.9f, 0.35f, 0.5f), new Rgba(1f, 1f, 1f));
        return new([new PropPart(PropMaterial.Glow, ring.Build("Pickup ring"))], new PropPart(PropMaterial.Glow, token.Build("Pickup token")), new Vector3(0, 1.6f, 0), "Token");
    });
}
