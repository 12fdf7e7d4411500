/*
 * Pins down what AdsSettings.Load does with a missing, broken or partly filled settings file, and
 * that the running game uses the result. xUnit builds a new instance of the class for each test,
 * so the constructor and Dispose give every test a folder and a log of its own. A test that needs
 * a certain file writes it to FilePath before it calls Load. Load reports trouble through the log
 * callback, so an empty list or an exact count of lines is part of the expected result. The last
 * test goes through AdsWorld instead and reads the settings from its engine.
 */
using ParkDrive.Game.Ads;
using ParkDrive.Platform.Ads;

namespace ParkDrive.Game.Tests.Ads;

public sealed class AdsSettingsTests : IDisposable
{
    /// <summary>
    /// Twelve hex digits of a fresh GUID keep tests that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "parkdrive-settings-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly List<string> log = new();

    public AdsSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(dir, AdsSettings.FileName);

    [Fact]
    public void A_missing_file_is_written_with_defaults_that_the_next_run_reads_back()
    {
        var first = AdsSettings.Load(dir, log.Add);

        Assert.True(File.Exists(FilePath));
        Assert.True(SimulatedAdSdk.IsWellFormedKey(first.AdSdkKey));
        Assert.Equal("http://127.0.0.1:5080", first.CrossPromotionBaseAddress);
        Assert.Equal(store.googleplay, first.Store);
        Assert.Equal("parkdrive", first.GameId);
        Assert.NotEqual(SimulatedAdSdk.PlaceholderUnitId, first.InterstitialAdUnitId);
        // Equality leaves no room for group or other bits: the file holds the key, so only its
        // owner may read or write it. Unix modes do not exist on Windows, hence the check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Empty(log);

        var second = AdsSettings.Load(dir, log.Add);
        Assert.Equal(first.AdSdkKey, second.AdSdkKey);
        Assert.Equal(first.SimulatedFailureCodes, second.SimulatedFailureCodes);
        Assert.Empty(log);
    }

    /// <summary>
    /// The cases are JSON cut short, an unquoted value, text where a number belongs, and an array
    /// instead of an object. The first three carry the marker text, so a log line that quoted the
    /// file's content would be caught below.
    /// </summary>
    [Theory]
    [InlineData("{ \"adSdkKey\": \"TopSecretKeyValue\", \"gameId\": ")]
    [InlineData("{ \"adSdkKey\": TopSecretKeyValue }")]
    [InlineData("{ \"simulatedFillRate\": \"TopSecretKeyValue\" }")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_is_named_in_one_line_and_the_defaults_apply(string content)
    {
        File.WriteAllText(FilePath, content);
        var settings = AdsSettings.Load(dir, log.Add);

        var line = Assert.Single(log);
        Assert.Contains(FilePath, line);
        Assert.DoesNotContain("TopSecret", line);
        Assert.Equal(AdsSettings.DefaultBaseAddress, settings.CrossPromotionBaseAddress);
        Assert.Equal(content, File.ReadAllText(FilePath)); // the player's file is left alone
        Assert.True(SimulatedAdSdk.IsWellFormedKey(settings.AdSdkKey)); // adverts still run
    }

    [Fact]
    public void However_many_unknown_failure_codes_the_file_lists_they_take_one_short_line()
    {
        // The one known code comes last, so it survives only if the 50,000 before it are passed
        // over one by one. Three are named in the line, which leaves 50,000 - 3 = 49,997.
        var codes = string.Join(", ", Enumerable.Range(0, 50_000).Select(i => $"\"Bogus{i}\""));
        File.WriteAllText(FilePath, $"{{ \"simulatedFailureCodes\": [{codes}, \"NoFill\"] }}");
        var settings = AdsSettings.Load(dir, log.Add);

        var line = Assert.Single(log);
        Assert.Contains("50000 unknown code(s) ('Bogus0', 'Bogus1', 'Bogus2' and 49997 more)", line);
        Assert.True(line.Length < 300, line);
        Assert.Equal([AdErrorCode.NoFill], settings.SimulatedFailureCodes);
    }

    /// <summary>
    /// A fill rate of 3 falls back to the default 0.9 and is not clamped to 1, and the address
    /// loses its closing slash. The two bad values give one log line each. A readable file without
    /// a key leaves the key empty, whereas an unreadable file yields a well-formed one.
    /// </summary>
    [Fact]
    public void Settings_left_out_keep_their_defaults_and_bad_values_are_named()
    {
        File.WriteAllText(FilePath, """
            { "store": "applestore", "crossPromotionBaseAddress": "https://promo.example/", "simulatedFillRate": 3,
              "simulatedFailureCodes": ["NoFill", "Nonsense"] }
            """);
        var settings = AdsSettings.Load(dir, log.Add);

        Assert.Equal(store.applestore, settings.Store);
        Assert.Equal("https://promo.example", settings.CrossPromotionBaseAddress);
        Assert.Equal("parkdrive", settings.GameId);
        Assert.Equal(0.9, settings.SimulatedFillRate);
        Assert.Equal([AdErrorCode.NoFill], settings.SimulatedFailureCodes);
        Assert.Equal("", settings.AdSdkKey); // a key is made only for a new file
        Assert.Equal(2, log.Count);
        Assert.Contains(log, l => l.Contains("simulatedFillRate"));
        Assert.Contains(log, l => l.Contains("Nonsense"));
    }

    [Fact]
    public void The_loading_scene_hands_the_settings_to_the_wrapper_and_never_logs_the_key()
    {
        using var world = new AdsWorld(settings: null);
        world.Start(scene: 0);
        world.Host.RunSeconds(2.5f);

        var settings = AdsSettings.For(world.Host.Engine);
        Assert.Equal(settings.AdSdkKey, world.Ads.AdSdkKey);
        Assert.Equal(settings.RewardedAdUnitId, world.Ads.RewardedAdUnitId);
        Assert.Equal("http://127.0.0.1:5080" + SelfAds.ServicePath, world.Promo.url);
        Assert.Contains("Advert SDK initialized", world.Log);
        // The initialized line checked just before shows that the log was being filled, so the
        // key's absence means something.
        Assert.DoesNotContain(world.Log, l => l.Contains(settings.AdSdkKey));
    }
}
