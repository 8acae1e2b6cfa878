using System.Text.Json;

namespace TugOfWool.Game.Online;

/// <summary>
/// A hash of the match as the dump describes it: time, state, type, both sides, lanes and flags. Panels, object
/// counts and stored settings are left out: they may differ between two machines (adverts, profiles) without
/// the match differing.
/// </summary>
public static class StateHash
{
    private static readonly string[] Fields = { "time", "state", "type", "player", "enemy", "lanes", "flags" };

    public static ulong Of(string dumpJson)
    {
        using var doc = JsonDocument.Parse(dumpJson);
        ulong hash = 14695981039346656037UL;
        foreach (string field in Fields)
        {
            hash = Mix(hash, field);
            if (doc.RootElement.TryGetProperty(field, out var value))
            {
                hash = Mix(hash, value.GetRawText());
            }
        }

        return hash;
    }

    private static ulong Mix(ulong hash, string text)
    {
        foreach (char c in text)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return (hash ^ 0xFF) * 1099511628211UL;
    }
}
