/*
 * Turns the JSON text of one level into a LevelData, in one pass from bytes to validated data.
 * Load reads the disk and hands the bytes to the byte overload of Parse, which decodes them for
 * the string overload; a caller may enter at any of the three. The string overload parses the
 * document, ReadLevel pulls out the sections through one small reader per object, and
 * LevelValidator then checks the assembled result. The code keeps no mutable state between calls.
 * LevelDefaults holds sizes that the obstacle, checkpoint and finish readers fall back on.
 */
using ParkDrive.Game.Content.World;
using ParkDrive.Game.Data;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace ParkDrive.Game.Content.Levels;

/// <summary>
/// Reads a level file into <see cref="LevelData"/> and checks it against the format. Anything
/// that does not fit throws a <see cref="LevelFormatException"/> naming the file and the field.
/// </summary>
public static class LevelReader
{
    /// <summary>
    /// Nesting deeper than 16 makes JsonDocument.Parse throw a JsonException, so it is reported as
    /// invalid JSON. The comment and comma settings are repeated in FieldBeforeError and the two
    /// must agree.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>Reads level text; <paramref name="source"/> names it in errors ("map1/level03.json").</summary>
    public static LevelData Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from 0, so both get 1 added to match what a
            // text editor shows. The position counts UTF-8 bytes, so the column runs ahead of the
            // visible one after non-ASCII characters on the same line.
            var where = e.LineNumber is { } line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            var field = FieldBeforeError(json);
            if (field.Length > 0) where += $" (in {field})";
            throw new LevelFormatException(source, "", $"is not valid JSON{where}: {FirstSentence(e.Message)}", e);
        }
        // The fields read through root are views into doc and stop working once it is disposed, so
        // all reading has to finish inside this block.
        using (doc)
        {
            var root = LevelFields.Root(source, doc.RootElement);
            var data = ReadLevel(root);
            // Done closes an object and must follow the last read from it; a field added to
            // ReadLevel has to be read before this point. Validation comes after it because it
            // needs the complete LevelData.
            root.Done();
            LevelValidator.Validate(data);
            return data;
        }
    }

    public static LevelData Parse(byte[] utf8, string source)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        string text;
        // The second argument makes the decoder throw on malformed bytes. Without it they would
        // silently turn into replacement characters inside the level's text.
        try { text = new UTF8Encoding(false, true).GetString(utf8); }
        catch (DecoderFallbackException e) { throw new LevelFormatException(source, "", "is not UTF-8 text", e); }
        // GetString keeps a leading byte order mark as a character, and the JSON parser would
        // reject it as an invalid start of a value.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        return Parse(text, source);
    }

    /// <summary>Reads a level file from disk; errors name it by its last two path parts ("map1/level03.json").</summary>
    public static LevelData Load(string path)
    {
        var source = ShortName(path);
        byte[] bytes;
        // A missing file or folder is an IOException and so becomes a LevelFormatException. Other
        // exceptions, such as the ArgumentException for an empty path, reach the caller unchanged.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(source, "", $"cannot be read: {e.Message}", e);
        }
        return Parse(bytes, source);
    }

    /// <summary>
    /// Joins the last folder and the file name with a forward slash on every platform:
    /// "data/map1/level03.json" gives "map1/level03.json", and a bare "level03.json" stays as it
    /// is.
    /// </summary>
    internal static string ShortName(string path)
    {
        var file = Path.GetFileName(path);
        var dir = Path.GetFileName(Path.GetDirectoryName(path) ?? "");
        return string.IsNullOrEmpty(dir) ? file : dir + "/" + file;
    }

    /// <summary>The path of the field the reader was in when the text stopped being JSON ("bay.margin"), or "".</summary>
    private static string FieldBeforeError(string json)
    {
        // Each open container: its property name or array index so far.
        var stack = new List<(bool Array, string Name, int Index)>();
        // Reads the text a second time, because JsonException gives a position but the path has to
        // be rebuilt token by token. The options must accept the same comments and trailing commas
        // as the first parse, or this reader would stop earlier and name the wrong field. It gets
        // the whole text at once, so a file cut off midway also throws, with its open containers
        // still on the stack.
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        // The new container is itself an element if its parent is an array, so the
                        // parent's index moves on before the push. Its own index starts at -1,
                        // meaning that no element has been reached.
                        Advance(stack);
                        stack.Add((reader.TokenType == JsonTokenType.StartArray, "", -1));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                        break;
                    case JsonTokenType.PropertyName:
                        if (stack.Count > 0) stack[^1] = (false, reader.GetString() ?? "", -1);
                        break;
                    default:
                        Advance(stack);
                        break;
                }
            }
        }
        catch (JsonException) { }
        // What is left on the stack is the route to the fault. For {"roads": [{"width": 3},
        // {"width": x the entries are roads, index 1 and width, which gives "roads[1].width".
        var path = new StringBuilder();
        foreach (var (array, name, index) in stack)
        {
            if (array) { if (index >= 0) path.Append('[').Append(index).Append(']'); }
            else if (name.Length > 0) path.Append(path.Length > 0 ? "." : "").Append(name);
        }
        return path.ToString();

        static void Advance(List<(bool Array, string Name, int Index)> s)
        {
            if (s.Count > 0 && s[^1].Array) s[^1] = (true, "", s[^1].Index + 1);
        }
    }

    /// <summary>
    /// The parser's message ends with its own line and byte position after the first sentence.
    /// Cutting at the first ". " drops that part, since the caller has already stated the position
    /// counted from 1.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }

    // ------------------------------------------------------------------ the sections

    private static LevelData ReadLevel(JsonFields f)
    {
        // Map and level are indexes from 0, so the upper bounds are one below the counts.
        int map = f.Integer("map", 0, LevelCatalog.MapCount - 1);
        int level = f.Integer("level", 0, LevelCatalog.MaxLevels - 1);
        var kind = f.Choice<LevelKind>("kind");
        var timeLimit = f.OptionalNumber("timeLimit", LevelLimits.MinTimeLimit, LevelLimits.MaxTimeLimit);
        var start = ReadPlacement(f.Object("start"), headingRequired: true);
        var ground = ReadGround(f.Object("ground"));
        var roads = f.Objects("roads", ReadRoad);
        var ramps = f.Objects("ramps", ReadRamp);
        var obstacles = f.Objects("obstacles", ReadObstacle);
        var checkpoints = f.Objects("checkpoints", ReadCheckpoint);
        var failZones = f.Objects("failZones", ReadFailZone);
        var finishFields = f.OptionalObject("finish");
        var finish = finishFields is null ? null : Done(finishFields, ReadFinish(finishFields));
        var bayFields = f.OptionalObject("bay");
        var bay = bayFields is null ? null : Done(bayFields, ReadBay(bayFields));
        var scenery = f.Objects("scenery", ReadScenery, maxCount: 5000);
        var pickups = f.Objects("pickups", ReadPickup);
        // At least one leg here, and at least one point per leg in ReadGuideLeg, mean the guide is
        // never empty. LevelLayout.Goal depends on that when it falls back to the last guide
        // point.
        var guide = f.Objects("guide", ReadGuideLeg, minCount: 1);
        var traffic = f.Choice("traffic", TrafficDensity.None);
        var time = f.Choice("time", TimeOfDay.Day);
        var bayCars = f.Objects("bayCars", ReadBayCar, maxCount: 8);
        return new LevelData
        {
            Source = f.File,
            Map = map,
            Level = level,
            Kind = kind,
            TimeLimit = timeLimit,
            Start = start,
            Ground = ground,
            Roads = roads,
            Ramps = ramps,
            Obstacles = obstacles,
            Checkpoints = checkpoints,
            FailZones = failZones,
            Finish = finish,
            Bay = bay,
            Scenery = scenery,
            Pickups = pickups,
            Guide = guide,
            Traffic = traffic,
            Time = time,
            BayCars = bayCars,
        };
    }

    /// <summary>
    /// Lets an object be read and closed in one expression. The argument is evaluated before the
    /// call, so the fields of f have been read by the time Done runs.
    /// </summary>
    private static T Done<T>(JsonFields f, T value)
    {
        f.Done();
        return value;
    }

    private static float Heading(JsonFields f, bool required) =>
        required
            ? f.Number("heading", -LevelLimits.Heading, LevelLimits.Heading)
            : f.Number("heading", -LevelLimits.Heading, LevelLimits.Heading, 0f);

    /// <summary>
    /// Closes f itself, so it suits only an object that holds nothing but a position and a heading,
    /// such as start or spawn.
    /// </summary>
    private static Placement ReadPlacement(JsonFields f, bool headingRequired)
    {
        var p = new Placement(f.Point("position"), Heading(f, headingRequired));
        f.Done();
        return p;
    }

    private static GroundData ReadGround(JsonFields f)
    {
        var size = f.Vector2("size", 20f, 4000f, shape: "[width, depth]");
        var center = f.Vector2("center", -LevelLimits.Coordinate, LevelLimits.Coordinate, Vector2.Zero);
        var style = f.Choice<GroundStyle>("style");
        var height = f.Number("height", -500f, 500f, 0f);
        var hills = f.Objects("hills", h => new HillData(
            h.Vector2("center", -LevelLimits.Coordinate, LevelLimits.Coordinate),
            h.Number("radius", 2f, 1500f),
            h.Number("height", 0.1f, 400f)));
        f.Done();
        return new GroundData(size, center, style, height, hills);
    }

    private static RoadData ReadRoad(JsonFields f) => new(
        f.Points("points", 2),
        f.Number("width", 3f, 120f),
        f.Choice("surface", RoadSurface.Asphalt),
        f.Bool("lines", true),
        f.Choice("edge", RoadEdge.None),
        f.Number("sidewalk", 0f, 12f, 0f),
        f.Bool("bridge", false));

    /// <summary>
    /// The shared range of 0.1 to 100 is too loose for width and length, so they are checked again.
    /// A rise equal to the length is the steepest allowed, 45 degrees: [4, 2, 2] passes and [4, 3,
    /// 2] fails.
    /// </summary>
    private static RampData ReadRamp(JsonFields f)
    {
        var position = f.Point("position");
        var heading = Heading(f, required: true);
        var size = f.Vector3("size", 0.1f, 100f);
        if (size.X < 1f) throw f.Error("size", $"must be at least 1 m wide (was {JsonFields.Fmt(size.X)})");
        if (size.Z < 1f) throw f.Error("size", $"must be at least 1 m long (was {JsonFields.Fmt(size.Z)})");
        if (size.Y > size.Z) throw f.Error("size", $"rises {JsonFields.Fmt(size.Y)} m over {JsonFields.Fmt(size.Z)} m; a ramp may rise at most as much as its length");
        return new RampData(position, heading, size);
    }

    private static ObstacleData ReadObstacle(JsonFields f)
    {
        var type = f.Choice<ObstacleType>("type");
        BayAnchor? anchor = null;
        var besideBay = f.OptionalObject("besideBay");
        if (besideBay is not null)
        {
            anchor = new BayAnchor(
                besideBay.Choice<BaySide>("side"),
                besideBay.Number("gap", 0f, 30f, 0.5f),
                besideBay.Number("offset", -60f, 60f, 0f));
            besideBay.Done();
        }
        // An anchored obstacle keeps the default position, because LevelLayout works out the spot
        // from the bay, and its heading is then added to the bay's. A parked car of default size
        // on the left with gap 0.5 and heading 0 has its centre 0.5 + 0.925 m beyond the bay's
        // edge. A position given as well is rejected, since it would have no effect.
        LevelPoint position = default;
        if (anchor is null) position = f.Point("position");
        else if (f.Has("position")) throw f.Error("position", "cannot be given with besideBay (the bay places the obstacle)");
        var heading = Heading(f, required: false);
        // The fallback size depends on the type, which is why type is read first.
        var size = f.Vector3("size", 0.05f, 200f, LevelDefaults.ObstacleSize(type));
        var color = f.Color("color");
        return new ObstacleData(type, position, heading, size, color, anchor);
    }

    private static CheckpointData ReadCheckpoint(JsonFields f) => new(
        f.Point("position"),
        Heading(f, required: true),
        f.Vector3("size", 0.5f, 400f, LevelDefaults.CheckpointSize),
        ReadPlacement(f.Object("spawn"), headingRequired: true));

    private static FailZoneData ReadFailZone(JsonFields f) => new(
        f.Choice<FailZoneType>("type"),
        f.Point("position"),
        Heading(f, required: false),
        f.Vector3("size", 0.5f, 4000f));

    private static FinishData ReadFinish(JsonFields f) => new(
        f.Point("position"),
        Heading(f, required: true),
        f.Number("width", 2f, 120f, LevelDefaults.FinishWidth),
        f.Bool("fireworks", true));

    /// <summary>
    /// The file gives no bay size, because BayLayout adds the margin to each side of the vehicle:
    /// one 1.8 m wide with margin 0.5 gets a bay 2.8 m wide. The nose and tail triggers are twice
    /// the margin across, so the lower limit keeps them at least 0.2 m wide.
    /// </summary>
    private static BayData ReadBay(JsonFields f) => new(
        f.Point("position"),
        Heading(f, required: true),
        f.Number("margin", LevelLimits.MinMargin, LevelLimits.MaxMargin),
        f.Choice<BayEntry>("entry"));

    private static SceneryData ReadScenery(JsonFields f)
    {
        var type = f.Choice<SceneryType>("type");
        var position = f.Point("position");
        var heading = Heading(f, required: false);
        var scale = f.Number("scale", 0.1f, 20f, 1f);
        Vector3? size = f.Has("size") ? f.Vector3("size", 0.1f, 4000f) : null;
        var color = f.Color("color");
        // Count includes the first piece, so 1 with a zero step means no repeat. LevelLayout puts
        // piece k at position + step * k; a count of 3 with step [10, 0, 0] stands at 0, 10 and 20
        // m along x.
        int count = 1;
        var step = Vector3.Zero;
        var repeat = f.OptionalObject("repeat");
        if (repeat is not null)
        {
            count = repeat.Integer("count", 1, 500);
            step = repeat.Vector3("step", -1000f, 1000f);
            repeat.Done();
        }
        return new SceneryData(type, position, heading, scale, size, color, count, step);
    }

    /// <summary>
    /// Position and heading belong to the pickup object itself, so the Placement is built here;
    /// ReadPlacement would call Done on the pickup's own fields.
    /// </summary>
    private static PickupData ReadPickup(JsonFields f) => new(
        f.Integer("vehicle", 0, LevelLimits.MaxVehicle),
        new Placement(f.Point("position"), Heading(f, required: false)));

    /// <summary>
    /// One point is enough for a leg, because LevelLayout joins the legs into one path and the
    /// segment to that point starts where the previous leg ended. Bay cars share this reader.
    /// </summary>
    private static GuideLeg ReadGuideLeg(JsonFields f)
    {
        var gear = f.Choice("gear", Gear.Forward);
        return new GuideLeg(gear == Gear.Reverse, f.Points("points", 1));
    }

    private static BayCarData ReadBayCar(JsonFields f) => new(
        f.Objects("legs", ReadGuideLeg, minCount: 1, maxCount: 8),
        f.Number("delay", 0f, 300f, 0f),
        f.Bool("leave", false),
        f.Color("color"));

    private enum Gear { Forward, Reverse }
}

/// <summary>Sizes the format uses when a file leaves them out.</summary>
public static class LevelDefaults
{
    /// <summary>
    /// Width, height and length, in that order. PlacedBox stands on the centre of its bottom face,
    /// so this one reaches 5 m up from the checkpoint's position.
    /// </summary>
    public static readonly Vector3 CheckpointSize = new(12f, 5f, 2f);
    public const float FinishWidth = 12f;

    /// <summary>Width, height and length of each obstacle type.</summary>
    public static Vector3 ObstacleSize(ObstacleType type) => type switch
    {
        ObstacleType.Cone => new Vector3(0.4f, 0.75f, 0.4f),
        ObstacleType.Barrier => new Vector3(2.0f, 1.1f, 0.45f),
        ObstacleType.Wall => new Vector3(6f, 1.6f, 0.4f),
        ObstacleType.ParkedCar => new Vector3(1.85f, 1.5f, 4.4f),
        ObstacleType.Block => new Vector3(1.5f, 0.9f, 1.5f),
        _ => Vector3.One,
    };
}
