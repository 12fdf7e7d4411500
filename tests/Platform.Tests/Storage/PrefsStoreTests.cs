/*
 * Runs PrefsStore against real files in a temp folder and checks what it keeps in memory, what it
 * writes and when. The usual path is to open a store, set values, then dispose or flush it and
 * open a second store on the same path, so the second one can only know what reached the disk.
 * That order matters: a store opened before the first has written would see the old file or none.
 * Timing tests pass made-up clock values to Tick, so nothing here waits. Where a test ends with an
 * empty log, it also demands that the store had nothing to report.
 */
using System.Text.Json;
using ParkDrive.Platform.Storage;

namespace ParkDrive.Platform.Tests.Storage;

public sealed class PrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, including each data row, so
    /// every case starts with an empty folder and leaves nothing to the next.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Disposing first is what writes pending changes; opening before that would load stale data.
    /// The store passed in is finished afterwards, and the caller must dispose the one returned.
    /// </summary>
    private PrefsStore Reopen(PrefsStore store)
    {
        store.Dispose();
        return _dir.Open();
    }

    [Fact]
    public void Absent_keys_read_the_readers_default_or_zero()
    {
        using var store = _dir.Open();

        Assert.Equal(0, store.GetInt("CurLevel"));
        Assert.Equal(7, store.GetInt("CurLevel", 7));
        Assert.Equal(0f, store.GetFloat("Sound"));
        Assert.Equal(1f, store.GetFloat("Sound", 1f));
        Assert.False(store.HasKey("CurLevel"));
        // Reading a missing key must not create it: a read that stored its default would turn the
        // store dirty and later cause a write.
        Assert.False(store.IsDirty);
        Assert.Empty(_dir.Log);
    }

    /// <summary>
    /// Each pair is close enough for a loose lookup to confuse: another case, a shorter or longer
    /// key, the same characters in another order, a dropped leading zero, a trailing space.
    /// </summary>
    [Theory]
    [InlineData("CarColor12", "carcolor12")]
    [InlineData("CarColor12", "CarColor1")]
    [InlineData("CarColor12", "CarColor122")]
    [InlineData("12Ring0", "1Ring20")]
    [InlineData("Stars07", "Stars7")]
    [InlineData("Sound", "Sound ")]
    public void Keys_are_exact_and_case_sensitive(string written, string other)
    {
        var store = _dir.Open();
        store.SetInt(written, 3);

        for (int pass = 0; pass < 2; pass++) // in memory, then after a reload
        {
            Assert.Equal(3, store.GetInt(written));
            Assert.True(store.HasKey(written));
            Assert.Equal(-1, store.GetInt(other, -1));
            Assert.False(store.HasKey(other));
            // This runs after the second pass too, so one more store is open when the loop ends,
            // and the line below it disposes that one. The variable is reassigned, which rules out
            // a using declaration.
            store = Reopen(store);
        }
        store.Dispose();
    }

    [Fact]
    public void Setting_the_other_type_replaces_the_value_and_the_wrong_type_reads_as_default()
    {
        // The two keys switch type in opposite directions, so a store that always favoured ints or
        // always favoured floats would fail on one of them.
        var store = _dir.Open();
        store.SetInt("Sound", 1);
        store.SetFloat("Sound", 0.5f);
        store.SetFloat("Coins", 2.5f);
        store.SetInt("Coins", 40);

        for (int pass = 0; pass < 2; pass++)
        {
            Assert.True(store.HasKey("Sound"));
            Assert.Equal(0.5f, store.GetFloat("Sound"));
            // The stored 0.5 is not converted to an int: a read of the wrong type gives the
            // caller's default, as if the key were absent.
            Assert.Equal(-1, store.GetInt("Sound", -1));
            Assert.Equal(40, store.GetInt("Coins"));
            Assert.Equal(-1f, store.GetFloat("Coins", -1f));
            store = Reopen(store);
        }
        store.Dispose();
    }

    /// <summary>
    /// Bit patterns stand in for floats because value equality is too weak here: 0f equals -0f, and
    /// one NaN equals another whatever its payload. The unchecked casts are needed since hex
    /// literals above 0x7FFFFFFF are uint constants that do not fit in an int.
    /// </summary>
    public static TheoryData<int> FloatBits() => new()
    {
        0x00000000, // 0
        unchecked((int)0x80000000), // -0
        0x00000001, // smallest subnormal
        0x007FFFFF, // largest subnormal
        0x00800000, // smallest normal
        0x7F7FFFFF, // float.MaxValue
        unchecked((int)0xFF7FFFFF), // float.MinValue
        0x3DCCCCCD, // 0.1f
        0x3EAAAAAB, // 1/3f
        0x4B800001, // 16777218, past the exact-integer range
        0x7F800000, // +infinity
        unchecked((int)0xFF800000), // -infinity
        0x7FC00000, // NaN
        unchecked((int)0xFFC00001), // NaN with sign and payload
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit_after_a_reload(int bits)
    {
        float value = BitConverter.Int32BitsToSingle(bits);
        using (var store = _dir.Open()) store.SetFloat("f", value);

        using var reloaded = _dir.Open();
        // The default 123f matches no row, so a value that was lost in the file cannot pass by
        // accident, as a default of 0 would in the first row.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reloaded.GetFloat("f", 123f)));
        Assert.Empty(_dir.Log);
    }

    /// <summary>
    /// These keys need escaping in JSON, lie outside ASCII, are empty or blank, or equal the name
    /// of a section of the file itself ("ints").
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("quote\"back\\slash/")]
    [InlineData("tab\tnew\nline\u0001\u007F")]
    [InlineData("<script>&+'")]
    [InlineData("été 漢字 😀")]
    [InlineData("ints")]
    public void Any_well_formed_key_survives_a_reload(string key)
    {
        using (var store = _dir.Open())
        {
            store.SetInt(key, int.MinValue);
            store.SetFloat(key + "f", -2.5f);
            store.SetInt("plain", int.MaxValue);
        }

        using var reloaded = _dir.Open();
        Assert.Equal(int.MinValue, reloaded.GetInt(key));
        Assert.Equal(-2.5f, reloaded.GetFloat(key + "f"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("plain"));
        Assert.Empty(_dir.Log);
    }

    [Fact]
    public void A_key_with_a_lone_surrogate_is_refused_and_not_stored()
    {
        using var store = _dir.Open();

        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800", 1));
        Assert.Throws<ArgumentException>(() => store.SetFloat("\uDC00bad", 1f));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));

        // Asking about such a key is allowed and answers false; only setting it throws.
        Assert.False(store.HasKey("bad\uD800"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void Values_persist_across_instances_and_a_loaded_store_is_clean()
    {
        using (var store = _dir.Open())
        {
            for (int i = 0; i < 300; i++)
            {
                store.SetInt("Car" + i, i * 3);
                store.SetFloat("CarSeconds1" + i, i / 7f);
            }
            store.SetInt("Car5", -5); // overwritten before any save
        }

        using var reloaded = _dir.Open();
        // Loading fills the store without counting as a change, otherwise every start would lead
        // to a needless save.
        Assert.False(reloaded.IsDirty);
        Assert.Equal(-5, reloaded.GetInt("Car5"));
        for (int i = 0; i < 300; i++)
        {
            // Key 5 would hold 15 but was overwritten with -5, which is checked above.
            if (i != 5) Assert.Equal(i * 3, reloaded.GetInt("Car" + i));
            Assert.Equal(i / 7f, reloaded.GetFloat("CarSeconds1" + i));
        }
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        using var store = _dir.Open();
        store.Flush();
        Assert.False(File.Exists(_dir.PrefsFile)); // nothing to save yet

        store.SetInt("MusicSetting", 0);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(_dir.PrefsFile)); // sets never touch the disk
        store.Flush();
        Assert.False(store.IsDirty);
        // The default 1 differs from the stored 0, so a missing value would show up as a failure.
        Assert.Equal(0, _dir.Open().GetInt("MusicSetting", 1));

        // With the file gone, any later write gives itself away by creating it again.
        File.Delete(_dir.PrefsFile);
        store.SetInt("MusicSetting", 0); // same value: nothing changed
        Assert.False(store.IsDirty);
        store.Flush();
        Assert.False(File.Exists(_dir.PrefsFile));

        store.SetInt("MusicSetting", 1);
        // The using declaration disposes the store once more at the end of the test, so Dispose
        // has to accept a second call.
        store.Dispose(); // disposing flushes
        Assert.Equal(1, _dir.Open().GetInt("MusicSetting"));
    }

    [Fact]
    public void Tick_saves_half_a_second_after_a_frame_first_sees_a_change()
    {
        using var store = _dir.Open();
        // A tick with nothing to save must not start the delay. If it did, the tick at 10.0 would
        // already be a full second late and would save.
        store.Tick(9.0);
        store.SetInt("Coins", 10);

        store.Tick(10.0);
        store.Tick(10.49);
        Assert.False(File.Exists(_dir.PrefsFile));
        Assert.True(store.IsDirty);

        store.SetInt("Coins", 20); // later changes do not push the save back
        // The delay runs from 10.0, the first tick that saw a change, not from the set itself.
        // 10.5 - 10.0 is exactly 0.5, so the limit is inclusive.
        store.Tick(10.5);
        Assert.False(store.IsDirty);
        Assert.Equal(20, _dir.Open().GetInt("Coins"));

        File.Delete(_dir.PrefsFile);
        store.Tick(20.0); // nothing changed: no write
        Assert.False(File.Exists(_dir.PrefsFile));

        store.SetInt("Coins", 30);
        // The second delay starts afresh here: 21.4 is only 0.4 s on and still dirty, although it
        // is 1.4 s after the tick at 20.0.
        store.Tick(21.0);
        store.Tick(21.4);
        Assert.True(store.IsDirty);
        store.Tick(21.6);
        Assert.Equal(30, _dir.Open().GetInt("Coins"));
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    [InlineData(4.0)]
    public void At_common_frame_rates_a_change_is_saved_between_half_a_second_and_a_second_later(double fps)
    {
        using var store = _dir.Open();
        double frame = 1.0 / fps, t = 100.0;
        // After the loop t is the time of the next frame, which has not been ticked yet; the
        // change below therefore falls half a frame before it.
        for (int i = 0; i < 10; i++, t += frame) store.Tick(t);

        double changedAt = t - frame / 2; // during a frame
        store.SetFloat("Sound", 0.25f);
        // Time moves on only while the store is dirty, so on leaving the loop t is the time of the
        // tick that saved. The assertion inside ends the test if no save ever comes.
        while (store.IsDirty)
        {
            store.Tick(t);
            if (store.IsDirty) t += frame;
            Assert.True(t < changedAt + 2, "never saved");
        }

        double delay = t - changedAt;
        // The delay is half a frame until the change is seen plus the wait. At 4 fps that is 0.125
        // + 0.5 = 0.625 s, at 30 fps about 0.52 s.
        Assert.InRange(delay, PrefsStore.SaveDelaySeconds, 1.0);
        Assert.Equal(0.25f, _dir.Open().GetFloat("Sound"));
    }

    [Fact]
    public void The_file_keeps_each_keys_type_in_the_documented_layout()
    {
        using (var store = _dir.Open())
        {
            store.SetInt("CurLevel", 3);
            store.SetFloat("Sound", 0.5f);
            // JSON has no number for NaN or the infinities, so such a float is kept as a string
            // holding its bits in hex.
            store.SetFloat("Broken", BitConverter.Int32BitsToSingle(0x7FC00000));
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(_dir.PrefsFile));
        var root = doc.RootElement;
        // Comparing the sequence fixes the order of the two members as well as their names.
        Assert.Equal(["ints", "floats"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, root.GetProperty("ints").GetProperty("CurLevel").GetInt32());
        Assert.Equal(0.5, root.GetProperty("floats").GetProperty("Sound").GetDouble());
        Assert.Equal("0x7FC00000", root.GetProperty("floats").GetProperty("Broken").GetString());

        // A file written by hand in the same layout loads; either member may be left out.
        File.WriteAllText(_dir.PrefsFile, """{ "floats": { "Music": 1e0, "Sound": "0xFF800000" } }""");
        using var handWritten = _dir.Open();
        Assert.Equal(1f, handWritten.GetFloat("Music"));
        Assert.Equal(float.NegativeInfinity, handWritten.GetFloat("Sound"));
        Assert.Empty(_dir.Log);
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/ParkDrive")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/ParkDrive")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/ParkDrive")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/ParkDrive")] // relative values are ignored
    public void Default_data_directory_follows_the_xdg_rules(string? xdgDataHome, string home, string expected)
    {
        // On Windows the rows pass without checking anything, as the expected paths are Unix ones.
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdgDataHome, ["HOME"] = home };

        // The variables are read through the delegate, so the test neither depends on the real
        // environment nor changes it.
        Assert.Equal(expected, PrefsStore.DefaultDataDirectory("ParkDrive", name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/b")]
    public void Default_data_directory_wants_a_plain_folder_name(string name)
    {
        // ThrowsAny also accepts types derived from ArgumentException, so the test does not fix
        // which one is thrown.
        Assert.ThrowsAny<ArgumentException>(() => PrefsStore.DefaultDataDirectory(name));
    }
}
