/*
 * Describes which failures to inject and converts that description from and to JSON. TryApply
 * walks a patch object, hands each value to a small parser for its type and collects the accepted
 * ones in copies of the record, publishing the outcome only if the whole patch was valid. ToJson
 * writes the fields under the same names. A new fault needs a name constant, an entry in Names, a
 * property, a case in TryApply and a line in ToJson.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TugOfWool.PromoServer;

/// <summary>
/// The faults the server injects. Immutable: a change builds a new state, so a request always
/// sees one consistent set even while a test swaps faults through the control endpoint.
/// The JSON names equal the command-line option names without their leading dashes.
/// </summary>
public sealed record FaultState
{
    public const string FailCatalogueName = "fail-catalogue";
    public const string MalformedCatalogueName = "malformed-catalogue";
    public const string FailVideoName = "fail-video";
    public const string FailIconName = "fail-icon";
    public const string FailStartupName = "fail-startup";
    public const string SlowMsName = "slow-ms";
    public const string FailAdsName = "fail-ads";
    public const string BadAppNameName = "bad-appname";
    public const string HugeVideoName = "huge-video";
    public const string NoVideosName = "no-videos";

    /// <summary>A truncated catalogue document, cut inside the first entry.</summary>
    public const string MalformedCatalogueBody = "{\"crosspromodata\":[{\"id\":\"1\",";

    /// <summary>
    /// Must stay above None: static initialisers run in textual order, and building None copies
    /// this reference into both id maps. Placed below, it would leave None with null maps.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, int> NoStatuses = new Dictionary<string, int>();

    public static FaultState None { get; } = new();

    /// <summary>
    /// TryApply uses this list to tell a bad value from an unknown name, and prints it in the error
    /// for the latter.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        FailCatalogueName, MalformedCatalogueName, FailVideoName, FailIconName, FailStartupName,
        SlowMsName, FailAdsName, BadAppNameName, HugeVideoName, NoVideosName,
    ];

    /// <summary>
    /// Null means no fault, as for the other nullable statuses here.
    /// </summary>
    public int? FailCatalogue { get; init; }

    /// <summary>
    /// Takes effect only while FailCatalogue is null, since the catalogue endpoint checks that
    /// first.
    /// </summary>
    public bool MalformedCatalogue { get; init; }

    /// <summary>Video id to the HTTP status it replies with.</summary>
    public IReadOnlyDictionary<string, int> FailVideo { get; init; } = NoStatuses;

    /// <summary>Icon id to the HTTP status it replies with.</summary>
    public IReadOnlyDictionary<string, int> FailIcon { get; init; } = NoStatuses;

    public int? FailStartup { get; init; }

    /// <summary>
    /// In milliseconds; TryDelay refuses negative values.
    /// </summary>
    public int SlowMs { get; init; }

    public int? FailAds { get; init; }

    public bool BadAppName { get; init; }

    public bool HugeVideo { get; init; }

    /// <summary>
    /// Does not hide the oversized video, which depends on HugeVideo alone.
    /// </summary>
    public bool NoVideos { get; init; }

    /// <summary>Injected failures are error statuses only; anything else would not be a fault.</summary>
    public static bool TryParseStatus(string text, out int status) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out status) && IsFailureStatus(status);

    /// <summary>
    /// Both ends count: 400 and 599 pass, 399 and 600 do not. Text and numeric input share this
    /// check.
    /// </summary>
    public static bool IsFailureStatus(int status) => status is >= 400 and <= 599;

    /// <summary>Parses "ID:CODE", as in <c>--fail-video 1:404</c>.</summary>
    public static bool TryParseIdStatus(string text, out string id, out int status)
    {
        id = "";
        status = 0;
        // Splitting at the last colon lets an id contain colons: "a:b:404" gives id "a:b" and
        // status 404. The test below rejects both a missing colon (-1) and an empty id (0).
        int colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            return false;
        }

        id = text[..colon].Trim();
        // The length check catches an id that was only spaces. On false the out values may be
        // partly filled, as "1:200" leaves id "1" and status 200, so callers must ignore them.
        return id.Length > 0 && TryParseStatus(text[(colon + 1)..].Trim(), out status);
    }

    /// <summary>
    /// Applies a JSON object of fault names onto this state. Keys that are absent keep their
    /// value; null clears a fault; the id maps are replaced as a whole.
    /// </summary>
    public bool TryApply(JsonElement patch, out FaultState result, out string error)
    {
        // Set up front so that a failed call hands back the unchanged state.
        result = this;
        error = "";
        if (patch.ValueKind != JsonValueKind.Object)
        {
            error = "expected a JSON object of fault names";
            return false;
        }

        // Each accepted key replaces next with a modified copy, leaving this instance untouched.
        // If a key occurs twice, the later value wins.
        FaultState next = this;
        foreach (JsonProperty p in patch.EnumerateObject())
        {
            JsonElement v = p.Value;
            // Each case needs both the name and a value its parser accepts. A known name with a
            // bad value fails its guard and lands in default.
            switch (p.Name)
            {
                case FailCatalogueName when TryStatus(v, out int? code):
                    next = next with { FailCatalogue = code };
                    break;
                case FailStartupName when TryStatus(v, out int? code):
                    next = next with { FailStartup = code };
                    break;
                case FailAdsName when TryStatus(v, out int? code):
                    next = next with { FailAds = code };
                    break;
                case FailVideoName when TryIdStatuses(v, out var map):
                    next = next with { FailVideo = map };
                    break;
                case FailIconName when TryIdStatuses(v, out var map):
                    next = next with { FailIcon = map };
                    break;
                case SlowMsName when TryDelay(v, out int ms):
                    next = next with { SlowMs = ms };
                    break;
                case MalformedCatalogueName when TryFlag(v, out bool on):
                    next = next with { MalformedCatalogue = on };
                    break;
                case BadAppNameName when TryFlag(v, out bool on):
                    next = next with { BadAppName = on };
                    break;
                case HugeVideoName when TryFlag(v, out bool on):
                    next = next with { HugeVideo = on };
                    break;
                case NoVideosName when TryFlag(v, out bool on):
                    next = next with { NoVideos = on };
                    break;
                default:
                    // For example, {"slow-ms":-5} reports a bad value, whereas {"slow":5} reports
                    // an unknown fault and lists the known ones.
                    error = Names.Contains(p.Name)
                        ? $"bad value for \"{p.Name}\": {v.GetRawText()}"
                        : $"unknown fault \"{p.Name}\"; known: {string.Join(", ", Names)}";
                    return false;
            }
        }

        result = next;
        return true;
    }

    /// <summary>
    /// Includes unset faults too, with null for an absent status. These value forms are ones
    /// TryApply accepts, so the output can serve as a patch.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        [FailCatalogueName] = FailCatalogue,
        [MalformedCatalogueName] = MalformedCatalogue,
        [FailVideoName] = MapToJson(FailVideo),
        [FailIconName] = MapToJson(FailIcon),
        [FailStartupName] = FailStartup,
        [SlowMsName] = SlowMs,
        [FailAdsName] = FailAds,
        [BadAppNameName] = BadAppName,
        [HugeVideoName] = HugeVideo,
        [NoVideosName] = NoVideos,
    };

    private static JsonObject MapToJson(IReadOnlyDictionary<string, int> map)
    {
        var o = new JsonObject();
        // Sorting makes the text independent of insertion order. The order is ordinal, so "10"
        // comes before "2".
        foreach (var (id, status) in map.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            o[id] = status;
        }

        return o;
    }

    /// <summary>
    /// Takes null, a number such as 404 or a string such as "404". Null succeeds with a null
    /// status, meaning the fault is cleared, so true does not guarantee a code.
    /// </summary>
    private static bool TryStatus(JsonElement v, out int? status)
    {
        status = null;
        if (v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        // The kind is tested first because TryGetInt32 throws on a non-number; for 404.5 or a
        // number beyond int it just returns false.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && IsFailureStatus(n))
        {
            status = n;
            return true;
        }

        if (v.ValueKind == JsonValueKind.String && TryParseStatus(v.GetString()!, out n))
        {
            status = n;
            return true;
        }

        return false;
    }

    private static bool TryDelay(JsonElement v, out int ms)
    {
        ms = 0;
        // Null gives 0, which clears the delay.
        return v.ValueKind == JsonValueKind.Null
            || (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out ms) && ms >= 0);
    }

    private static bool TryFlag(JsonElement v, out bool on)
    {
        // Null counts as false, clearing the flag; the string "true" and the number 1 are refused.
        on = v.ValueKind == JsonValueKind.True;
        return v.ValueKind is JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null;
    }

    // Accepts {"1":404}, ["1:404"], "1:404" or null (no failures).
    private static bool TryIdStatuses(JsonElement v, out IReadOnlyDictionary<string, int> map)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        // The same dictionary is filled below, so after a false return it may hold some entries;
        // TryApply then discards it.
        map = result;
        switch (v.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.Object:
                foreach (JsonProperty p in v.EnumerateObject())
                {
                    // TryStatus lets null through, but inside a map it is refused. To drop one id,
                    // send the map without it; {} clears them all.
                    if (p.Name.Length == 0 || !TryStatus(p.Value, out int? code) || code is null)
                    {
                        return false;
                    }

                    result[p.Name] = code.Value;
                }

                return true;
            case JsonValueKind.Array:
                foreach (JsonElement item in v.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String || !TryParseIdStatus(item.GetString()!, out string id, out int s))
                    {
                        return false;
                    }

                    // The indexer overwrites, so ["1:404","1:500"] ends with 500 for id 1 instead
                    // of throwing.
                    result[id] = s;
                }

                return true;
            case JsonValueKind.String:
                if (!TryParseIdStatus(v.GetString()!, out string one, out int status))
                {
                    return false;
                }

                result[one] = status;
                return true;
            default:
                return false;
        }
    }
}
