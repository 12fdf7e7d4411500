/*
 * Holds the layering as a table of folders, each with the namespace prefixes barred to it, and
 * checks the sources as plain text, line by line, without compiling them. Rules feeds two tests:
 * one compares its folders with those on disk, the other runs once per row, passes each line
 * through NamesOn and matches the names against the barred prefixes. A further theory tries
 * NamesOn itself on fixed lines, since a matcher that found nothing would let every row pass. All
 * paths start from RepositoryRoot, so the sources must lie above the test's output folder.
 */
using System.Text.RegularExpressions;

namespace ParkDrive.Game.Tests.Architecture;

/// <summary>
/// The layers hold: reads every source file's <c>using</c> lines and its qualified names and fails
/// on an import across a line ARCHITECTURE.md draws.
/// </summary>
public class ImportTests
{
    // What lies outside the game: only the desktop executable touches the window library, and only
    // the Platform's physics wrapper touches the physics library.
    private static readonly string[] Outside = ["ParkDrive.Desktop", "Raylib_cs", "Jitter2"];

    /// <summary>
    /// The reason shared by the rows that bar only the content namespace; it heads the failure
    /// message.
    /// </summary>
    private const string Subsystem = "a subsystem folder never imports content/";
    /// <summary>
    /// Read by GameBut, which bars these along with the data, stock and content namespaces. What a
    /// caller allows is compared as a whole string, so it lifts that one entry and nothing broader
    /// or narrower, and the entries of Outside cannot be lifted at all.
    /// </summary>
    private static readonly string[] Subsystems =
        ["ParkDrive.Game.Core", "ParkDrive.Game.Parking", "ParkDrive.Game.Selection", "ParkDrive.Game.Garage", "ParkDrive.Game.Menus", "ParkDrive.Game.Ads", "ParkDrive.Game.Stunts", "ParkDrive.Game.Assist"];

    /// <summary>Everything of the game but the folders named.</summary>
    private static string[] GameBut(params string[] allowed) =>
        [.. Outside, .. Subsystems.Concat(["ParkDrive.Game.Data", "ParkDrive.Game.Stock"])
            .Concat(new[] { "Scenes", "Menu", "Ui", "Vehicles", "Autopilot", "Stunts", "Builders", "Levels", "Maps", "World" }.Select(c => "ParkDrive.Game.Content." + c))
            .Where(n => !allowed.Contains(n))];

    // The Platform's folders, one layer each: Core (with Input) is the root namespace the others build on.
    private static readonly string[] PlatformFolders =
        ["Files", "Logging", "Storage", "Physics", "Vehicles", "Rendering", "Cameras", "UI", "Audio", "Ads", "Net", "Services", "Hosting"];

    /// <summary>Every Platform folder but the ones named, plus the game and the window library.</summary>
    private static string[] PlatformBut(params string[] allowed) =>
        ["ParkDrive.Game", "ParkDrive.Desktop", "Raylib_cs", "Jitter2", .. PlatformFolders.Where(f => !allowed.Contains(f)).Select(f => "ParkDrive.Platform." + f)];

    /// <summary>A folder (under the repository root), the namespaces its files may not name, and why.</summary>
    public static TheoryData<string, string[], string> Rules => new()
    {
        { "src/Platform", ["ParkDrive.Game", "ParkDrive.Desktop", "Raylib_cs"], "the platform knows nothing of the game or the window" },
        { "src/Platform/Core", PlatformBut("Logging", "Storage", "Services" /* Scene.Services, a member of the same name */), "the core steps lifecycles, scenes and time; trigger hooks name the core's own ICollider, not the physics layer" },
        { "src/Platform/Input", PlatformBut(), "input is plain state, below everything" },
        { "src/Platform/Files", PlatformBut(), "the safe opening of the data folder's files is below everything" },
        { "src/Platform/Logging", PlatformBut("Files"), "the log is below everything but the safe opening of its file" },
        { "src/Platform/Storage", PlatformBut("Logging", "Files"), "the preferences store writes files and the log only" },
        { "src/Platform/Physics", [.. PlatformBut("Logging").Where(n => n != "Jitter2")], "physics wraps the physics library and knows no vehicle, picture or sound" },
        { "src/Platform/Vehicles", PlatformBut("Physics", "UI", "Audio", "Rendering", "Logging"), "vehicles reach the physics library only through the physics wrapper" },
        { "src/Platform/Rendering", PlatformBut("Logging"), "meshes and materials know nothing above them" },
        { "src/Platform/Cameras", PlatformBut("Rendering", "Logging"), "virtual cameras move the real one and nothing else" },
        { "src/Platform/UI", PlatformBut("Rendering", "Audio", "Logging"), "widgets know no vehicle, physics or service" },
        { "src/Platform/Audio", PlatformBut("Logging"), "sound knows nothing above it" },
        { "src/Platform/Ads", PlatformBut("UI", "Rendering", "Logging", "Storage"), "the simulated advert service draws with widgets only" },
        { "src/Platform/Net", PlatformBut("UI", "Rendering", "Logging"), "the web requests know no game service" },
        { "src/Platform/Services", PlatformBut("UI", "Rendering", "Logging", "Storage"), "the simulated store services draw with widgets only" },
        { "src/Platform/Hosting", PlatformBut("Logging", "Storage", "Rendering", "UI", "Audio", "Physics"), "hosting starts the engine's modules" },
        { "src/Game", Outside, "the game draws through the desktop and simulates through the Platform" },
        { "src/Game/core", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/parking", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/selection", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/garage", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/menus", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/ads", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/stunts", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/assist", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/traffic", ["ParkDrive.Game.Content"], Subsystem },
        { "src/Game/data", GameBut(), "the data reader sits below every game folder" },
        { "src/Game/stock", GameBut(), "the stock pictures and sounds sit below every game folder" },
        { "src/Game/content", Outside, "content builds scenes from anything in the game" },
        { "src/Game/content/Scenes", Outside, "scene builders put anything of the game together" },
        { "src/Game/content/Menu", Outside, "menu panels are built from anything of the game" },
        { "src/Game/content/Ui", Outside, "the game's widgets are built from anything of the game" },
        { "src/Game/content/Vehicles", Outside, "vehicles are built from anything of the game" },
        { "src/Game/content/Autopilot", Outside, "the autopilots drive through anything of the game" },
        { "src/Game/content/Stunts", Outside, "the stunt park is built from anything of the game" },
        { "src/Game/content/Builders", GameBut("ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Maps", "ParkDrive.Game.Content.World", "ParkDrive.Game.Data" /* BuiltLevel.Data, a member */), "the builders turn level data and a map look into scene objects, and need nothing else" },
        { "src/Game/content/Levels", ["ParkDrive.Game.Content.Maps", "ParkDrive.Game.Content.Builders"], "levels are data: they never import maps or the builders" },
        { "src/Game/content/Maps", ["ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Builders"], "maps are looks: they never import levels or the builders" },
        { "src/Game/content/World", ["ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Maps", "ParkDrive.Game.Content.Builders"], "the level words sit below levels and maps" },
    };

    /// <summary>Every folder of the game and of the Platform has a row of its own above, so a new folder gets one.</summary>
    [Fact]
    public void Every_folder_has_a_row()
    {
        var root = RepositoryRoot();
        // The comparison is ordinal, so a row must spell its folder with the same capitals as the
        // disk, such as "src/Game/core" but "src/Game/content/Maps".
        var rows = Rules.Select(r => (string)r[0]).ToHashSet(StringComparer.Ordinal);
        // Takes the direct children of the three parents, and only those with a source file that
        // is not build output, so an empty folder needs no row. Separators become slashes to match
        // the table on Windows too. The last filter keeps paths with two slashes, such as
        // "src/Game/ads", and those with three under content, such as "src/Game/content/Maps".
        var folders = new[] { "src/Game", "src/Game/content", "src/Platform" }
            .SelectMany(parent => Directory.EnumerateDirectories(Path.Combine(root, parent))
                .Where(d => Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories).Any(f => !IsBuildOutput(f)))
                .Select(d => Path.GetRelativePath(root, d).Replace(Path.DirectorySeparatorChar, '/')))
            .Where(d => !d.EndsWith("/bin") && !d.EndsWith("/obj"))
            .Where(d => d.Count(c => c == '/') == 2 || d.StartsWith("src/Game/content/", StringComparison.Ordinal))
            .ToList();
        var missing = folders.Where(f => !rows.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "folders without an import row: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Rows overlap, because SourceFiles goes down into subfolders: a file in src/Platform/Physics
    /// is checked against the src/Platform row and against its own. A parent row may therefore bar
    /// only what every folder below it must avoid, which is why src/Platform does not list Jitter2,
    /// and a subsystem row need not repeat what src/Game already bars.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void A_folder_names_nothing_above_it(string folder, string[] forbidden, string why)
    {
        var dir = Path.Combine(RepositoryRoot(), folder);
        // A row whose folder was renamed or removed fails here by name, so the table cannot keep
        // stale rows.
        Assert.True(Directory.Exists(dir), $"{folder} is missing");
        // Faults are gathered over the whole folder, so one run shows them all; a line appears
        // once for each barred name found on it.
        var faults = new List<string>();
        foreach (var file in SourceFiles(dir))
        {
            var lines = File.ReadAllLines(file);
            // The first namespace line decides what the file belongs to, not its folder.
            // PlatformBut() and GameBut() bar a folder's own namespace along with the others, so
            // it has to be taken out again here: a file in ParkDrive.Platform.Input loses just
            // that entry. A file without a namespace line keeps the whole list.
            string? ownNamespace = lines.Select(l => NamespaceLine.Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value;
            // A folder may always name itself: its own namespace is never forbidden to it.
            var barred = forbidden.Where(f => ownNamespace is null || !(ownNamespace == f || ownNamespace.StartsWith(f + ".", StringComparison.Ordinal))).ToArray();
            // A name is barred if it equals an entry or continues it after a dot. "ParkDrive.Game"
            // thus catches "ParkDrive.Game.Core.Wallet", but would not catch a name such as
            // "ParkDrive.GameTools".
            for (int i = 0; i < lines.Length; i++)
                foreach (var name in NamesOn(lines[i], ownNamespace))
                    if (barred.Any(f => name == f || name.StartsWith(f + ".", StringComparison.Ordinal)))
                        faults.Add($"{Path.GetRelativePath(RepositoryRoot(), file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(faults.Count == 0, $"{why}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The first three cases are the forms of a using line: plain, static and alias. Then come a
    /// full name in code and one relative to a parent namespace. The last two expect nothing,
    /// because text in comments and strings is no import.
    /// </summary>
    [Theory]
    [InlineData("using ParkDrive.Game.Content.Maps;", "ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Maps")]
    [InlineData("using static ParkDrive.Game.Core.PrefKeys;", "ParkDrive.Platform", "ParkDrive.Game.Core.PrefKeys")]
    [InlineData("using Look = ParkDrive.Game.Content.Maps.MapLook;", "ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Maps.MapLook")]
    [InlineData("    var x = ParkDrive.Game.Core.Wallet.Read(b);", "ParkDrive.Platform.UI", "ParkDrive.Game.Core.Wallet.Read")]
    [InlineData("    var c = Levels.DrawnAbove.Of(e);", "ParkDrive.Game.Content.Maps", "ParkDrive.Game.Content.Levels.DrawnAbove.Of")]
    [InlineData("    // ParkDrive.Game.Core in a comment", "ParkDrive.Platform", null)]
    [InlineData("    string s = \"ParkDrive.Game.Core\";", "ParkDrive.Platform", null)]
    public void Imports_are_seen_in_using_lines_and_qualified_names(string line, string ownNamespace, string? expected)
    {
        var names = NamesOn(line, ownNamespace).ToList();
        // Contains rather than equality, because NamesOn also returns each dotted name joined to
        // the file's namespace and its parents.
        if (expected is null) Assert.Empty(names);
        else Assert.Contains(expected, names);
    }

    /// <summary>
    /// Stops after the name, so it fits both the form that ends in a semicolon and the one that
    /// opens a block.
    /// </summary>
    private static readonly Regex NamespaceLine = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Compiled);
    /// <summary>
    /// The semicolon must follow the name directly. A statement such as "using var x = new Y();"
    /// therefore does not match and is scanned as ordinary code, as is an alias for a generic type.
    /// </summary>
    private static readonly Regex UsingLine = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Compiled);
    /// <summary>
    /// Needs at least two parts, each starting with a capital. The look-behind stops a match from
    /// starting in the middle of a chain, so "world.Host.Find" gives nothing, while
    /// "Levels.DrawnAbove.Of" is taken whole.
    /// </summary>
    private static readonly Regex Qualified = new(@"(?<![\w.])([A-Z]\w*(?:\.[A-Z]\w*)+)", RegexOptions.Compiled);
    private static readonly Regex StringsAndComments = new(@"""(?:[^""\\]|\\.)*""|//.*$", RegexOptions.Compiled);

    /// <summary>
    /// The namespaces and qualified names a line names: a using line's target, and dotted names in
    /// code, which are also read as relative to the file's own namespace and its parents (inside
    /// ParkDrive.Game.Content.Maps, "Levels.X" is ParkDrive.Game.Content.Levels.X).
    /// </summary>
    private static IEnumerable<string> NamesOn(string line, string? ownNamespace)
    {
        var u = UsingLine.Match(line);
        if (u.Success && !line.Contains('(')) { yield return u.Groups[1].Value; yield break; }
        // A file's declaration of its own namespace is not a use of it.
        if (NamespaceLine.IsMatch(line)) yield break;
        var code = StringsAndComments.Replace(line, "");
        foreach (Match m in Qualified.Matches(code))
        {
            var name = m.Groups[1].Value;
            yield return name;
            // Drops the last part of the namespace on each turn. For "Levels.X" in
            // ParkDrive.Game.Content.Maps it tries ParkDrive.Game.Content.Maps.Levels.X, then
            // ParkDrive.Game.Content.Levels.X, which a rule can catch, and so on up to
            // ParkDrive.Levels.X. Text alone cannot tell a member from a namespace, so a member
            // named like a folder matches too; the rows that allow Services and Data for that
            // reason depend on this.
            for (var ns = ownNamespace; !string.IsNullOrEmpty(ns); ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : null)
                yield return ns + "." + name;
        }
    }

    private static IEnumerable<string> SourceFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories).Where(f => !IsBuildOutput(f));

    /// <summary>
    /// The separators on both sides make this match whole folder names only, so a folder called
    /// "binders" would still be read.
    /// </summary>
    private static bool IsBuildOutput(string file) =>
        file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}");

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries, so the result does not depend on the
        // directory the run was started in. Both marks must be in the same folder for it to count
        // as the root.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ARCHITECTURE.md")) && Directory.Exists(Path.Combine(d.FullName, "src", "Platform"))) return d.FullName;
        // Stops with the starting path in the message instead of returning null, which would only
        // surface later as an unclear path error.
        throw new InvalidOperationException("The repository root (with ARCHITECTURE.md and src/Platform) is not above " + AppContext.BaseDirectory);
    }
}
