/*
 * Keeps request tallies and the latest form and query fields in memory, and turns them into one
 * JSON snapshot. Request handlers call the Count and Record methods as requests arrive, while
 * ToJson and Reset serve whoever inspects or restarts the tally. All of them take the same lock,
 * so a snapshot never mixes values from before and after a reset.
 */
using System.Text.Json.Nodes;

namespace TugOfWool.PromoServer;

/// <summary>
/// Counts requests per endpoint and remembers the last fields each one received, so tests can
/// assert things like "one catalogue POST per start" or "no video was downloaded".
/// Every request is counted, including the ones a fault made fail.
/// </summary>
public sealed class RequestStats
{
    /// <summary>
    /// These values double as the property names in ToJson, so changing one changes the JSON that
    /// readers see.
    /// </summary>
    public const string Catalogue = "crosspromo";
    public const string Startup = "startup";
    public const string Health = "health";
    public const string Videos = "videos";
    public const string Icons = "icons";
    public const string Ads = "ads";
    public const string AdPlacements = "adPlacements";
    public const string AdImages = "adImages";

    /// <summary>
    /// ToJson walks these two lists rather than the dictionaries, so a new counter must be added to
    /// one of them to show up in the output.
    /// </summary>
    private static readonly string[] PlainCounters = [Catalogue, Startup, Health];
    private static readonly string[] KeyedCounters = [Videos, Icons, Ads, AdPlacements, AdImages];

    /// <summary>
    /// Guards the five dictionaries below, none of which tolerates concurrent writes by itself.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SortedDictionary<string, int>> _keyed = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, IReadOnlyList<KeyValuePair<string, string>>> _lastForm = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _lastContentType = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, IReadOnlyList<KeyValuePair<string, string>>> _lastQuery = new(StringComparer.Ordinal);

    public void Count(string endpoint)
    {
        lock (_gate)
        {
            _counts[endpoint] = _counts.GetValueOrDefault(endpoint) + 1;
        }
    }

    /// <summary>
    /// Counts per key within a group, creating the group on first use. Two calls with (Icons, "1")
    /// and one with (Icons, "2") report as "icons": {"1": 2, "2": 1}.
    /// </summary>
    public void Count(string group, string key)
    {
        lock (_gate)
        {
            if (!_keyed.TryGetValue(group, out SortedDictionary<string, int>? counts))
            {
                counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
                _keyed[group] = counts;
            }

            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
    }

    /// <summary>Remembers the form fields and content type of the last POST to <paramref name="endpoint"/>.</summary>
    public void RecordForm(string endpoint, string? contentType, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        lock (_gate)
        {
            // The list is kept by reference, so the caller must not change it afterwards. Fields
            // and content type are replaced together under the lock and therefore describe the
            // same request.
            _lastForm[endpoint] = fields;
            _lastContentType[endpoint] = contentType ?? "";
        }
    }

    public void RecordQuery(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        lock (_gate)
        {
            _lastQuery[endpoint] = fields;
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _counts.Clear();
            _keyed.Clear();
            _lastForm.Clear();
            _lastContentType.Clear();
            _lastQuery.Clear();
        }
    }

    /// <summary>
    /// Builds a fresh tree on each call, so the caller can use it after the lock is released.
    /// </summary>
    public JsonObject ToJson()
    {
        lock (_gate)
        {
            var root = new JsonObject();
            foreach (string name in PlainCounters)
            {
                // A counter that was never hit reports 0 instead of being absent, so readers need
                // no missing-key case.
                root[name] = _counts.GetValueOrDefault(name);
            }

            foreach (string group in KeyedCounters)
            {
                var counts = new JsonObject();
                if (_keyed.TryGetValue(group, out SortedDictionary<string, int>? keyed))
                {
                    foreach (var (key, n) in keyed)
                    {
                        counts[key] = n;
                    }
                }

                // Added even when the group has no entries, giving an empty object.
                root[group] = counts;
            }

            root["lastForm"] = FieldsToJson(_lastForm);
            var types = new JsonObject();
            foreach (var (endpoint, type) in _lastContentType)
            {
                types[endpoint] = type;
            }

            root["lastContentType"] = types;
            root["lastQuery"] = FieldsToJson(_lastQuery);
            return root;
        }
    }

    /// <summary>
    /// Call with the lock held, since it walks live dictionaries. Fields become object properties,
    /// so when a key repeats the last value wins: a=1, a=2 gives {"a": "2"}.
    /// </summary>
    private static JsonObject FieldsToJson(SortedDictionary<string, IReadOnlyList<KeyValuePair<string, string>>> byEndpoint)
    {
        var o = new JsonObject();
        foreach (var (endpoint, fields) in byEndpoint)
        {
            var f = new JsonObject();
            foreach (var (key, value) in fields)
            {
                f[key] = value;
            }

            o[endpoint] = f;
        }

        return o;
    }
}
