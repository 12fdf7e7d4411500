/*
 * Feeds LevelReader small levels and checks either the records it returns or the
 * LevelFormatException it throws. Parking and Driving are well-formed bases; each damage case
 * parses its base into a new JSON tree, changes one thing through Remove, Set or a direct edit,
 * and writes it back to text, so cases cannot affect one another. Broken syntax and files on disk
 * are tested with raw text instead.
 */
using System.Text.Json.Nodes;
using ParkDrive.Game.Content.Levels;
using ParkDrive.Game.Content.World;

namespace ParkDrive.Game.Tests.Levels;

/// <summary>Level files that do not fit the format fail with a message naming the file and the field.</summary>
public class LevelReaderTests
{
    /// <summary>
    /// Must agree with the map and level fields in Parking, since the reader compares them. The
    /// name hides System.IO.File inside this class, which is why the disk test writes that one out
    /// in full.
    /// </summary>
    private const string File = "map1/level03.json";

    // A small parking level that fits: a straight road, a forward bay at its end, the guide along it.
    private const string Parking = """
        {
          "map": 1, "level": 3, "kind": "parking", "timeLimit": 90,
          "start": { "position": [0, 0], "heading": 0 },
          "ground": { "size": [100, 100], "style": "concrete" },
          "roads": [ { "points": [[0, -10], [0, 40]], "width": 10 } ],
          "obstacles": [ { "type": "cone", "position": [3, 20] },
                         { "type": "parkedCar", "besideBay": { "side": "left", "gap": 0.8 } } ],
          "bay": { "position": [0, 30], "heading": 0, "margin": 0.6, "entry": "forward" },
          // comments and trailing commas are allowed, for hand-written files
          "scenery": [ { "type": "lamp", "position": [7, 10], "repeat": { "count": 3, "step": [0, 0, 10] } }, ],
          "guide": [ { "points": [[0, 0], [0, 30]] } ]
        }
        """;

    /// <summary>
    /// The guide's last leg runs from (0, 60) to (10, 120), about 9.5 degrees to the right, and at
    /// z = 107 it is at x = 7.8. The finish at (8, 107) with heading 9.5 thus lies across it, 13 m
    /// of z before the guide ends.
    /// </summary>
    private const string Driving = """
        {
          "map": 0, "level": 5, "kind": "driving",
          "start": { "position": [0, 0], "heading": 0 },
          "ground": { "size": [100, 200], "center": [0, 50], "style": "grass" },
          "roads": [ { "points": [[0, -10], [0, 60], [10, 120]], "width": 8 } ],
          "checkpoints": [ { "position": [0, 30], "heading": 0, "spawn": { "position": [0, 33], "heading": 0 } } ],
          "failZones": [ { "type": "water", "position": [20, -2, 40], "size": [10, 3, 30] } ],
          "finish": { "position": [8, 107], "heading": 9.5 },
          "pickups": [ { "vehicle": 2, "position": [0, 50] } ],
          "guide": [ { "points": [[0, 0], [0, 60], [10, 120]] } ]
        }
        """;

    [Fact]
    public void Well_formed_files_read_into_plain_records()
    {
        // This text contains a comment and a trailing comma, so the call also proves that the
        // reader accepts both.
        var p = LevelReader.Parse(Parking, File);
        Assert.Equal(LevelKind.Parking, p.Kind);
        Assert.Equal(90f, p.TimeLimit);
        // A position of two numbers is x and z, and the height stays null instead of becoming 0.
        // With three numbers the middle one is the height, as in the fail zone below, where it is
        // -2.
        Assert.Null(p.Start.Position.Y);
        Assert.Equal(BayEntry.Forward, p.Bay!.Entry);
        Assert.Equal(0.6f, p.Bay.Margin);
        // The cone gives no size in the text, so the default for its type is filled in; the
        // anchor's third value, 0, is likewise not in the text.
        Assert.Equal(LevelDefaults.ObstacleSize(ObstacleType.Cone), p.Obstacles[0].Size);
        Assert.Equal(new BayAnchor(BaySide.Left, 0.8f, 0f), p.Obstacles[1].BesideBay);
        // The repeat stays one entry with a count of 3; the reader does not expand it into three
        // lamps.
        Assert.Equal(3, p.Scenery[0].Count);

        var d = LevelReader.Parse(Driving, "map0/level05.json");
        Assert.Equal(-2f, d.FailZones[0].Position.Y);
        Assert.Equal(LevelDefaults.CheckpointSize, d.Checkpoints[0].Size);
        Assert.Equal(2, d.Pickups[0].Vehicle);
        // True although the finish does not mention fireworks: leaving the field out means they
        // are on.
        Assert.True(d.Finish!.Fireworks);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the start of the expected message and the
    /// damage. The damage edits the tree and returns null, or may return a replacement text to be
    /// parsed as it stands. Some rows break a rule from the other side: moving the start to z = -8
    /// leaves the guide's first point 8 m away, over the 3 m allowed, and making the bay a reverse
    /// one leaves the guide in the wrong gear.
    /// </summary>
    public static TheoryData<string, string, Func<JsonObject, string?>> Damaged() => new()
    {
        // what is wrong, the message expected after "map1/level03.json: ", the damage
        { "missing field", "bay.margin is missing", j => Remove(j["bay"]!, "margin") },
        { "missing section", "start is missing", j => Remove(j, "start") },
        { "wrong type", "start.heading must be a number (was \"north\")", j => Set(j["start"]!, "heading", "north") },
        { "wrong type of list", "obstacles must be an array [ ... ] (was an object)", j => Set(j, "obstacles", new JsonObject()) },
        { "out of range", "bay.margin must be between 0.1 and 3 (was -1)", j => Set(j["bay"]!, "margin", -1) },
        { "out of range time", "timeLimit must be between 10 and 900 (was 5)", j => Set(j, "timeLimit", 5) },
        { "unknown obstacle type", "obstacles[0].type must be one of cone, barrier, wall, parkedCar, block (was \"pylon\")", j => Set(j["obstacles"]![0]!, "type", "pylon") },
        { "unknown entry", "bay.entry must be one of forward, reverse (was \"sideways\")", j => Set(j["bay"]!, "entry", "sideways") },
        { "point of four numbers", "start.position must be [x, z] or [x, y, z] (has 4 numbers)", j => Set(j["start"]!, "position", new JsonArray(1, 2, 3, 4)) },
        { "misspelt field", "bay.magrin is not a field here", j => Set(j["bay"]!, "magrin", 0.5) },
        { "level of another file", "level must be 3 to match the file name (was 4)", j => Set(j, "level", 4) },
        { "parking without a time limit", "timeLimit is missing (a parking level needs one)", j => Remove(j, "timeLimit") },
        { "parking with a finish", "finish is not used in a parking level", j => Set(j, "finish", JsonNode.Parse("""{ "position": [0, 30], "heading": 0 }""")) },
        { "road point repeated", "roads[0].points[1] is only 0 m from the point before it", j => Set(j["roads"]![0]!, "points", JsonNode.Parse("[[0, -10], [0, -10], [0, 40]]")) },
        { "guide ending short of the bay", "guide must end at the bay's centre", j => Set(j["guide"]![0]!, "points", JsonNode.Parse("[[0, 0], [0, 20]]")) },
        { "guide entering a reverse bay forwards", "guide[0].gear must be reverse", j => Set(j["bay"]!, "entry", "reverse") },
        { "guide starting away from the start", "guide[0].points[0] must be within 3 m of start.position", j => Set(j["start"]!, "position", new JsonArray(0, -8)) },
        { "bay neighbour given a position", "obstacles[1].position cannot be given with besideBay", j => Set(j["obstacles"]![1]!, "position", new JsonArray(1, 1)) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_fails_naming_the_file_and_the_field(string what, string expected, Func<JsonObject, string?> damage)
    {
        // JsonNode rejects comments and trailing commas by default, and Parking has both, so
        // without these options the test would stop before reaching the reader.
        var json = JsonNode.Parse(Parking, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var text = damage(json) ?? json.ToJsonString();
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(text, File));
        // Compares only the beginning, so a row may leave out the tail of a long message, but the
        // file and field have to come first.
        Assert.True(e.Message.StartsWith($"{File}: {expected}", StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.Equal(File, e.File);
    }

    [Theory]
    [InlineData("checkpoints in the wrong order", "checkpoints[1] is passed by the guide before checkpoints[0]")]
    [InlineData("a guide that stops before the finish", "guide must cross the finish line")]
    [InlineData("a driving level with a bay", "bay is not used in a driving level")]
    public void Driving_levels_need_their_guide_through_every_checkpoint_to_the_finish(string what, string expected)
    {
        var j = JsonNode.Parse(Driving)!.AsObject();
        // The label itself selects the damage, so it must match the InlineData text exactly; a
        // label without a case of its own ends up in default and gets the bay.
        switch (what)
        {
            case "checkpoints in the wrong order":
                // Put in front of the existing checkpoint, this one at z = 50 becomes
                // checkpoints[0] and the one at z = 30 becomes checkpoints[1], which the guide
                // then reaches first.
                j["checkpoints"]!.AsArray().Insert(0, JsonNode.Parse("""{ "position": [0, 50], "heading": 0, "spawn": { "position": [0, 53], "heading": 0 } }"""));
                break;
            case "a guide that stops before the finish":
                // Ends at z = 90, 17 m short of the finish at z = 107.
                j["guide"]![0]!["points"] = JsonNode.Parse("[[0, 0], [0, 60], [5, 90]]");
                break;
            default:
                j["bay"] = JsonNode.Parse("""{ "position": [0, 30], "heading": 0, "margin": 0.5, "entry": "forward" }""");
                break;
        }
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(j.ToJsonString(), "map0/level05.json"));
        Assert.True(e.Message.StartsWith($"map0/level05.json: {expected}", StringComparison.Ordinal), e.Message);
    }

    /// <summary>
    /// The expected text may stand anywhere after the file name. In the first row the comma after 3
    /// is missing: counting from 1, the quote that opens "kind" is character 24, and level is the
    /// last field read before it. The second row shows the same for a nested field, named by its
    /// path. The fourth is valid JSON but not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"map\": 1, \"level\": 3 \"kind\": \"parking\" }", "line 1, column 24 (in level)")]
    [InlineData("{ \"bay\": { \"position\": [0, 30], \"margin\": 0.5 \"entry\": 1 } }", "(in bay.margin)")]
    [InlineData("{ \"map\": 1,\n  \"level\": 3,\n  \"kind\": \"park", "line 3")]
    [InlineData("[1, 2, 3]", "must hold one JSON object")]
    [InlineData("", "is not valid JSON")]
    public void Text_that_is_not_JSON_fails_naming_the_file_and_where(string text, string expected)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelReader.Parse(text, File));
        Assert.StartsWith($"{File}: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_file_on_disk_is_named_by_its_map_folder_and_file_name()
    {
        // The random part keeps simultaneous runs apart. map1 has to be the last folder, because
        // the reader names a file by its folder and file name.
        var dir = Path.Combine(Path.GetTempPath(), "levels-" + Guid.NewGuid().ToString("N")[..8], "map1");
        Directory.CreateDirectory(dir);
        // Whatever the outcome, the cleanup removes the parent of map1, so the randomly named
        // folder goes too.
        try
        {
            var path = Path.Combine(dir, "level03.json");
            // The replacement depends on the exact spacing in Parking; if it found nothing, the
            // file would be valid and Load would not throw.
            System.IO.File.WriteAllText(path, Parking.Replace("\"margin\": 0.6", "\"margin\": 7"));
            var e = Assert.Throws<LevelFormatException>(() => LevelReader.Load(path));
            Assert.Equal("map1/level03.json: bay.margin must be between 0.1 and 3 (was 7)", e.Message);

            // A file that does not exist is reported as a LevelFormatException too, so callers
            // have one exception type to handle for both.
            var missing = Assert.Throws<LevelFormatException>(() => LevelReader.Load(Path.Combine(dir, "level04.json")));
            Assert.StartsWith("map1/level04.json: cannot be read", missing.Message);
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    /// <summary>
    /// Returns null so that the caller serialises the edited tree. Removing a name that is not
    /// there changes nothing, and the case then fails because the reader does not throw.
    /// </summary>
    private static string? Remove(JsonNode node, string name)
    {
        node.AsObject().Remove(name);
        return null;
    }

    /// <summary>
    /// Replaces the field or adds it if it is absent, which is how the misspelt "magrin" gets in
    /// beside the real margin.
    /// </summary>
    private static string? Set(JsonNode node, string name, JsonNode? value)
    {
        node.AsObject()[name] = value;
        return null;
    }
}
