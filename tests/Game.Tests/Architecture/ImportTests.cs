/*
 * Scans the C# files under each folder in Rules line by line and fails when one names a namespace
 * forbidden to that folder. The first theory passes each line, with its file's namespace, to
 * NamesOn, which picks out names by regular expression and offers the full names they could stand
 * for. The check is textual: nothing is compiled or resolved. The second theory pins NamesOn
 * itself with single lines.
 */
using System.Text.RegularExpressions;

namespace ParkDrive.Game.Tests.Architecture;

/// <summary>
/// The layers hold: reads every source file's <c>using</c> lines and its qualified names and fails
/// on an import across a line ARCHITECTURE.md draws.
/// </summary>
public class ImportTests
{
    /// <summary>A folder (under the repository root), the namespaces its files may not name, and why.</summary>
    public static TheoryData<string, string[], string> Rules => new()
    {
        { "src/Platform", ["ParkDrive.Game"], "the platform knows nothing of the game" },
        { "src/Game/core", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/parking", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/selection", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/garage", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/menus", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/ads", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/stunts", ["ParkDrive.Game.Content"], "a subsystem folder never imports content/" },
        { "src/Game/data", ["ParkDrive.Game.Core", "ParkDrive.Game.Content", "ParkDrive.Game.Stock", "ParkDrive.Game.Ads", "ParkDrive.Game.Menus"], "the data reader sits below every game folder" },
        { "src/Game/stock", ["ParkDrive.Game.Core", "ParkDrive.Game.Content", "ParkDrive.Game.Data", "ParkDrive.Game.Menus", "ParkDrive.Game.Ads"], "the stock pictures and sounds sit below every game folder" },
        { "src/Game/content/Levels", ["ParkDrive.Game.Content.Maps", "ParkDrive.Game.Content.Builders"], "levels are data: they never import maps or the builders" },
        { "src/Game/content/Maps", ["ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Builders"], "maps are looks: they never import levels or the builders" },
        { "src/Game/content/World", ["ParkDrive.Game.Content.Levels", "ParkDrive.Game.Content.Maps", "ParkDrive.Game.Content.Builders"], "the level words sit below levels and maps" },
    };

    /// <summary>
    /// Each row of Rules runs as its own case, and faults are gathered over the whole folder before
    /// the assert, so one run lists them all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void A_folder_names_nothing_above_it(string folder, string[] forbidden, string why)
    {
        var dir = Path.Combine(RepositoryRoot(), folder);
        Assert.True(Directory.Exists(dir), $"{folder} is missing");
        var faults = new List<string>();
        foreach (var file in SourceFiles(dir))
        {
            var lines = File.ReadAllLines(file);
            // The first namespace line counts for the whole file. Without one this is null, and
            // names are then checked only as written.
            string? ownNamespace = lines.Select(l => NamespaceLine.Match(l)).FirstOrDefault(m => m.Success)?.Groups[1].Value;
            // A name matches a forbidden namespace itself or anything below it. The added dot
            // keeps whole parts apart: ParkDrive.Game.Core catches ParkDrive.Game.Core.Wallet but
            // would not catch ParkDrive.Game.CoreTools.
            for (int i = 0; i < lines.Length; i++)
                foreach (var name in NamesOn(lines[i], ownNamespace))
                    if (forbidden.Any(f => name == f || name.StartsWith(f + ".", StringComparison.Ordinal)))
                        faults.Add($"{Path.GetRelativePath(RepositoryRoot(), file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(faults.Count == 0, $"{why}:\n" + string.Join("\n", faults));
    }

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
        // Contains rather than equality, because a dotted name in code also yields its readings
        // relative to the namespace. A null expectation demands no names at all.
        if (expected is null) Assert.Empty(names);
        else Assert.Contains(expected, names);
    }

    private static readonly Regex NamespaceLine = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Compiled);
    /// <summary>
    /// The semicolon must follow the name directly, so a "using var x = ..." statement does not
    /// match and is read as ordinary code.
    /// </summary>
    private static readonly Regex UsingLine = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Compiled);
    /// <summary>
    /// Needs at least two capitalised parts and may not start inside a longer name:
    /// "engine.Scenes.Active" gives nothing, since Scenes follows a dot.
    /// </summary>
    private static readonly Regex Qualified = new(@"(?<![\w.])([A-Z]\w*(?:\.[A-Z]\w*)+)", RegexOptions.Compiled);
    /// <summary>
    /// Strings are tried from the left along with comments, so a // inside a string goes with the
    /// string and does not cut off the code after it.
    /// </summary>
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
        // A file's own declaration is not an import, yet the dotted name in it would otherwise be
        // reported as one.
        if (NamespaceLine.IsMatch(line)) yield break;
        var code = StringsAndComments.Replace(line, "");
        foreach (Match m in Qualified.Matches(code))
        {
            var name = m.Groups[1].Value;
            yield return name;
            // Drops one part of the namespace per turn. For Levels.X inside
            // ParkDrive.Game.Content.Maps it tries ParkDrive.Game.Content.Maps.Levels.X, then
            // ParkDrive.Game.Content.Levels.X, and so on up to ParkDrive.Levels.X.
            for (var ns = ownNamespace; !string.IsNullOrEmpty(ns); ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : null)
                yield return ns + "." + name;
        }
    }

    /// <summary>
    /// The separators on both sides limit the exclusion to folders named exactly bin or obj, which
    /// hold build output.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until one folder holds both markers; Parent is null
        // at the drive's root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ARCHITECTURE.md")) && Directory.Exists(Path.Combine(d.FullName, "src", "Platform"))) return d.FullName;
        throw new InvalidOperationException("The repository root (with ARCHITECTURE.md and src/Platform) is not above " + AppContext.BaseDirectory);
    }
}
