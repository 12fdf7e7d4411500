/*
 * Turns the games file into a checked, ready-to-serve catalog. Load is the way in, since the
 * constructor is private: it parses the JSON, validates every game, then has PromoArt paint each
 * picture and keeps only the PNG bytes. Validation comes first because painting and the web routes
 * depend on it, for example for parseable colours and a "play-store" link. After Load returns,
 * Find and Picture just look things up.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace ParkDrive.PromoService;

/// <summary>
/// The promoted games, read from the data file, with their four pictures painted at start-up:
/// a banner for landscape and for portrait screens, and a full-screen picture for each.
/// </summary>
public sealed partial class PromoCatalog
{
    /// <summary>
    /// The defaults stand in for keys missing from the file. Load then rejects an empty id or name,
    /// while a missing tagline draws nothing and missing colours fall back to those in
    /// PromoArt.Paint.
    /// </summary>
    public sealed class Game
    {
        [JsonPropertyName("game_id")] public string Id { get; set; } = "";
        [JsonPropertyName("game_name")] public string Name { get; set; } = "";
        [JsonPropertyName("tagline")] public string Tagline { get; set; } = "";
        [JsonPropertyName("colors")] public string[] Colors { get; set; } = [];
        [JsonPropertyName("store_links")] public Dictionary<string, string> StoreLinks { get; set; } = new();
    }

    /// <summary>
    /// Nullable members let Load tell a missing "games" list, which is an error, from an empty one,
    /// which loads as a catalog without games.
    /// </summary>
    private sealed class DataFile
    {
        [JsonPropertyName("response")] public string? Response { get; set; }
        [JsonPropertyName("games")] public List<Game>? Games { get; set; }
    }

    /// <summary>The pictures of each game: name, width, height.</summary>
    public static readonly (string Kind, int Width, int Height)[] PictureKinds =
    [
        ("logo_landscape", 728, 90),
        ("logo_potrait", 640, 100),
        ("feature_landscape", 1280, 720),
        ("feature_potrait", 720, 1280),
    ];

    /// <summary>
    /// Concurrent because Load fills it from parallel workers. Keys are "id/kind" and compared by
    /// exact case, unlike the ids in Find.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> pictures = new(StringComparer.Ordinal);

    private PromoCatalog(string response, IReadOnlyList<Game> games)
    {
        Response = response;
        Games = games;
    }

    public string Response { get; }
    public IReadOnlyList<Game> Games { get; }

    /// <summary>
    /// At most one game can match, because Load refuses ids that are equal when case is ignored.
    /// </summary>
    public Game? Find(string id) => Games.FirstOrDefault(g => string.Equals(g.Id, id, StringComparison.OrdinalIgnoreCase));

    /// <summary>The PNG of a game's picture, or null.</summary>
    public byte[]? Picture(string gameId, string kind) => pictures.GetValueOrDefault(gameId + "/" + kind);

    /// <summary>
    /// A slash is not allowed, which keeps the "id/kind" picture keys unambiguous.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,63}$")]
    private static partial Regex IdPattern();

    /// <summary>Reads the data file and paints every picture. A file that does not fit fails with a message naming the file and the game.</summary>
    public static PromoCatalog Load(string path)
    {
        DataFile? data;
        try
        {
            data = JsonSerializer.Deserialize<DataFile>(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // Program catches this type alone, printing its message and exiting with 1, so read
            // and parse failures are converted to it.
            throw new InvalidDataException($"The games file '{path}' could not be read: {ex.Message}", ex);
        }
        var games = data?.Games ?? throw new InvalidDataException($"The games file '{path}' has no \"games\" list.");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var g in games)
        {
            // An explicit null in the JSON replaces the property's default, hence the fallback to
            // an empty string, which the pattern refuses.
            if (!IdPattern().IsMatch(g.Id ?? ""))
                throw new InvalidDataException($"The games file '{path}': game '{g.Name}' needs a \"game_id\" of lower-case letters, digits and dashes.");
            if (!seen.Add(g.Id!)) throw new InvalidDataException($"The games file '{path}': game id '{g.Id}' is listed twice.");
            if (string.IsNullOrWhiteSpace(g.Name)) throw new InvalidDataException($"The games file '{path}': game '{g.Id}' has no \"game_name\".");
            // These links are handed to clients as they stand, in the list and as redirect
            // targets, so each must be an absolute http or https address.
            foreach (var (store, link) in g.StoreLinks)
                if (!Uri.TryCreate(link, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                    throw new InvalidDataException($"The games file '{path}': game '{g.Id}' has a \"{store}\" link that is not an http or https address.");
            // The tap route falls back to this link through the plain indexer, which would throw
            // if the key were absent.
            if (!g.StoreLinks.ContainsKey("play-store"))
                throw new InvalidDataException($"The games file '{path}': game '{g.Id}' needs a \"play-store\" link.");
            // Checked here so that Canvas.Rgb.Hex does not fail later, inside the parallel
            // painting. An empty list passes.
            foreach (var c in g.Colors)
                if (!ColorPattern().IsMatch(c)) throw new InvalidDataException($"The games file '{path}': game '{g.Id}' has a colour '{c}' that is not #RRGGBB.");
        }

        var catalog = new PromoCatalog(data!.Response ?? "success", games);
        // One work item per game and picture kind, so 10 games make 40. Each paints its own Canvas
        // and shares only the dictionary. The call blocks until all are done, so the returned
        // catalog is complete; an exception in a worker arrives wrapped in an AggregateException.
        Parallel.ForEach(games.SelectMany(g => PictureKinds.Select(k => (g, k))), item =>
        {
            var (game, (kind, w, h)) = item;
            catalog.pictures[game.Id + "/" + kind] = PromoArt.Paint(game, kind, w, h).ToPng();
        });
        return catalog;
    }

    [GeneratedRegex("^#[0-9A-Fa-f]{6}$")]
    private static partial Regex ColorPattern();
}

/// <summary>How a promoted game's pictures look: its colours, its name, its line and a play button.</summary>
public static class PromoArt
{
    /// <summary>
    /// Paints back to front, as later calls cover earlier ones. Sizes derive from w and h, but
    /// FitScale throws if its cap falls to 0, so a banner must be at least 24 pixels high.
    /// </summary>
    public static Canvas Paint(PromoCatalog.Game game, string kind, int w, int h)
    {
        // ElementAtOrDefault gives null past the end, so zero or one colour is enough and any
        // after the second are ignored.
        var main = Canvas.Rgb.Hex(game.Colors.ElementAtOrDefault(0) ?? "#4EA8DE");
        var deep = Canvas.Rgb.Hex(game.Colors.ElementAtOrDefault(1) ?? "#14213D");
        var c = new Canvas(w, h);
        c.Gradient(main, deep);
        // Stripes are a tenth of the shorter side but at least 6 pixels: 9 on a 728 x 90 banner,
        // 72 on a 1280 x 720 picture.
        c.Stripes(Canvas.White, 0.05f, Math.Max(6, Math.Min(w, h) / 10));
        string name = game.Name.ToUpperInvariant();
        string line = game.Tagline.ToUpperInvariant();
        // The kind's prefix picks the layout, so a new kind in PictureKinds gets the banner only
        // if its name starts with "logo".
        bool banner = kind.StartsWith("logo", StringComparison.Ordinal);
        if (banner)
        {
            // Badge with the initials, the name, and a small play button.
            float r = h * 0.36f;
            c.Circle(h * 0.5f, h * 0.5f, r + 3, deep.Darker(0.3f));
            c.Circle(h * 0.5f, h * 0.5f, r, main.Lighter(0.25f));
            string initials = Initials(game.Name);
            c.Text(initials, h * 0.5f, h * 0.5f, Math.Max(1, (int)(r * 1.1f / BlockFont.Height)), deep);
            float buttonW = w * 0.2f, buttonH = h * 0.5f;
            c.RoundedRect(w - buttonW - h * 0.25f, (h - buttonH) * 0.5f, buttonW, buttonH, buttonH * 0.5f, Canvas.Rgb.Hex("#FFC531"));
            c.Text("PLAY", w - buttonW * 0.5f - h * 0.25f, h * 0.5f, Canvas.FitScale("PLAY", (int)(buttonW * 0.6f), (int)(buttonH * 0.6f / BlockFont.Height)), deep);
            float textLeft = h * 1.05f, textRight = w - buttonW - h * 0.4f;
            // The name gets the smallest of three limits: free width, 42% of the height, and h /
            // 16. At 728 x 90 there are 451 pixels free, so 20 letters (119 dots) get scale 3,
            // while 10 letters stop at the cap of 5.
            int scale = Math.Min(Canvas.FitScale(name, (int)(textRight - textLeft), (int)(h * 0.42f / BlockFont.Height)), Math.Max(1, h / 16));
            c.Text(name, (textLeft + textRight) * 0.5f, h * 0.5f, Math.Max(1, scale), Canvas.White);
            return c;
        }

        bool portrait = h > w;
        float unit = Math.Min(w, h);
        // A big badge, the name, the line, and the play button.
        float badgeY = portrait ? h * 0.3f : h * 0.36f;
        float badgeR = unit * 0.2f;
        // The shadow sits 8 pixels lower and goes first, so the badge covers all but its rim. The
        // two circles after it leave a light ring, 18% of the radius wide.
        c.Circle(w * 0.5f, badgeY + 8, badgeR + 10, deep.Darker(0.4f), 0.6f);
        c.Circle(w * 0.5f, badgeY, badgeR, main.Lighter(0.3f));
        c.Circle(w * 0.5f, badgeY, badgeR * 0.82f, deep);
        c.Text(Initials(game.Name), w * 0.5f, badgeY, Math.Max(2, (int)(badgeR * 0.9f / BlockFont.Height)), Canvas.White);
        float nameY = portrait ? h * 0.55f : h * 0.66f;
        // The cap follows the shorter side and the fit follows the width. For 20 letters that
        // gives scale 9 at 1280 x 720 but 5 at 720 x 1280.
        int nameScale = Canvas.FitScale(name, (int)(w * 0.86f), Math.Max(1, (int)(unit * 0.12f / BlockFont.Height)));
        int lineScale = Canvas.FitScale(line, (int)(w * 0.8f), Math.Max(1, (int)(unit * 0.055f / BlockFont.Height)));
        c.Text(name, w * 0.5f + 4, nameY + 4, nameScale, deep.Darker(0.5f), 0.6f);
        c.Text(name, w * 0.5f, nameY, nameScale, Canvas.White);
        // Text is placed by its centre, so the offset is half of each line's height plus a gap.
        // Scales 12 and 5 with unit 720 give 59.5 + 28.8, about 88 pixels below nameY.
        c.Text(line, w * 0.5f, nameY + (nameScale + lineScale) * BlockFont.Height * 0.5f + unit * 0.04f, lineScale, Canvas.White.Mix(main, 0.15f));
        // Here by is the button's top edge, whereas badgeY and nameY are centres; the label below
        // therefore adds half of bh.
        float bw = unit * 0.5f, bh = unit * 0.13f, by = portrait ? h * 0.74f : h * 0.84f;
        c.RoundedRect(w * 0.5f - bw * 0.5f, by + 6, bw, bh, bh * 0.5f, deep.Darker(0.5f), 0.6f);
        c.RoundedRect(w * 0.5f - bw * 0.5f, by, bw, bh, bh * 0.5f, Canvas.Rgb.Hex("#FFC531"));
        c.Text("PLAY NOW", w * 0.5f, by + bh * 0.5f, Canvas.FitScale("PLAY NOW", (int)(bw * 0.7f), (int)(bh * 0.55f / BlockFont.Height)), deep);
        return c;
    }

    /// <summary>
    /// Takes the first two words that start with a letter or digit: "Park &amp; Drive" gives "PD",
    /// "Solo" gives "S", and a name with no such word gives "?".
    /// </summary>
    private static string Initials(string name)
    {
        var letters = name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => char.IsLetterOrDigit(p[0])).Select(p => char.ToUpperInvariant(p[0])).Take(2);
        var s = new string(letters.ToArray());
        return s.Length == 0 ? "?" : s;
    }
}
