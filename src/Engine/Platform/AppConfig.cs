/*
 * Turns a JSON settings file into an AppConfig whose fields hold either a checked value from the
 * file or a default. Load finds the file and reads its text, Parse opens the JSON, and Read fills
 * the properties through small readers that each take a fallback and a warning callback. A bad
 * field costs only that field, or its list or section, while a file that cannot be opened or
 * parsed yields a fresh object with every default. The setters are private, so the values stay as
 * they are once a configuration has been handed out.
 */
using System.Globalization;
using System.Text.Json;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// Deployment settings from <c>appsettings.json</c> beside the executable, or the file given with
/// <c>--config</c>: server addresses, store hosts and ids, advert placements, HTTP limits. Every field has a
/// default; a missing or damaged file, or a bad field, is logged as a warning and its default used.
/// </summary>
public sealed class AppConfig
{
    public const string DefaultFileName = "appsettings.json";
    public const string DefaultPromoServer = "http://127.0.0.1:5099";
    public const string DefaultAndroidStoreHost = "play.google.com";
    public const string DefaultIosStoreHost = "apps.apple.com";
    public const string DefaultPackageName = "com.tugofwool.game";
    public const string DefaultIosStoreId = "1234567890";
    public const string DefaultVideoAdGameId = "1234567";

    /// <summary>A configuration is a few hundred bytes; anything past this is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>
    /// Comments and trailing commas are accepted so that a hand-edited file still loads. Nesting
    /// deeper than 16 levels makes the parser throw, which Parse turns into a warning and defaults.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    /// <summary>
    /// Serves only the unknown-field warning in Read. A new top-level field must be added here as
    /// well as read there, or it would take effect and still be reported as ignored. Names inside
    /// Ads and Http are not checked against any list.
    /// </summary>
    private static readonly string[] KnownFields =
    {
        "PromoServer", "CrossPromoURL", "StartupURL", "AdServerURL", "AndroidStoreHost", "IosStoreHost",
        "PackageName", "IosStoreId", "VideoAdGameId", "Ads", "Http",
    };

    /// <summary>
    /// Private, so instances come from Defaults, Load or Parse. The property initialisers supply
    /// the defaults, which is why a bare new object is a complete configuration.
    /// </summary>
    private AppConfig()
    {
    }

    /// <summary>Where the values came from: a file path, or "defaults".</summary>
    public string Source { get; private set; } = "defaults";

    /// <summary>Base address of the promotion and house-advert server; the three addresses below default to it.</summary>
    public string PromoServer { get; private set; } = DefaultPromoServer;

    /// <summary>The cross-promotion catalogue endpoint (default: base + "/crosspromo").</summary>
    public string CrossPromoURL { get; private set; } = DefaultPromoServer + "/crosspromo";

    /// <summary>The start-up form endpoint (default: base + "/startup").</summary>
    public string StartupURL { get; private set; } = DefaultPromoServer + "/startup";

    /// <summary>The house-advert server (default: base + "/ads").</summary>
    public string AdServerURL { get; private set; } = DefaultPromoServer + "/ads";

    public string AndroidStoreHost { get; private set; } = DefaultAndroidStoreHost;

    public string IosStoreHost { get; private set; } = DefaultIosStoreHost;

    public string PackageName { get; private set; } = DefaultPackageName;

    /// <summary>The game's numeric iOS store id (digits only).</summary>
    public string IosStoreId { get; private set; } = DefaultIosStoreId;

    /// <summary>The video-ad service's game identifier (digits only).</summary>
    public string VideoAdGameId { get; private set; } = DefaultVideoAdGameId;

    public AdsConfig Ads { get; private set; } = AdsConfig.Default;

    public HttpLimits Http { get; private set; } = HttpLimits.Default;

    /// <summary>Every field at its default.</summary>
    public static AppConfig Defaults() => new();

    /// <summary>
    /// Loads <paramref name="configPath"/> (from --config) or, when null, <c>appsettings.json</c> in
    /// <see cref="AppContext.BaseDirectory"/>. Never throws for a missing or bad file.
    /// </summary>
    public static AppConfig Load(string? configPath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        // An empty path counts as not given, the same as null.
        string path = string.IsNullOrEmpty(configPath) ? Path.Combine(AppContext.BaseDirectory, DefaultFileName) : configPath;
        string text;
        try
        {
            // Inside the try because a malformed path throws here. A relative path is resolved
            // against the current directory, not the executable's, and the full form is what later
            // warnings and Source show.
            path = Path.GetFullPath(path);
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                // This returns before Parse, so Source stays "defaults" and does not name the
                // missing file.
                log.Warning("Configuration file " + path + " not found; using defaults");
                return new AppConfig();
            }

            text = InputFile.ReadAllText(path, MaxFileBytes);
        }
        catch (InputFileException e) when (e.TooLarge)
        {
            // The filter takes only the over-limit case, so the log can tell it from other read
            // failures, which fall through to the general handler below.
            log.Warning("Configuration file " + path + " is too large; using defaults");
            return new AppConfig();
        }
        catch (Exception e)
        {
            log.Warning("Configuration file " + path + " cannot be read (" + e.Message + "); using defaults");
            return new AppConfig();
        }

        return Parse(text, path, log);
    }

    /// <summary>Reads configuration from JSON text; <paramref name="source"/> names it in warnings.</summary>
    public static AppConfig Parse(string json, string source, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var config = new AppConfig();
        JsonDocument doc;
        try
        {
            // Parsing is kept apart from reading the fields: when it throws, doc was never
            // assigned and there is nothing to dispose.
            doc = JsonDocument.Parse(json ?? string.Empty, DocumentOptions);
        }
        catch (Exception e)
        {
            log.Warning("Configuration file " + source + " is not valid JSON (" + e.Message + "); using defaults");
            return config;
        }

        // The elements handed to Read are views into this document, so everything must be copied
        // out as strings and numbers before the block ends. Keeping a JsonElement in the
        // configuration would fail after disposal.
        using (doc)
        {
            // Valid JSON may still be a list or a bare number, such as [1]. Enumerating properties
            // on those would throw, so they are turned away here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning("Configuration file " + source + " does not hold a JSON object; using defaults");
                return config;
            }

            // Set before the fields are read, so a file with a few bad fields is still named as
            // the source.
            config.Source = source;
            try
            {
                config.Read(doc.RootElement, source, log);
            }
            catch (Exception e)
            {
                // The readers check kinds before reading; this is a last fence around the start-up path.
                log.Warning("Configuration file " + source + " could not be read (" + e.Message + "); using defaults");
                // A new object rather than config, because Read may have assigned some properties
                // before it threw. The result is all defaults, Source included, never a mixture.
                return new AppConfig();
            }
        }

        return config;
    }

    /// <summary>
    /// Assigns the properties in order, and the order matters at the top: PromoServer has to be
    /// final before the three endpoint addresses take their fallbacks from it.
    /// </summary>
    private void Read(JsonElement root, string source, Log log)
    {
        foreach (var property in root.EnumerateObject())
        {
            // Case is ignored here just as in TryGet, so "packagename" is both accepted and read.
            if (Array.FindIndex(KnownFields, f => string.Equals(f, property.Name, StringComparison.OrdinalIgnoreCase)) < 0)
            {
                log.Warning("Configuration " + source + ": unknown field \"" + SettingsFile.Printable(property.Name) + "\" ignored");
            }
        }

        var warn = new Action<string>(message => log.Warning("Configuration " + source + ": " + message));

        // Trailing slashes are cut because the endpoint paths start with one; a base ending in "/"
        // would otherwise give "//ads".
        PromoServer = ReadUrl(root, "PromoServer", DefaultPromoServer, warn).TrimEnd('/');
        // The derived address is only a fallback. An endpoint given in the file wins over it, and
        // still works when the base address is switched off.
        CrossPromoURL = ReadUrl(root, "CrossPromoURL", Under(PromoServer, "/crosspromo"), warn);
        StartupURL = ReadUrl(root, "StartupURL", Under(PromoServer, "/startup"), warn);
        AdServerURL = ReadUrl(root, "AdServerURL", Under(PromoServer, "/ads"), warn);
        AndroidStoreHost = ReadString(root, "AndroidStoreHost", DefaultAndroidStoreHost, IsHostName, "a host name", warn);
        IosStoreHost = ReadString(root, "IosStoreHost", DefaultIosStoreHost, IsHostName, "a host name", warn);
        PackageName = ReadString(root, "PackageName", DefaultPackageName, IsPackageName, "a package name like com.example.game", warn);
        IosStoreId = ReadString(root, "IosStoreId", DefaultIosStoreId, IsDigits, "digits only", warn);
        VideoAdGameId = ReadString(root, "VideoAdGameId", DefaultVideoAdGameId, IsDigits, "digits only", warn);
        Ads = ReadAds(root, warn);
        Http = ReadHttp(root, warn);
    }

    /// <summary>
    /// Finds a property by name without regard to case, by scanning in document order; the first
    /// match wins when a name appears twice. The element must be an object, since enumerating
    /// another kind throws, so callers check the kind before passing a nested section.
    /// </summary>
    private static bool TryGet(JsonElement obj, string name, out JsonElement value)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                value = property.Value;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>
    /// An address, or "" for a service that is off (release builds ship no server): only an explicit empty
    /// text turns a service off, a missing field keeps its default.
    /// </summary>
    private static string ReadUrl(JsonElement root, string name, string fallback, Action<string> warn)
        => ReadString(root, name, fallback, url => url.Length == 0 || UrlSafety.IsOpenable(url), "an absolute http or https address, or \"\" for none", warn);

    /// <summary>An endpoint under the base address; none when there is no base.</summary>
    private static string Under(string baseUrl, string path) => baseUrl.Length == 0 ? string.Empty : baseUrl + path;

    /// <summary>
    /// Shared path for the text fields. A missing or null field gives the fallback silently; a
    /// wrong kind or a value the valid callback rejects gives it with a warning. The fallback
    /// itself is not validated.
    /// </summary>
    private static string ReadString(JsonElement root, string name, string fallback, Func<string, bool> valid, string expected, Action<string> warn)
    {
        if (!TryGet(root, name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        // Other kinds are not converted: a store id written as the bare number 123 is rejected,
        // while "123" is accepted.
        string? value = element.ValueKind == JsonValueKind.String ? element.GetString() : null;
        if (value == null || !valid(value))
        {
            warn(name + " must be " + expected + ", got " + SettingsFile.Printable(element.GetRawText()) + "; using \"" + fallback + "\"");
            return fallback;
        }

        return value;
    }

    /// <summary>
    /// Builds the placements list by list, so a bad videoId list falls back to its own defaults and
    /// leaves the other three as configured.
    /// </summary>
    private static AdsConfig ReadAds(JsonElement root, Action<string> warn)
    {
        if (!TryGet(root, "Ads", out var ads) || ads.ValueKind == JsonValueKind.Null)
        {
            return AdsConfig.Default;
        }

        if (ads.ValueKind != JsonValueKind.Object)
        {
            warn("Ads must be an object; using the default placements");
            return AdsConfig.Default;
        }

        // Read before the lists because their minimum counts depend on it. A value of the wrong
        // kind leaves it false, so the stricter counts apply.
        bool testMode = false;
        if (TryGet(ads, "isTestMode", out var mode) && mode.ValueKind != JsonValueKind.Null)
        {
            if (mode.ValueKind == JsonValueKind.True || mode.ValueKind == JsonValueKind.False)
            {
                testMode = mode.GetBoolean();
            }
            else
            {
                warn("Ads.isTestMode must be true or false; using false");
            }
        }

        // Outside test mode every drawn list must have something to draw from.
        var banner = ReadIds(ads, "bannerId", AdsConfig.DefaultBannerIds, testMode ? 0 : 1, warn);
        var interstitial = ReadIds(ads, "interstrialId", AdsConfig.DefaultInterstrialIds, testMode ? 0 : 1, warn);
        // With three video ids and test mode off, 3 is below 4 and the default list is used; in
        // test mode the same three are kept, and so is an empty list.
        var video = ReadIds(ads, "videoId", AdsConfig.DefaultVideoIds, testMode ? 0 : AdsConfig.MinVideoIds, warn);
        // The minimum is zero in both modes, so an explicit empty list is kept and leaves no
        // native banners.
        var native = ReadIds(ads, "nativeBannerId", AdsConfig.DefaultNativeBannerIds, 0, warn);
        return new AdsConfig(banner, interstitial, video, native, testMode);
    }

    /// <summary>
    /// Takes a list whole or not at all: one bad entry or too few entries gives the entire
    /// fallback, never a blend of both.
    /// </summary>
    private static IReadOnlyList<string> ReadIds(JsonElement ads, string name, IReadOnlyList<string> fallback, int minCount, Action<string> warn)
    {
        if (!TryGet(ads, name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            warn("Ads." + name + " must be a list of strings; using the defaults");
            return fallback;
        }

        var ids = new List<string>();
        foreach (var item in element.EnumerateArray())
        {
            string? id = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            // Numbers and nulls arrive here as a null id, so ["a", 5] is rejected at its second
            // entry.
            if (string.IsNullOrEmpty(id) || HasControl(id))
            {
                warn("Ads." + name + " must hold only non-empty strings; using the defaults");
                return fallback;
            }

            ids.Add(id);
        }

        // Entries are counted as written; a repeated id counts each time.
        if (ids.Count < minCount)
        {
            warn("Ads." + name + " needs at least " + minCount.ToString(CultureInfo.InvariantCulture) + " ids unless isTestMode is set; using the defaults");
            return fallback;
        }

        return ids.ToArray();
    }

    /// <summary>
    /// Starts from the default limits and overlays one section per HttpKind. Sections and their two
    /// values fall back independently, so one bad number does not disturb the rest.
    /// </summary>
    private static HttpLimits ReadHttp(JsonElement root, Action<string> warn)
    {
        var limits = HttpLimits.Default;
        if (!TryGet(root, "Http", out var http) || http.ValueKind == JsonValueKind.Null)
        {
            return limits;
        }

        if (http.ValueKind != JsonValueKind.Object)
        {
            warn("Http must be an object; using the default limits");
            return limits;
        }

        // Section names are the enum member names, so a new HttpKind member becomes configurable
        // without a change here, and renaming one changes the file format.
        foreach (var kind in Enum.GetValues<HttpKind>())
        {
            string name = kind.ToString();
            if (!TryGet(http, name, out var section) || section.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            if (section.ValueKind != JsonValueKind.Object)
            {
                warn("Http." + name + " must be an object; using the default limits");
                continue;
            }

            // The current limits are the starting point, so a section that gives only
            // TimeoutSeconds keeps its byte limit.
            long maxBytes = limits.MaxBytes(kind);
            TimeSpan timeout = limits.Timeout(kind);
            if (TryGet(section, "MaxBytes", out var bytes) && bytes.ValueKind != JsonValueKind.Null)
            {
                // The kind is tested first because TryGetInt64 throws on anything but a number. It
                // returns false for 1.5 or a value too big for a long, and the range test then
                // rules out zero and negatives.
                if (bytes.ValueKind == JsonValueKind.Number && bytes.TryGetInt64(out long b) && b > 0 && b <= HttpLimits.MaxAllowedBytes)
                {
                    maxBytes = b;
                }
                else
                {
                    warn("Http." + name + ".MaxBytes must be a whole number from 1 to " + HttpLimits.MaxAllowedBytes.ToString(CultureInfo.InvariantCulture)
                        + "; using " + maxBytes.ToString(CultureInfo.InvariantCulture));
                }
            }

            if (TryGet(section, "TimeoutSeconds", out var seconds) && seconds.ValueKind != JsonValueKind.Null)
            {
                // Fractions are allowed, so 2.5 means two and a half seconds. The upper bound is
                // tested before the conversion because TimeSpan.FromSeconds throws on values too
                // large for it.
                if (seconds.ValueKind == JsonValueKind.Number && seconds.TryGetDouble(out double s) && s > 0 && s <= HttpLimits.MaxAllowedTimeout.TotalSeconds)
                {
                    timeout = TimeSpan.FromSeconds(s);
                }
                else
                {
                    // The 3600 is written out in this text while the test uses
                    // HttpLimits.MaxAllowedTimeout, so the two must be changed together.
                    warn("Http." + name + ".TimeoutSeconds must be a number above 0 and at most 3600; using "
                        + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture));
                }
            }

            limits = limits.With(kind, maxBytes, timeout);
        }

        return limits;
    }

    /// <summary>
    /// Accepts 1 to 20 ASCII digits. The explicit range is narrower than char.IsDigit, which also
    /// accepts digits of other scripts. The text is never turned into a number, so leading zeros
    /// survive.
    /// </summary>
    private static bool IsDigits(string text)
    {
        if (text.Length == 0 || text.Length > 20)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }

        return true;
    }

    private static bool IsHostName(string text)
    {
        // The whole text must be a host: a scheme or a path makes CheckHostName return Unknown,
        // which is refused.
        var kind = Uri.CheckHostName(text);
        return kind == UriHostNameType.Dns || kind == UriHostNameType.IPv4 || kind == UriHostNameType.IPv6;
    }

    /// <summary>Store package names: dot-separated segments of letters, digits and underscores, each starting with a letter.</summary>
    private static bool IsPackageName(string text)
    {
        if (text.Length == 0 || text.Length > 255)
        {
            return false;
        }

        // True while the next character must open a segment, which is so at the start and after
        // each dot.
        bool segmentStart = true;
        int segments = 1;
        foreach (char c in text)
        {
            if (c == '.')
            {
                // A dot where a segment should open means an empty segment, as in ".game" or
                // "com..game".
                if (segmentStart)
                {
                    return false;
                }

                segmentStart = true;
                segments++;
                continue;
            }

            bool letter = (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z');
            bool ok = segmentStart ? letter : letter || (c >= '0' && c <= '9') || c == '_';
            if (!ok)
            {
                return false;
            }

            segmentStart = false;
        }

        // Still expecting a segment here means the text ended in a dot, as in "com.". At least two
        // segments are required, so "game" fails and "com.game" passes.
        return !segmentStart && segments >= 2;
    }

    /// <summary>
    /// Finds line breaks, tabs and other control characters, which ReadIds does not accept in a
    /// placement id.
    /// </summary>
    private static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }
}
