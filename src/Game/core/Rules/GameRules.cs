using System.Text.Json;
using ParkDrive.Game.Data;

namespace ParkDrive.Game.Core;

/// <summary>
/// The game's figures: rewards, prices, advert cadences and the like, read once from the rules
/// file (content/Data/rules.json, built into the game) by the same strict reader as the levels.
/// A field the reader does not know, or a value out of its range, fails with a message naming the
/// file and the field. Each section is a record of its own, in a file of its own beside this one:
/// a new section adds its record, its property and one line to <see cref="Load"/>.
/// </summary>
public sealed partial class GameRules
{
    public const string FileName = "rules.json";
    private const string ResourceName = "ParkDrive.Game.rules.json";

    private static readonly Lazy<GameRules> BuiltIn = new(LoadBuiltIn);
    [ThreadStatic] private static GameRules? swapped;

    private GameRules() { }

    /// <summary>The rules in force: the built-in file, or the rules a test put in place on this thread.</summary>
    public static GameRules Current => swapped ?? BuiltIn.Value;

    /// <summary>The rules file as built into the game.</summary>
    public static string BuiltInText()
    {
        using var stream = typeof(GameRules).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new DataFormatException(FileName, "", "is not built into the game");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Reads a rules file; a fault names the file and the field.</summary>
    public static GameRules Load(string fileName, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new DataFormatException(fileName, "", $"is not valid JSON (line {ex.LineNumber + 1}: {ex.Message})", ex);
        }
        using (doc)
        {
            var root = JsonFields.Root(fileName, doc.RootElement);
            var rules = new GameRules
            {
                Start = StartRules.Read(root.Object("start")),
                Levels = LevelRules.Read(root.Object("levels")),
                Parking = ParkingRules.Read(root.Object("parking")),
                Ads = AdRules.Read(root.Object("ads")),
                Rewards = RewardRules.Read(root.Object("rewards")),
                Stunts = StuntRules.Read(root.Object("stunts")),
                Traffic = TrafficRules.Read(root.Object("traffic")),
                FreeCoins = FreeCoinsRules.Read(root.Object("freeCoins")),
                Shop = ShopRules.Read(root.Object("shop")),
                DailyReward = DailyRewardRules.Read(root.Object("dailyReward")),
                Catalogue = CatalogueRules.Read(root.Object("catalogue")),
                Paint = PaintRules.Read(root.Object("paint")),
                Rims = RimRules.Read(root.Object("rims")),
                VehicleOffer = VehicleOfferRules.Read(root.Object("vehicleOffer")),
                Garage = GarageRules.Read(root.Object("garage")),
                Assist = AssistRules.Read(root.Object("assist")),
                Timings = TimingRules.Read(root.Object("timings")),
            };
            root.Done();
            return rules;
        }
    }

    /// <summary>Puts these rules in force on this thread until the returned scope is disposed (for tests).</summary>
    public static IDisposable Use(GameRules rules)
    {
        var before = swapped;
        swapped = rules;
        return new Scope(before);
    }

    private static GameRules LoadBuiltIn() => Load(FileName, BuiltInText());

    /// <summary>
    /// Reads the built-in rules once at start-up: null when they are sound, else what is wrong in
    /// one line (file, field, problem), also written to the log, so the start can end cleanly
    /// instead of failing later wherever a figure is first needed.
    /// </summary>
    public static string? CheckBuiltIn(Action<string> log) => Check(() => Current, log);

    /// <summary>As <see cref="CheckBuiltIn"/>, for a rules file given as text (for tests).</summary>
    public static string? Check(string fileName, string json, Action<string> log) => Check(() => Load(fileName, json), log);

    private static string? Check(Func<GameRules> read, Action<string> log)
    {
        try
        {
            read();
            return null;
        }
        catch (DataFormatException ex)
        {
            string line = "the game's rules cannot be used: " + ex.Message.ReplaceLineEndings(" ");
            log(line);
            return line;
        }
    }

    private sealed class Scope(GameRules? before) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            swapped = before;
        }
    }
}

/// <summary>A whole number drawn from [Low, High) by the game's random source; equal ends give that number without a draw.</summary>
public readonly record struct CoinRange(int Low, int High)
{
    public int Draw() => ParkDrive.Platform.Rng.Range(Low, High);

    internal static CoinRange Read(JsonFields f, string name, int max = 1_000_000)
    {
        var (low, high) = f.IntegerRange(name, 0, max);
        return new CoinRange(low, high);
    }
}

/// <summary>An advert chance: a number is drawn from [0, Draw) and the advert shows when it is one of ShowOn.</summary>
public sealed record AdDraw(int Draw, IReadOnlyList<int> ShowOn)
{
    public bool Roll()
    {
        int n = ParkDrive.Platform.Rng.Range(0, Draw);
        foreach (var v in ShowOn) if (v == n) return true;
        return false;
    }

    internal static AdDraw Read(JsonFields parent, string name)
    {
        var f = parent.Object(name);
        int draw = f.Integer("draw", 1, 1000);
        var showOn = f.Integers("showOn", 0, draw - 1, minCount: 0);
        f.Done();
        return new AdDraw(draw, showOn);
    }
}
