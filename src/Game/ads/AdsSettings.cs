using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using ParkDrive.Platform;
using ParkDrive.Platform.Logging;
using ParkDrive.Platform.Storage;
using ParkDrive.Platform.Ads;
using ParkDrive.Platform.Files;

namespace ParkDrive.Game.Ads;

/// <summary>
/// The advertising settings of this installation, kept in "settings.json" in the data folder:
/// the advert service key, the three ad unit identifiers, how the simulated advert service
/// behaves, the cross-promotion service's base address, and this game's identifier and store
/// there. The file is written with defaults when it is missing (readable by its owner only, as it
/// holds the key); keys missing from it take their defaults. A file that cannot be read is named
/// in one log line and the defaults apply for the run (the file is left as it is). The key is never
/// written to the log.
/// </summary>
public sealed class AdsSettings
{
    public const string FileName = "settings.json";
    public const string DefaultBaseAddress = "http://127.0.0.1:5080";
    public const string DefaultGameId = "parkdrive";
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static readonly ConditionalWeakTable<Engine, AdsSettings> PerEngine = new();

    public string AdSdkKey { get; private set; } = "";
    public string BannerAdUnitId { get; private set; } = "parkdrive-banner";
    public string InterstitialAdUnitId { get; private set; } = "parkdrive-interstitial";
    public string RewardedAdUnitId { get; private set; } = "parkdrive-rewarded";
    public double SimulatedFillRate { get; private set; } = 0.9;
    public double SimulatedFailureRate { get; private set; } = 0.05;
    public float SimulatedLoadSeconds { get; private set; } = 1.5f;
    public AdErrorCode[] SimulatedFailureCodes { get; private set; } = [AdErrorCode.NetworkError, AdErrorCode.NetworkTimeout];
    public string CrossPromotionBaseAddress { get; private set; } = DefaultBaseAddress;
    public string GameId { get; private set; } = DefaultGameId;
    public store Store { get; private set; } = store.googleplay;

    /// <summary>"interstitial" or "rewarded" shows that advert as soon as one is ready (to look at it); empty for none.</summary>
    public string PreviewAdvert { get; private set; } = "";

    /// <summary>Where the settings were read from.</summary>
    public string FilePath { get; private set; } = "";

    /// <summary>The settings of the engine's data folder, read once per engine.</summary>
    public static AdsSettings For(Engine engine) =>
        PerEngine.GetValue(engine, e => Load(e.DataDirectory, e.Log.Line));

    /// <summary>The largest settings file read (it holds a few lines).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads (or creates) the settings file of a data folder.</summary>
    public static AdsSettings Load(string dataDirectory, Action<string> log)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var settings = new AdsSettings { FilePath = path };
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            settings.AdSdkKey = RandomNumberGenerator.GetString(KeyAlphabet, SimulatedAdSdk.KeyLength);
            settings.Write(path, log);
            return settings;
        }

        FileModel? model = null;
        var bytes = SmallFile.TryRead(path, MaxFileBytes, out var problem);
        // A file that cannot be used leaves the defaults, and they hold a key of their own, so
        // adverts run whatever became of the file (one that is read keeps the key it holds, if any).
        if (bytes is null || !TryParse(bytes, out model, out problem))
        {
            settings.AdSdkKey = RandomNumberGenerator.GetString(KeyAlphabet, SimulatedAdSdk.KeyLength);
        }
        if (bytes is null)
        {
            if (SmallFile.Refusal(path, MaxFileBytes) is null)
            {
                log($"Settings file '{path}' could not be read ({problem}); the default settings apply");
                return settings;
            }
            // Not a file of settings at all (a pipe, a device, a folder, a huge file): set aside, and
            // the defaults written in its place.
            var kept = SmallFile.SetAside(path, "refused", out var error);
            if (kept is null)
            {
                log($"Settings file '{path}' cannot be used ({problem}) nor moved aside ({error}); the default settings apply");
                return settings;
            }
            log($"Settings file '{path}' cannot be used ({problem}); moved it aside to '{kept}' and wrote the default settings");
            settings.Write(path, log);
            return settings;
        }
        if (model is null)
        {
            log($"Settings file '{path}' could not be read ({problem}); the default settings apply");
            return settings;
        }
        settings.Apply(model, log);
        return settings;
    }

    private static bool TryParse(byte[] bytes, out FileModel? model, out string? problem)
    {
        problem = null;
        try
        {
            model = JsonSerializer.Deserialize<FileModel>(bytes, FileJson);
            if (model is null) problem = "it holds no settings";
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            model = null;
            problem = Reason(ex);
        }
        return model is not null;
    }

    private static string Reason(Exception ex) => ex switch
    {
        // Only the place in the file: the parser's own message may quote the file's text.
        JsonException j when j.LineNumber is { } line => $"not valid at line {line + 1}, position {(j.BytePositionInLine ?? 0) + 1}" + (string.IsNullOrEmpty(j.Path) ? "" : $", at {j.Path}"),
        JsonException => "not valid settings",
        _ => ex.Message,
    };

    private void Apply(FileModel m, Action<string> log)
    {
        if (m.AdSdkKey is not null) AdSdkKey = m.AdSdkKey;
        if (m.BannerAdUnitId is not null) BannerAdUnitId = m.BannerAdUnitId;
        if (m.InterstitialAdUnitId is not null) InterstitialAdUnitId = m.InterstitialAdUnitId;
        if (m.RewardedAdUnitId is not null) RewardedAdUnitId = m.RewardedAdUnitId;
        if (m.SimulatedFillRate is { } fill) SimulatedFillRate = Rate("simulatedFillRate", fill, SimulatedFillRate, log);
        if (m.SimulatedFailureRate is { } fail) SimulatedFailureRate = Rate("simulatedFailureRate", fail, SimulatedFailureRate, log);
        if (m.SimulatedLoadSeconds is { } load)
        {
            if (load >= 0 && load <= 120) SimulatedLoadSeconds = load;
            else log($"Setting 'simulatedLoadSeconds' in '{FilePath}' must be from 0 to 120; using {SimulatedLoadSeconds}");
        }
        if (m.SimulatedFailureCodes is { } names)
        {
            var codes = new List<AdErrorCode>();
            var unknown = new List<string>();
            foreach (var name in names)
            {
                if (Enum.TryParse<AdErrorCode>(name, ignoreCase: false, out var code) && Enum.IsDefined(code)) codes.Add(code);
                else unknown.Add(name ?? "null");
            }
            // One line for all of them, however long the list: the first few named, the rest counted.
            if (unknown.Count > 0)
            {
                const int named = 3;
                string list = string.Join(", ", unknown.Take(named).Select(n => "'" + LogSink.Printable(n, 40) + "'"));
                if (unknown.Count > named) list += $" and {unknown.Count - named} more";
                log($"Setting 'simulatedFailureCodes' in '{FilePath}' names {unknown.Count} unknown code(s) ({list}); they are left out");
            }
            if (codes.Count > 0) SimulatedFailureCodes = codes.ToArray();
        }
        if (m.CrossPromotionBaseAddress is not null) CrossPromotionBaseAddress = m.CrossPromotionBaseAddress.Trim().TrimEnd('/');
        if (m.GameId is not null) GameId = m.GameId.Trim();
        if (m.Store is not null)
        {
            if (Enum.TryParse<store>(m.Store, ignoreCase: true, out var s) && Enum.IsDefined(s)) Store = s;
            else log($"Setting 'store' in '{FilePath}' is not a known store; using {Store}");
        }
        if (m.PreviewAdvert is not null) PreviewAdvert = m.PreviewAdvert.Trim().ToLowerInvariant();
    }

    private double Rate(string name, double value, double fallback, Action<string> log)
    {
        if (value >= 0 && value <= 1) return value;
        log($"Setting '{name}' in '{FilePath}' must be from 0 to 1; using {fallback}");
        return fallback;
    }

    private void Write(string path, Action<string> log)
    {
        var model = new FileModel
        {
            AdSdkKey = AdSdkKey,
            BannerAdUnitId = BannerAdUnitId,
            InterstitialAdUnitId = InterstitialAdUnitId,
            RewardedAdUnitId = RewardedAdUnitId,
            SimulatedFillRate = SimulatedFillRate,
            SimulatedFailureRate = SimulatedFailureRate,
            SimulatedLoadSeconds = SimulatedLoadSeconds,
            SimulatedFailureCodes = SimulatedFailureCodes.Select(c => c.ToString()).ToArray(),
            CrossPromotionBaseAddress = CrossPromotionBaseAddress,
            GameId = GameId,
            Store = Store.ToString(),
            PreviewAdvert = PreviewAdvert,
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SmallFile.WriteWhole(path, stream => JsonSerializer.Serialize(stream, model, FileJson),
                UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Settings file '{path}' could not be written ({ex.Message}); the default settings apply for this run");
        }
    }

    private static readonly JsonSerializerOptions FileJson = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The file as it is written: every setting optional when read.</summary>
    private sealed class FileModel
    {
        [JsonPropertyName("adSdkKey")] public string? AdSdkKey { get; set; }
        [JsonPropertyName("bannerAdUnitId")] public string? BannerAdUnitId { get; set; }
        [JsonPropertyName("interstitialAdUnitId")] public string? InterstitialAdUnitId { get; set; }
        [JsonPropertyName("rewardedAdUnitId")] public string? RewardedAdUnitId { get; set; }
        [JsonPropertyName("simulatedFillRate")] public double? SimulatedFillRate { get; set; }
        [JsonPropertyName("simulatedFailureRate")] public double? SimulatedFailureRate { get; set; }
        [JsonPropertyName("simulatedLoadSeconds")] public float? SimulatedLoadSeconds { get; set; }
        [JsonPropertyName("simulatedFailureCodes")] public string[]? SimulatedFailureCodes { get; set; }
        [JsonPropertyName("crossPromotionBaseAddress")] public string? CrossPromotionBaseAddress { get; set; }
        [JsonPropertyName("gameId")] public string? GameId { get; set; }
        [JsonPropertyName("store")] public string? Store { get; set; }
        [JsonPropertyName("previewAdvert")] public string? PreviewAdvert { get; set; }
    }
}
