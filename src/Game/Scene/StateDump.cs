/*
 * Turns the running game's state into one JSON string for inspection. Write opens the root object
 * and calls one helper per section, all sharing the same writer, so each helper must close
 * whatever it opens before the next begins. The match state, game type and lane flags come from
 * static members, while the sides, lanes and panels are read through SceneRefs and the settings
 * from the store passed in. It only reads the game, and floats outside the settings go through
 * Number, which keeps non-finite values from breaking the output.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Scene;

/// <summary>The state as one JSON object for the <c>dump</c> verb: match, both sides, lanes, flags, panels, settings.</summary>
public static class StateDump
{
    /// <summary>
    /// This encoder leaves non-ASCII letters and characters such as &lt; and &amp; unescaped, which
    /// keeps names readable but means the text is plain JSON, not something to embed in HTML as it
    /// stands.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(SceneRefs refs, SettingsStore settings)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the remaining bytes into the
        // buffer; reading the buffer before the block ends could return truncated JSON.
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            var scene = refs.Scene;
            w.WriteStartObject();
            Number(w, "time", scene.Time.time);
            w.WriteString("state", GameManager.currentState.ToString());
            w.WriteString("type", GameTypeNames.Name(GameManager.currentType));
            Side(w, "player", refs.Player);
            Side(w, "enemy", refs.Enemy);
            Lanes(w, refs.Lanes);
            Flags(w);
            Panels(w, refs.Panels);
            w.WriteNumber("objects", scene.ObjectCount);
            Settings(w, settings);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Side(Utf8JsonWriter w, string name, SideLauncher side)
    {
        w.WriteStartObject(name);
        Number(w, "life", side.lifeValue);
        Number(w, "t", side.t);
        w.WriteBoolean("isReadySheep", side.isReadySheep);
        w.WriteBoolean("isHited", side.isHited);
        // The queue has exactly three entries, with null for a slot without a picture, so a reader
        // can tell slots apart by position.
        w.WriteStartArray("queue");
        Picture(w, side.creator1);
        Picture(w, side.creator2);
        Picture(w, side.creator3);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Picture(Utf8JsonWriter w, GameObject? slot)
    {
        // Null covers three cases alike: the slot is not alive, it has no Image, or the Image has
        // no sprite. Alive is tested before the component is fetched from the slot.
        var sprite = slot.Alive() ? slot.GetComponent<Image>()?.sprite : null;
        if (sprite is null)
        {
            w.WriteNullValue();
        }
        else
        {
            w.WriteStringValue(sprite.name);
        }
    }

    private static void Lanes(Utf8JsonWriter w, List<LineScript> lanes)
    {
        w.WriteStartArray("lanes");
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            w.WriteStartObject();
            w.WriteString("name", lane.name);
            Number(w, "playerWeight", lane.playerWeight);
            Number(w, "enemyWeight", lane.enemyWeight);
            w.WriteStartArray("sheep");
            var container = lane.transform.Find("PigContainer");
            // The null test sits in the loop condition, so a lane without the container still
            // writes an empty "sheep" array.
            for (int c = 0; container is not null && c < container.childCount; c++)
            {
                var sheep = container.GetChild(c).gameObject;
                var pig = sheep.GetComponent<PigController>();
                // Children without a PigController are skipped, so the array can be shorter than
                // the container's child count and its indexes need not match child indexes.
                if (pig is null)
                {
                    continue;
                }

                w.WriteStartObject();
                w.WriteString("tag", sheep.tag);
                Number(w, "mass", pig.rb.mass);
                Number(w, "y", sheep.transform.position.Y);
                Number(w, "velocityValue", pig.velocityValue);
                w.WriteBoolean("isHited", pig.isHited);
                w.WriteBoolean("isLast", pig.isLast);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void Flags(Utf8JsonWriter w)
    {
        w.WriteStartObject("flags");
        w.WriteStartArray("isFullUp");
        // Lanes are numbered from 1 here, so array element 0 is lane 1 and element 4 is lane 5.
        for (int lane = 1; lane <= 5; lane++)
        {
            w.WriteBooleanValue(GlobalValue.GetUp(lane));
        }

        w.WriteEndArray();
        // The spelling of this key is part of the output; whatever reads the dump has to match it
        // exactly.
        w.WriteStartArray("isFullDOwn");
        for (int lane = 1; lane <= 5; lane++)
        {
            w.WriteBooleanValue(GlobalValue.GetDown(lane));
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Panels(Utf8JsonWriter w, List<GameObject> panels)
    {
        w.WriteStartArray("panels");
        for (int i = 0; i < panels.Count; i++)
        {
            w.WriteStartObject();
            w.WriteString("name", panels[i].name);
            w.WriteBoolean("active", panels[i].activeSelf);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void Settings(Utf8JsonWriter w, SettingsStore settings)
    {
        w.WriteStartObject("settings");
        foreach (var entry in settings.Entries)
        {
            // Integers and finite floats stay JSON numbers, and everything else becomes
            // culture-independent text. A stored NaN therefore appears as the string "NaN",
            // whereas Number would write null for it.
            switch (entry.Value)
            {
                case int i:
                    w.WriteNumber(entry.Key, i);
                    break;
                case float f when float.IsFinite(f):
                    w.WriteNumber(entry.Key, f);
                    break;
                default:
                    w.WriteString(entry.Key, Convert.ToString(entry.Value, System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }

        w.WriteEndObject();
    }

    // JSON has no NaN or infinity; such a value is written as null.
    private static void Number(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value))
        {
            w.WriteNumber(name, value);
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
