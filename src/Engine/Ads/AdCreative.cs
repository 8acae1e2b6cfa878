using System.Text.Json;

namespace TugOfWool.Engine.Ads;

/// <summary>A house advert as the advert server describes it.</summary>
public sealed class AdCreative
{
    public string Id { get; init; } = string.Empty;

    public string Title { get; init; } = string.Empty;

    public string Text { get; init; } = string.Empty;

    public string ClickUrl { get; init; } = string.Empty;

    public string ImageUrl { get; init; } = string.Empty;

    public byte[]? Image { get; set; }

    /// <summary>Reads the server's JSON; null with a reason when it is not an advert. Never throws.</summary>
    public static AdCreative? Parse(string json, out string error)
    {
        error = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "Advert reply is not an object";
                return null;
            }

            string Str(string key) => root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;
            var c = new AdCreative
            {
                Id = Str("id"),
                Title = Str("title"),
                Text = Str("text"),
                ClickUrl = Str("clickUrl"),
                ImageUrl = Str("imageUrl"),
            };
            if (c.Id.Length == 0)
            {
                error = "Advert reply has no id";
                return null;
            }

            return c;
        }
        catch (JsonException ex)
        {
            error = "Advert reply is not valid JSON: " + ex.Message;
            return null;
        }
        catch (InvalidOperationException ex)
        {
            // Well-formed JSON can still hold a string .NET cannot represent, such as a lone surrogate escape.
            error = "Advert reply has a value that cannot be read: " + ex.Message;
            return null;
        }
    }
}
