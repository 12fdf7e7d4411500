/*
 * Checks how the rules JSON is read, how its figures reach play, and how bad files are refused.
 * Most tests start from the built-in text: Changed parses it, applies one edit and loads the
 * result under another name. The tests of play put such rules in force with GameRules.Use before
 * they build a scene, bench or host, and keep them in force until the test ends. The refusal tests
 * patch the JSON through Merge, or resize an array, and compare the message.
 */
using System.Text.Json.Nodes;
using ParkDrive.Game.Core;
using ParkDrive.Game.Data;
using ParkDrive.Game.Tests.Driving;
using ParkDrive.Game.Tests.Parking;
using ParkDrive.Platform;

namespace ParkDrive.Game.Tests.Core;

public class GameRulesTests
{
    /// <summary>The built-in rules file with one change made to it.</summary>
    private static GameRules Changed(Action<JsonObject> change)
    {
        // Parsed afresh on each call, so one test's edit cannot reach another. The edited tree
        // goes back to text and through GameRules.Load, so it meets the same checks as a file
        // would.
        var json = JsonNode.Parse(GameRules.BuiltInText())!.AsObject();
        change(json);
        return GameRules.Load("rules-copy.json", json.ToJsonString());
    }

    [Fact]
    public void The_built_in_rules_are_read_as_the_file_writes_them()
    {
        // Read against the file itself, so a designer's edit fails nothing while a wrong reading does.
        var r = GameRules.Current;
        var j = JsonNode.Parse(GameRules.BuiltInText())!;
        Assert.Equal((int)j["start"]!["totalCoins"]!, r.Start.TotalCoins);
        Assert.Equal((int)j["rewards"]!["doubleReward"]!, r.Rewards.DoubleReward);
        var win = j["levels"]!["win"]!["coins"]!.AsArray();
        Assert.Equal(new CoinRange((int)win[0]!, (int)win[1]!), r.Levels.WinCoins);
        int perScene = (int)j["levels"]!["levelsPerScene"]!;
        var scenes = j["levels"]!["gameplayScenes"]!.AsArray().Select(n => (int)n!).ToArray();
        // Levels count from 0. With 10 levels per scene and 3 scenes, level 9 is the last in the
        // first scene and level 29 the last in the last scene. Level 30 and level -1 are out of
        // range and both give 0.
        Assert.Equal(scenes[0], r.Levels.SceneFor(perScene - 1));
        Assert.Equal(scenes[^1], r.Levels.SceneFor(perScene * scenes.Length - 1));
        Assert.Equal([0, 0], new[] { perScene * scenes.Length, -1 }.Select(r.Levels.SceneFor));
        var rows = j["parking"]!["byCollisions"]!.AsArray();
        Assert.Equal((int)rows[0]!["stars"]!, r.Parking.For(0)!.Stars);
        // Rows are indexed by number of collisions from 0, so the row count is the first number
        // without a row, and it gives null.
        Assert.Null(r.Parking.For(rows.Count));
        var retries = j["ads"]!["loadRetrySeconds"]!.AsArray().Select(n => (float)n!).ToArray();
        // Attempts past the end of the list keep the last delay. With three delays the attempts
        // tried are 0, 2 and 23, which give the first, the last and the last again.
        Assert.Equal([retries[0], retries[^1], retries[^1]], new[] { 0, retries.Length - 1, retries.Length + 20 }.Select(r.Ads.RetryDelay));
        var lineUp = j["garage"]!["lineUp"]!.AsArray();
        Assert.Equal(lineUp.Select(v => (int)v!["price"]!), r.Garage.LineUp.Select(v => v.Price));
        Assert.Equal((float)j["timings"]!["parking"]!["holdSeconds"]!, r.Timings.ParkingHoldSeconds);
    }

    [Fact]
    public void The_double_reward_paid_follows_the_rules_file()
    {
        // Using declarations are disposed in reverse order, so the scene goes before the changed
        // rules do.
        using var rules = GameRules.Use(Changed(j => j["rewards"]!["doubleReward"] = 777));
        using var s = new DrivingScene(prefs: () => Prefs.SetInt(PrefKeys.TotalCoins, 1000));
        s.Manager.GrantDoubleReward();
        // The balance is right at once, 1000 + 777 = 1777, while the win panel's texts are read
        // only after 3.2 more seconds of play.
        Assert.Equal(1777, s.Coins);
        s.RunSeconds(3.2f);
        Assert.Equal("777", s.WinTexts[1].Text);
        Assert.Equal("1777", s.WinTexts[3].Text);
    }

    [Fact]
    public void The_parking_reward_paid_follows_the_rules_file()
    {
        // Row 0 is the one for no collisions. Each range has equal ends, so the reward cannot
        // vary: 1234 coins and a bonus of 6 make 1240.
        using var rules = GameRules.Use(Changed(j =>
            j["parking"]!["byCollisions"]![0] = JsonNode.Parse("""{ "coins": [1234, 1234], "bonus": [6, 6], "stars": 3 }""")));
        using var bench = new ParkingBench(level: 4, engineProcedure: false);
        bench.Park(true);
        bench.RunSeconds(4.2f);
        Assert.True(bench.Manager.IsFinished);
        Assert.Equal(1240, bench.Coins);
    }

    [Fact]
    public void The_vehicle_offer_compares_the_line_up_prices_and_raises_the_picked_one_by_the_rules_figure()
    {
        var changed = Changed(j =>
        {
            // With a balance of 350, vehicle 0 at 900 is out of reach and vehicle 1 at 100 is not,
            // so a pick that ignored the prices would show.
            j["garage"]!["lineUp"]![0]!["price"] = 900;
            j["garage"]!["lineUp"]![1]!["price"] = 100;
            j["vehicleOffer"]!["raiseAfterOffer"] = 7;
        });
        using var rules = GameRules.Use(changed);
        using var host = new ParkDrive.Platform.Hosting.HeadlessHost();
        host.Engine.MakeCurrent();
        Prefs.SetInt(PrefKeys.TotalCoins, 350);
        var prices = changed.Garage.LineUp.Select(v => v.Price).ToArray();
        // The offer gets a copy because it raises a price in its own array; prices must stay as
        // loaded to work out the expected 107 for vehicle 1.
        var offer = new ParkDrive.Game.Selection.LevelSelection { TrucksPricesArr = prices.ToArray() };
        offer.CheckNewTruckStatus();
        // The first vehicle the balance pays for (vehicle 1 at 100) is picked and its price raised.
        Assert.Equal(prices.Select((p, i) => i == 1 ? p + 7 : p), offer.TrucksPricesArr);
    }

    /// <summary>
    /// Each row is a patch with one bad field and the start of the expected message, so a message
    /// may go on after the text given here. The path in it must lead to the exact field, with array
    /// indexes.
    /// </summary>
    [Theory]
    [InlineData("""{ "rewards": { "doubleReward": -5 } }""", "rewards.doubleReward must be between 0 and 1000000 (was -5)")]
    [InlineData("""{ "rewards": { "doubleRewrd": 250 } }""", "rewards.doubleRewrd is not a field here (known fields: doubleReward)")]
    [InlineData("""{ "levels": { "win": { "coins": [400, 300] } } }""", "levels.win.coins must be [low, high] with low not above high (was [400, 300])")]
    [InlineData("""{ "levels": { "fail": { "coins": [100] } } }""", "levels.fail.coins needs at least 2 numbers (has 1)")]
    [InlineData("""{ "start": { "totalCoins": "500" } }""", "start.totalCoins must be a whole number (was \"500\")")]
    [InlineData("""{ "ads": { "interstitials": { "pause": { "showOn": [9] } } } }""", "ads.interstitials.pause.showOn[0] must be between 0 and 7 (was 9)")]
    [InlineData("""{ "parking": { "byCollisions": [ { "stars": 4 } ] } }""", "parking.byCollisions[0].stars must be between 0 and 3 (was 4)")]
    [InlineData("""{ "shops": {} }""", "shops is not a field here")]
    [InlineData("""{ "freeCoins": { "repeatFrom": 4 } }""", "freeCoins.repeatFrom must be between 1 and 3 (was 4)")]
    [InlineData("""{ "dailyReward": { "cash": [100, 200, 300, 400, 500, 600] } }""", "dailyReward.cash needs at least 7 numbers (has 6)")]
    [InlineData("""{ "catalogue": { "cars": [ { "ratings": { "speed": 1.5 } } ] } }""", "catalogue.cars[0].ratings.speed must be between 0 and 1 (was 1.5)")]
    [InlineData("""{ "catalogue": { "buses": [ { "name": " " } ] } }""", "catalogue.buses[0].name must be 1 to 24 characters, not blank")]
    [InlineData("""{ "paint": { "prices": [0, 1, 2, 3, 4, 5, 6, 7] } }""", "paint.prices needs one price per colour (12, has 8)")]
    [InlineData("""{ "paint": { "colours": ["#FFFFFF", "red", "#000000", "#111111", "#222222", "#333333", "#444444", "#555555"] } }""", "paint.colours[1] must be a colour")]
    [InlineData("""{ "rims": { "prices": [1, 2, 3] } }""", "rims.prices needs at least 4 numbers (has 3)")]
    [InlineData("""{ "garage": { "lineUp": [ { "tuning": { "base": "tractor" } } ] } }""", "garage.lineUp[0].tuning.base must be one of")]
    [InlineData("""{ "garage": { "lineUp": [ { "tuning": { "topSpeed": 200 } } ] } }""", "garage.lineUp[0].tuning.topSpeed is not a field here")]
    [InlineData("""{ "garage": { "lineUp": [ { "tuning": { "gears": 2.5 } } ] } }""", "garage.lineUp[0].tuning.gears must be a whole number")]
    [InlineData("""{ "catalogue": { "cars": [ { "tuning": { "mass": 0 } } ] } }""", "catalogue.cars[0].tuning.mass must be between 50 and 100000 (was 0)")]
    [InlineData("""{ "catalogue": { "trucks": [ { "tuning": { "peakRpm": 9000 } } ] } }""", "catalogue.trucks[0].tuning needs idleRpm < peakRpm < maxRpm")]
    public void A_bad_field_fails_naming_the_file_and_the_field(string patch, string message)
    {
        var e = Assert.Throws<DataFormatException>(() => Changed(j => Merge(j, JsonNode.Parse(patch)!.AsObject())));
        Assert.StartsWith("rules-copy.json: " + message, e.Message);
    }

    [Theory]
    [InlineData(5, "garage.lineUp needs at least 6 entries (has 5)")]
    [InlineData(7, "garage.lineUp may hold at most 6 entries (has 7)")]
    public void A_line_up_of_other_than_six_vehicles_is_refused_in_one_logged_line(int entries, string message)
    {
        var json = JsonNode.Parse(GameRules.BuiltInText())!.AsObject();
        // Five entries drop the last vehicle, and seven add a copy of the first. The copy is a
        // deep clone because a JSON node can have only one parent, and adding the same node twice
        // throws.
        var lineUp = json["garage"]!["lineUp"]!.AsArray();
        while (lineUp.Count > entries) lineUp.RemoveAt(lineUp.Count - 1);
        while (lineUp.Count < entries) lineUp.Add(lineUp[0]!.DeepClone());
        var log = new List<string>();

        string? line = GameRules.Check("rules.json", json.ToJsonString(), log.Add);

        Assert.Equal("the game's rules cannot be used: rules.json: " + message, line);
        Assert.Equal([line!], log);
        // Null means the rules were accepted. The same log is passed on, so the count below also
        // proves that good rules add no line.
        Assert.Null(GameRules.Check("rules.json", GameRules.BuiltInText(), log.Add));
        Assert.Null(GameRules.CheckBuiltIn(log.Add));
        Assert.Single(log);
    }

    [Fact]
    public void A_file_that_is_not_json_names_the_file()
    {
        // The text breaks off after the colon, so it fails in the JSON parser before any field is
        // looked at.
        var e = Assert.Throws<DataFormatException>(() => GameRules.Load("rules.json", "{ \"start\": "));
        Assert.StartsWith("rules.json: is not valid JSON", e.Message);
    }

    /// <summary>Writes the patch's fields over the object's, object by object (arrays by index).</summary>
    private static void Merge(JsonObject into, JsonObject patch)
    {
        foreach (var (name, value) in patch.ToList())
        {
            // Objects merge field by field. An array of objects merges by index, so a patch of
            // cars[0].ratings.speed leaves the other cars and ratings alone, and it must not be
            // longer than the array it patches. Anything else replaces the old value whole, such
            // as a number list or an unknown name, which is how doubleRewrd gets into the file.
            // The value is cloned because it already has a parent in the patch.
            if (value is JsonObject o && into[name] is JsonObject target) Merge(target, o);
            else if (value is JsonArray a && into[name] is JsonArray targetArray && a.All(n => n is JsonObject))
                for (int i = 0; i < a.Count; i++) Merge(targetArray[i]!.AsObject(), a[i]!.AsObject());
            else into[name] = value?.DeepClone();
        }
    }
}
