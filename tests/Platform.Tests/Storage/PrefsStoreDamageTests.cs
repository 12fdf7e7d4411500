/*
 * Puts bad, half-written or blocking files and folders around a PrefsStore's path and checks what
 * opening and saving make of them. Stores are mostly opened through TempFolder.Open, which sends
 * their messages to the folder's Log, so the tests can count lines as well as read them. xUnit
 * creates the class anew for each case, so each starts with an empty folder and log. Saves are
 * driven by Flush, by Dispose, or by Tick with a made-up clock in seconds, so the retry tests need
 * no real waiting.
 */
using System.Text;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Platform.Tests.Storage;

/// <summary>Damaged files at start-up, leftovers of unfinished saves, and saves that fail.</summary>
public sealed class PrefsStoreDamageTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The undamaged baseline: some rows of DamagedFiles cut it short, and other tests expect its
    /// exact values back.
    /// </summary>
    private const string GoodFile = """
        {
          "ints": { "CurLevel": 12, "totalCoins": 5000 },
          "floats": { "Sound": 0.75 }
        }
        """;

    /// <summary>
    /// Each row is a label for the test report and the raw bytes to put in the store's place.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var random = new byte[600];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(1234).NextBytes(random);
        byte[] good = Encoding.UTF8.GetBytes(GoodFile);
        static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);
        // Many rows are well-formed JSON that breaks a single rule. 2147483648 is one above the
        // largest int, and 1e39 is beyond the largest float, about 3.4e38. The rows on a float's
        // bits have 1 digit, 9 digits, a G among 8, or 10 in place of 0x at the right overall
        // length, so each needs its own check.
        return new()
        {
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "cut before the last brace", Text(GoodFile[..GoodFile.LastIndexOf('}')]) },
            { "random bytes", random },
            { "zero bytes", new byte[4096] },
            { "an array", Text("[1, 2, 3]") },
            { "a number", Text("42") },
            { "an int that is text", Text("""{ "ints": { "Coins": "12" } }""") },
            { "an int with a fraction", Text("""{ "ints": { "Coins": 1.5 } }""") },
            { "a float that is true", Text("""{ "floats": { "Sound": true } }""") },
            { "a section that is an array", Text("""{ "ints": [1] }""") },
            { "an int out of range", Text("""{ "ints": { "Coins": 2147483648 } }""") },
            { "a float out of range", Text("""{ "floats": { "Sound": 1e39 } }""") },
            { "a key of both types", Text("""{ "ints": { "Sound": 1 }, "floats": { "Sound": 1.0 } }""") },
            { "a key twice", Text("""{ "ints": { "Coins": 1, "Coins": 2 } }""") },
            { "an unknown member", Text("""{ "strings": { "nickname": "ann" } }""") },
            { "an unknown section of floats", Text("""{ "strings": { "x": 1.5 } }""") },
            { "a section that is a number", Text("""{ "ints": 5 }""") },
            { "a section twice", Text("""{ "ints": { "A": 1 }, "ints": { "B": 2 } }""") },
            { "the floats twice", Text("""{ "floats": { "A": 1.0 }, "ints": {}, "floats": {} }""") },
            { "a float's bits too short", Text("""{ "floats": { "Sound": "0x1" } }""") },
            { "a float's bits too long", Text("""{ "floats": { "Sound": "0x7FC000000" } }""") },
            { "a float's bits not in hex", Text("""{ "floats": { "Sound": "0x7FC0000G" } }""") },
            { "a float's bits without 0x", Text("""{ "floats": { "Sound": "107FC00000" } }""") },
            { "content after the object", Text("""{ "ints": {} } {}""") },
            { "an escaped lone surrogate", Text("""{ "ints": { "\uD800": 1 } }""") },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_with_one_log_line_and_play_starts_clean(string what, byte[] content)
    {
        _ = what;
        File.WriteAllBytes(_dir.PrefsFile, content);

        using var store = _dir.Open();

        // Nothing is salvaged: the row cut before the last brace still holds a whole CurLevel, and
        // the row with a key twice has readable Coins, yet neither may show.
        Assert.False(store.HasKey("CurLevel"));
        Assert.False(store.HasKey("Coins"));
        // Starting clean is not a change, so the store has nothing to write until a value is set.
        Assert.False(store.IsDirty);
        string kept = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.damaged-*"));
        Assert.Equal(content, File.ReadAllBytes(kept));
        Assert.False(File.Exists(_dir.PrefsFile));
        string line = Assert.Single(_dir.Log);
        Assert.Contains(_dir.PrefsFile, line);
        Assert.Contains(kept, line);

        // Play goes on and saves normally.
        store.SetInt("Coins", 9);
        store.Flush();
        // A second store reads the file from disk, so the 9 cannot come from the first one's
        // memory.
        Assert.Equal(9, _dir.Open().GetInt("Coins"));
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("huge")]
    public async Task A_pipe_or_a_huge_file_in_place_of_the_store_is_refused_at_once_with_one_log_line(string what)
    {
        if (what == "pipe")
        {
            if (!OperatingSystem.IsLinux()) return; // named pipes are made with mkfifo here
            // Opening a pipe for reading blocks until a writer comes, so a store that simply
            // opened it would hang at start-up.
            using var mk = System.Diagnostics.Process.Start("mkfifo", _dir.PrefsFile);
            mk.WaitForExit();
        }
        else
        {
            using var f = File.Create(_dir.PrefsFile);
            f.SetLength(PrefsStore.MaxFileBytes + 1); // never read: refused by its size
        }
        // Open is synchronous, so it needs its own task: called directly, it would block before
        // the time limit began.
        using var store = await Task.Run(() => _dir.Open()).WaitAsync(TimeSpan.FromSeconds(20)); // a hang fails here
        string line = Assert.Single(_dir.Log);
        Assert.Contains(what == "pipe" ? "not an ordinary file" : "MB", line);
        Assert.False(File.Exists(_dir.PrefsFile)); // set aside like a damaged file
        store.SetInt("Coins", 9);
        store.Flush();
        Assert.Equal(9, _dir.Open().GetInt("Coins"));
    }

    [Fact]
    public void A_second_damaged_file_never_replaces_one_kept_earlier()
    {
        // The three files are set aside within moments of each other, so a kept name made from the
        // date alone could collide and lose one.
        File.WriteAllText(_dir.PrefsFile, "first");
        _dir.Open().Dispose();
        File.WriteAllText(_dir.PrefsFile, "second");
        _dir.Open().Dispose();
        File.WriteAllText(_dir.PrefsFile, "third");
        _dir.Open().Dispose();

        // The order of a directory listing is not defined, so the contents are sorted before
        // comparing.
        var kept = Directory.GetFiles(_dir.Path, "prefs.json.damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second", "third"], kept);
        Assert.Equal(3, _dir.Log.Count);
    }

    [Fact]
    public void A_byte_order_mark_from_a_text_editor_is_not_damage()
    {
        // This encoding puts the bytes EF BB BF before the first brace.
        File.WriteAllText(_dir.PrefsFile, GoodFile, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        using var store = _dir.Open();

        Assert.Equal(12, store.GetInt("CurLevel"));
        Assert.Empty(_dir.Log);
    }

    [Fact]
    public void A_temp_file_left_by_an_unfinished_save_is_removed_and_never_read()
    {
        File.WriteAllText(_dir.PrefsFile, GoodFile);
        // CurLevel is 13 here and 12 in the store file, so a value read from the wrong file would
        // show.
        File.WriteAllText(_dir.PrefsFile + ".tmp", """{ "ints": { "CurLevel": 13, "totalCoins": 50"""); // cut off mid-write

        using var store = _dir.Open();

        Assert.Equal(12, store.GetInt("CurLevel"));
        Assert.Equal(5000, store.GetInt("totalCoins"));
        Assert.Equal(0.75f, store.GetFloat("Sound"));
        Assert.Empty(_dir.OtherFiles());
        Assert.Contains(".tmp", Assert.Single(_dir.Log));
    }

    [Fact]
    public void A_temp_file_without_a_store_file_is_not_taken_for_the_store()
    {
        File.WriteAllText(_dir.PrefsFile + ".tmp", GoodFile); // complete, but never renamed into place

        using var store = _dir.Open();

        // Only the rename into place makes a save count, so even a complete temp file is deleted
        // and not adopted.
        Assert.False(store.HasKey("CurLevel"));
        Assert.Empty(_dir.OtherFiles());
    }

    [Fact]
    public void A_failing_save_logs_once_keeps_the_values_and_the_old_file_and_retries()
    {
        // Disposing the first store saves Coins = 1, the old file that the failing saves below
        // must leave alone.
        using (var first = _dir.Open()) first.SetInt("Coins", 1);
        using var store = _dir.Open();
        store.SetInt("Coins", 2);
        store.SetFloat("Sound", 0.3f);
        Directory.CreateDirectory(store.TempPath); // the temp file cannot be created

        store.Flush();
        // Five seconds at 60 ticks each leave room for about ten tries at half-second intervals.
        for (double t = 0; t < 5; t += 1 / 60.0) store.Tick(t);

        string line = Assert.Single(_dir.Log); // one line, not one per retry
        Assert.Contains("could not save", line);
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("Coins"));
        Assert.Equal(0.3f, store.GetFloat("Sound"));
        // PeekInt takes the value from the file, while GetInt above answers from memory.
        Assert.Equal(1, PrefsStore.PeekInt(_dir.PrefsFile, "Coins")); // the last save is intact

        Directory.Delete(store.TempPath);
        // The two ticks are 0.6 s apart, more than the retry wait, so a new try falls due by the
        // second one.
        store.Tick(5.0);
        store.Tick(5.6);

        Assert.False(store.IsDirty);
        Assert.Equal(2, _dir.Log.Count);
        // The first save that works after a failure is logged too.
        Assert.Contains("after", _dir.Log[1]);
        using var reloaded = new PrefsStore(_dir.PrefsFile, _ => { });
        Assert.Equal(2, reloaded.GetInt("Coins"));
        Assert.Equal(0.3f, reloaded.GetFloat("Sound"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_saved_over()
    {
        // The kept name is the file's name and a date: 24 characters more than a name that
        // fits the file system's 255 exactly, so moving it aside fails while saving could work.
        string file = Path.Combine(_dir.Path, new string('p', 235) + ".json");
        // The file name has 240 characters. With .tmp it has 244 and still fits, but with 24 more
        // it has 264 and does not, so only the move aside fails.
        File.WriteAllText(file, "{ damaged");

        using var store = _dir.Open(file);
        Assert.Contains("could not be moved aside", Assert.Single(_dir.Log));
        store.SetInt("Coins", 9);
        store.Flush();
        for (double t = 0; t < 3; t += 1 / 60.0) store.Tick(t);

        Assert.Equal("{ damaged", File.ReadAllText(file));
        // The new value stays in memory and marked as unsaved, since the damaged file may hold
        // something worth recovering.
        Assert.True(store.IsDirty);
        Assert.Equal(9, store.GetInt("Coins"));
        Assert.Equal(2, _dir.Log.Count); // the refusal to save is logged once, not per retry
        Assert.Contains("not replacing it", _dir.Log[1]);
        Assert.Equal([Path.GetFileName(file)], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_save_waits_half_a_second_before_it_tries_again_and_leaves_no_temp_file()
    {
        using var store = _dir.Open();
        store.SetInt("Coins", 1);
        store.Flush();
        // A folder in the file's place, with something in it: the temp file is written, then cannot be renamed.
        File.Delete(_dir.PrefsFile);
        Directory.CreateDirectory(_dir.PrefsFile);
        File.WriteAllText(Path.Combine(_dir.PrefsFile, "keep"), "");

        store.SetInt("Coins", 2);
        // The change is first seen at 10.0 and its save falls due at 10.5. The failure there
        // starts another half second, so 10.6 and 10.9 do nothing although the obstacle is gone,
        // and 11.0 saves.
        store.Tick(10.0);
        store.Tick(10.5); // the save is due and fails
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(store.TempPath));

        Directory.Delete(_dir.PrefsFile, recursive: true);
        store.Tick(10.6);
        store.Tick(10.9);
        Assert.True(store.IsDirty); // not retried in the very next frames
        store.Tick(11.0);
        Assert.False(store.IsDirty);
        Assert.Equal(2, _dir.Open().GetInt("Coins"));
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_the_save_without_throwing()
    {
        // A file stands where a parent folder is needed, which makes creating the folder fail
        // whatever rights the user has.
        string blocker = Path.Combine(_dir.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        string file = Path.Combine(blocker, "ParkDrive", "prefs.json");

        var store = _dir.Open(file);
        store.SetInt("Coins", 4);
        store.Dispose(); // flushes, fails

        Assert.Contains(file, Assert.Single(_dir.Log));
        Assert.True(store.IsDirty);
        Assert.Equal(4, store.GetInt("Coins"));

        File.Delete(blocker);
        // A disposed store keeps its values and can still flush; with the blocker gone, this
        // creates both missing folders and saves.
        store.Flush();
        Assert.False(store.IsDirty);
        Assert.Equal(4, new PrefsStore(file, _ => { }).GetInt("Coins"));
    }

    [Fact]
    public void A_missing_folder_is_created_on_the_first_save()
    {
        string file = Path.Combine(_dir.Path, "a", "b", "prefs.json");
        // No Flush is called: the end of the using block saves.
        using (var store = _dir.Open(file)) store.SetInt("FirstRun", 3);

        Assert.Equal(3, _dir.Open(file).GetInt("FirstRun"));
        // An absent file is an ordinary first run, so it leaves no log line.
        Assert.Empty(_dir.Log);
    }
}
