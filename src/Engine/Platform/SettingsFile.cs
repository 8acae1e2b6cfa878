using System.Globalization;
using System.Text.Json;

namespace TugOfWool.Engine.Platform;

/// <summary>
/// The on-disk form of the settings: {"ints":{...},"floats":{...},"strings":{...}}.
/// Parsing never throws; anything that is not exactly that shape is reported as damaged.
/// </summary>
internal static class SettingsFile
{
    public const string IntsName = "ints";
    public const string FloatsName = "floats";
    public const string StringsName = "strings";

    /// <summary>Files larger than this are not settings we wrote; refuse them instead of reading them whole.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep "Zoë" readable in the file; the writer still escapes what JSON requires.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Parses <paramref name="utf8"/> into a fresh dictionary, or returns null and a reason. A float that is not a
    /// finite number ("NaN", "Infinity", "-Infinity") is a damaged value of its key only: the key is left out and,
    /// when <paramref name="dropped"/> is given, listed there with the text it held.
    /// </summary>
    public static Dictionary<string, SettingValue>? TryParse(ReadOnlySpan<byte> utf8, out string problem, List<DroppedValue>? dropped = null)
    {
        dropped?.Clear();
        try
        {
            var values = Parse(utf8, out problem, dropped);
            if (values == null)
            {
                dropped?.Clear();
            }

            return values;
        }
        catch (Exception e)
        {
            // The loader's boundary: whatever the bytes are, the caller gets "damaged", never an exception.
            problem = e is JsonException ? "not valid JSON" : "unreadable (" + e.GetType().Name + ")";
            dropped?.Clear();
            return null;
        }
    }

    private static Dictionary<string, SettingValue>? Parse(ReadOnlySpan<byte> utf8, out string problem, List<DroppedValue>? dropped)
    {
        if (utf8.Length > MaxFileBytes)
        {
            problem = "too large";
            return null;
        }

        // A UTF-8 byte order mark is harmless; strip it so a hand-edited file still loads.
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF)
        {
            utf8 = utf8[3..];
        }

        if (utf8.IsEmpty)
        {
            problem = "empty";
            return null;
        }

        using var doc = JsonDocument.Parse(utf8.ToArray(), DocumentOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            problem = "the top level is not an object";
            return null;
        }

        var values = new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        // Keys left out still count, so a damaged value does not hide a key written twice.
        var seenKeys = new HashSet<string>(StringComparer.Ordinal);
        var seenSections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!seenSections.Add(section.Name))
            {
                problem = "section \"" + section.Name + "\" appears twice";
                return null;
            }

            SettingValueKind kind;
            switch (section.Name)
            {
                case IntsName: kind = SettingValueKind.Int; break;
                case FloatsName: kind = SettingValueKind.Float; break;
                case StringsName: kind = SettingValueKind.String; break;
                default:
                    // Unknown sections are left for newer versions of the file; they hold none of our keys.
                    continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                problem = "section \"" + section.Name + "\" is not an object";
                return null;
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                var outcome = TryReadValue(kind, entry.Value, out var value);
                if (outcome == ValueOutcome.Bad)
                {
                    problem = "key \"" + Printable(entry.Name) + "\" in \"" + section.Name + "\" has a bad value";
                    return null;
                }

                if (!seenKeys.Add(entry.Name))
                {
                    problem = "key \"" + Printable(entry.Name) + "\" appears twice";
                    return null;
                }

                if (outcome == ValueOutcome.NotFinite)
                {
                    dropped?.Add(new DroppedValue(entry.Name, entry.Value.GetString() ?? string.Empty));
                    continue;
                }

                values.Add(entry.Name, value);
            }
        }

        problem = string.Empty;
        return values;
    }

    private enum ValueOutcome
    {
        Read,
        Bad,
        NotFinite,
    }

    private static ValueOutcome TryReadValue(SettingValueKind kind, JsonElement element, out SettingValue value)
    {
        value = default;
        switch (kind)
        {
            case SettingValueKind.Int:
                if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i))
                {
                    value = SettingValue.FromInt(i);
                    return ValueOutcome.Read;
                }

                return ValueOutcome.Bad;

            case SettingValueKind.Float:
                if (element.ValueKind == JsonValueKind.Number)
                {
                    var raw = element.GetRawText();
                    if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f))
                    {
                        value = SettingValue.FromFloat(f);
                        return ValueOutcome.Read;
                    }

                    return ValueOutcome.Bad;
                }

                // JSON has no literal for these, so they come as strings. No setting of ours can hold one (a NaN
                // volume plays as full-scale noise): the key is damaged, the rest of the file is good.
                if (element.ValueKind == JsonValueKind.String && element.GetString() is "NaN" or "Infinity" or "-Infinity")
                {
                    return ValueOutcome.NotFinite;
                }

                return ValueOutcome.Bad;

            default:
                if (element.ValueKind == JsonValueKind.String)
                {
                    value = SettingValue.FromString(element.GetString() ?? string.Empty);
                    return ValueOutcome.Read;
                }

                return ValueOutcome.Bad;
        }
    }

    /// <summary>Serializes the values, keys sorted so the file is stable and diffable.</summary>
    public static byte[] Serialize(Dictionary<string, SettingValue> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            WriteSection(writer, IntsName, SettingValueKind.Int, keys, values);
            WriteSection(writer, FloatsName, SettingValueKind.Float, keys, values);
            WriteSection(writer, StringsName, SettingValueKind.String, keys, values);
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, SettingValueKind kind, string[] keys, Dictionary<string, SettingValue> values)
    {
        writer.WriteStartObject(name);
        foreach (var key in keys)
        {
            var value = values[key];
            if (value.Kind != kind)
            {
                continue;
            }

            switch (kind)
            {
                case SettingValueKind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                case SettingValueKind.Float:
                    if (float.IsNaN(value.Float))
                    {
                        writer.WriteString(key, "NaN");
                    }
                    else if (float.IsInfinity(value.Float))
                    {
                        writer.WriteString(key, value.Float > 0 ? "Infinity" : "-Infinity");
                    }
                    else
                    {
                        // "R" is the shortest text that parses back to the same float.
                        writer.WritePropertyName(key);
                        writer.WriteRawValue(value.Float.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true);
                    }

                    break;
                default:
                    writer.WriteString(key, value.String ?? string.Empty);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>A key left out of a parsed file because its value was damaged, and the text it held.</summary>
    public readonly record struct DroppedValue(string Key, string Text);

    /// <summary>A key as it may appear in a log line: control characters shown as escapes, long keys cut.</summary>
    public static string Printable(string text) => LogText.Escaped(text, 80);
}
