/*
 * Starts a headless game on a temporary data folder where one file name is already taken. Cases
 * pairs names with obstacles, and Make puts the obstacle in place before the host exists. The
 * start, saves and log write run on a background thread with a time limit. The folder's files are
 * inspected only after that thread has ended and its host is disposed.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using ParkDrive.Game.Ads;
using ParkDrive.Game.Menus;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Hosting;
using ParkDrive.Platform.Storage;
using ParkDrive.Platform.Files;

namespace ParkDrive.Game.Tests.Core;

/// <summary>
/// Every file of the data folder with something else in its place: the game starts at once, says
/// so in one log line, and saves, logs and reads its settings afterwards.
/// </summary>
public class DataFolderTests
{
    public enum Thing { Pipe, Folder, LinkToDevice, Oversize }

    /// <summary>
    /// Returns 0 on success. It comes from libc, so the pipe cases need a Unix-like system.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// Gives 22 cases: six names by four things, less Oversize for prefs.json.tmp and game.log.1.
    /// </summary>
    public static TheoryData<string, Thing> Cases()
    {
        var data = new TheoryData<string, Thing>();
        foreach (var name in new[] { "prefs.json", "prefs.json.tmp", "game.log", "game.log.1", "settings.json", "nickname.txt" })
            foreach (var thing in Enum.GetValues<Thing>())
                if (thing != Thing.Oversize || name is "prefs.json" or "settings.json" or "nickname.txt" or "game.log")
                    data.Add(name, thing);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_with_something_else_in_its_place_is_dealt_with_at_once_in_one_line_and_saving_works(string name, Thing thing)
    {
        var dir = Directory.CreateTempSubdirectory("pd-datafolder-").FullName;
        try
        {
            string path = Path.Combine(dir, name);
            Make(path, thing);
            // The older log only matters when the log is rotated: give it a log that has grown.
            if (name == "game.log.1") using (var log = File.Create(Path.Combine(dir, "game.log"))) log.SetLength(2 * 1024 * 1024);

            (string[] Lines, string AdSdkKey, string Nickname) result = ([], "", "");
            // Opening a pipe with no writer, or reading an endless device, could block for good.
            // On a thread of its own that becomes a failed Join after 20 seconds, and a background
            // thread does not keep the test process alive.
            var run = new Thread(() =>
            {
                using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = dir });
                var engine = host.Engine;
                engine.MakeCurrent();
                var settings = AdsSettings.For(engine);
                // Read before the save below, so it shows what the start made of the blocked file.
                var nickname = PlayerProfile.Load();
                PlayerProfile.Save("Ann");
                engine.Prefs.SetInt("Coins", 5);
                engine.Prefs.Flush();
                engine.Log.Line("still logging");
                result = (engine.Log.Lines.ToArray(), settings.AdSdkKey, nickname);
            }) { IsBackground = true };
            run.Start();
            Assert.True(run.Join(TimeSpan.FromSeconds(20)), $"the start blocked on {name} as a {thing}");
            var (lines, key, nick) = result;

            // One line names the file itself (not a file moved aside under a longer name).
            var named = new Regex(Regex.Escape(path) + @"(?![\w.])");
            // The lookahead refuses a word character or dot after the path, so for game.log a line
            // about game.log.1 does not count. A log line that puts a full stop straight after the
            // path would not count either.
            Assert.Single(lines, l => named.IsMatch(l));
            Assert.Equal(PlayerProfile.DefaultName, nick);
            Assert.True(SimulatedAdSdk.IsWellFormedKey(key), "adverts must still run");

            // Saved afterwards, into ordinary files of the game's own.
            Assert.Equal(5, PrefsStore.PeekInt(Path.Combine(dir, "prefs.json"), "Coins"));
            Assert.Equal("Ann", File.ReadAllText(Path.Combine(dir, "nickname.txt")));
            Assert.Contains("still logging", File.ReadAllText(Path.Combine(dir, "game.log")));
            Assert.Null(SmallFile.Refusal(Path.Combine(dir, "settings.json"), AdsSettings.MaxFileBytes));
            Assert.False(Directory.Exists(Path.Combine(dir, "prefs.json.tmp")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Make(string path, Thing thing)
    {
        switch (thing)
        {
            case Thing.Pipe:
                // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no
                // octal literals.
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            case Thing.Folder:
                // The inner folder keeps this one from being empty, so a plain non-recursive
                // delete fails on it.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Thing.LinkToDevice:
                // Reading /dev/zero never reaches an end, so only a reader that checks or limits
                // first gets past it.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Thing.Oversize:
                using (var f = File.Create(path)) f.SetLength(16 * 1024 * 1024); // sparse: no disk used
                break;
        }
    }
}
