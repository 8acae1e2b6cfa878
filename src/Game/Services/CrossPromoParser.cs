/*
 * Turns the text of a catalogue reply into records, checking the shape at each level. Parse walks
 * from the root object to the array and its entries, and Read copies one text field at a time. The
 * outcome is all or nothing: a single malformed entry rejects the whole reply with a null result
 * and a reason, while absent or null parts are accepted.
 */
using System.Text.Json;

namespace TugOfWool.Game.Services;

/// <summary>Maps the catalogue document onto records by field name (case-sensitive); never throws.</summary>
public static class CrossPromoParser
{
    /// <summary>The catalogue, or null with a one-line reason when the text is not a catalogue document.</summary>
    public static CrossPromoDataReference? Parse(string? rawData, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(rawData))
        {
            error = "Catalogue reply is empty";
            return null;
        }

        try
        {
            // Nesting deeper than 16 levels raises JsonException and is reported below as invalid
            // JSON. The document is disposed on return, which is harmless to the result because
            // the records hold strings of their own.
            using var doc = JsonDocument.Parse(rawData, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "Catalogue reply is not a JSON object";
                return null;
            }

            var result = new CrossPromoDataReference();
            // A missing or null list is a valid empty catalogue, not an error: {} gives a result
            // with no apps and an empty reason.
            if (!root.TryGetProperty("crosspromodata", out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return result;
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                error = "Catalogue field \"crosspromodata\" is not an array";
                return null;
            }

            int n = 0;
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    error = $"Catalogue entry {n} is not an object";
                    return null;
                }

                var app = new CrossPromoApp();
                // The chain stops at the first field that fails, so the reason names that field
                // and its entry, counted from 0.
                if (!Read(item, "id", ref app.id, n, ref error)
                    || !Read(item, "appname", ref app.appname, n, ref error)
                    || !Read(item, "appstoreurl", ref app.appstoreurl, n, ref error)
                    || !Read(item, "appiconurl", ref app.appiconurl, n, ref error)
                    || !Read(item, "appvideourl", ref app.appvideourl, n, ref error)
                    || !Read(item, "AppStoreId", ref app.AppStoreId, n, ref error))
                {
                    return null;
                }

                result.crosspromodata.Add(app);
                n++;
            }

            return result;
        }
        catch (JsonException ex)
        {
            error = "Catalogue reply is not valid JSON: " + OneLine(ex.Message);
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON can still hold a string .NET cannot represent, such as a lone surrogate escape.
            error = "Catalogue reply has a value that cannot be read: " + OneLine(ex.Message);
            return null;
        }
    }

    // The reader quotes the bad character, which may be a line break: a log entry stays one line.
    private static string OneLine(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            // Control characters include tabs as well as line breaks. Each becomes one space, so
            // the length stays the same.
            if (char.IsControl(chars[i]))
            {
                chars[i] = ' ';
            }
        }

        return new string(chars);
    }

    private static bool Read(JsonElement item, string key, ref string? field, int index, ref string error)
    {
        // An absent or null field succeeds and leaves the record's field null, so users of the
        // catalogue must expect nulls. A number is refused: "id": 7 rejects the catalogue, "id":
        // "7" is read.
        if (!item.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (v.ValueKind != JsonValueKind.String)
        {
            error = $"Catalogue entry {index} field \"{key}\" is not a string";
            return false;
        }

        field = v.GetString();
        return true;
    }
}
