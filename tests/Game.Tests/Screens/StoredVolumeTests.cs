/*
 * Covers the two ways a bad volume can arrive: from the settings file when a store opens, and from
 * a setter while the game runs. A bad value in the file gives way to the default of 1 and its key
 * is removed; a bad value given to the setter is refused and the earlier volume stays. Both tests
 * point the static Data.Store at their own store over a temporary folder, and count warnings
 * through a memory log.
 */
using System.Text.Json.Nodes;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>
/// Volumes read from a settings file on disk that no slider could have written: the key's default is used, one
/// warning names the key and the value, and the file is written back without that key, the rest as it was.
/// </summary>
public sealed class StoredVolumeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each one starts with an empty
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tow-volumes-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Music and sound are pasted in as raw JSON, so a case can give a bare number or a quoted
    /// "NaN", which JSON cannot hold as a number. The remaining entries are there to prove that
    /// they survive the rewrite. The method's name hides System.IO.File in this class, hence the
    /// full names below.
    /// </summary>
    private static string File(string key, string music, string sound) =>
        "{\"ints\":{\"PLAYER_IMAGE_ID\":4},\"floats\":{\"MUSIC\":" + music + ",\"SOUND\":" + sound
        + ",\"zoom\":2.5},\"strings\":{\"NormalPlayed\":\"3,2,1\",\"PLAYER_NAME\":\"Zo\\u00eb\"}}";

    [Theory]
    [InlineData("MUSIC", "\"NaN\"", "NaN", "is not a finite number")]
    [InlineData("SOUND", "\"NaN\"", "NaN", "is not a finite number")]
    [InlineData("MUSIC", "\"Infinity\"", "Infinity", "is not a finite number")]
    [InlineData("SOUND", "\"-Infinity\"", "-Infinity", "is not a finite number")]
    [InlineData("MUSIC", "1.5", "1.5", "is outside 0 to 1")]
    [InlineData("SOUND", "-0.25", "-0.25", "is outside 0 to 1")]
    [InlineData("MUSIC", "3.4028235E+38", "3.4028235E+38", "is outside 0 to 1")]
    public void A_damaged_volume_plays_at_its_default_is_warned_about_once_and_leaves_the_file(string key, string stored, string shown, string why)
    {
        string other = key == "MUSIC" ? "SOUND" : "MUSIC";
        // Only the key under test is damaged. The other volume is a valid 0.25, which differs from
        // the default of 1, so a reset of both would be noticed.
        string original = File(key, key == "MUSIC" ? stored : "0.25", key == "SOUND" ? stored : "0.25");
        string path = Path.Combine(_folder, SettingsStore.FileName);
        System.IO.File.WriteAllText(path, original);
        var (log, sink) = NewLog();

        using (var store = new SettingsStore(_folder, log))
        {
            Data.Store = store;
            Assert.Equal(1f, key == "MUSIC" ? Data.Music : Data.Sound);
            Assert.Equal(0.25f, key == "MUSIC" ? Data.Sound : Data.Music);
            // The settings panel reads the store itself: it sees the same default.
            Assert.Equal(1f, store.GetFloat(key, 1f));
            // The key is gone from the open store as well, not only from the file.
            Assert.False(store.HasKey(key));
        }

        // One warning in all, although the volume was read twice above.
        var warning = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Key);
        Assert.Equal("Settings file " + path + ": the value " + shown + " of \"" + key + "\" " + why + "; the key's default is used and the key is removed", warning.Value);

        // Everything else in the file is as it was; only the damaged key is gone.
        var expected = JsonNode.Parse(original)!;
        expected["floats"]!.AsObject().Remove(key);
        var written = JsonNode.Parse(System.IO.File.ReadAllText(path))!;
        // Compares the JSON by content, so different spacing or escaping in the rewritten file
        // does not matter.
        Assert.True(JsonNode.DeepEquals(expected, written), "the file holds " + written.ToJsonString());
        Assert.Equal(0.25f, (float)written["floats"]![other]!);

        // The next start finds nothing to warn about.
        var (again, againSink) = NewLog();
        // Opens the rewritten file with a fresh log. The missing key gives the default silently,
        // which shows that the repair was saved.
        using (var reopened = new SettingsStore(_folder, again))
        {
            Data.Store = reopened;
            Assert.Equal(1f, key == "MUSIC" ? Data.Music : Data.Sound);
        }

        Assert.Empty(againSink.Entries);
    }

    /// <summary>
    /// 1.0001 lies just past the upper end, so a value slightly over is refused and not rounded
    /// down to 1.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "NaN is not a finite number")]
    [InlineData(float.PositiveInfinity, "Infinity is not a finite number")]
    [InlineData(float.NegativeInfinity, "-Infinity is not a finite number")]
    [InlineData(1.0001f, "1.0001 is outside 0 to 1")]
    [InlineData(-0.5f, "-0.5 is outside 0 to 1")]
    public void A_volume_that_is_not_one_is_refused_where_it_is_set_and_the_stored_one_stays(float value, string why)
    {
        var (log, sink) = NewLog();
        using var store = new SettingsStore(_folder, log);
        Data.Store = store;
        Data.Music = 0.4f;
        // The store is still open here, so the accepted 0.4 has to be in the file without waiting
        // for Dispose.
        string before = System.IO.File.ReadAllText(store.FilePath!);

        Data.Music = value;
        // Set a second time on purpose: repeating the same bad value must not add a second
        // warning.
        Data.Music = value;

        Assert.Equal(0.4f, Data.Music);
        // The file's text is identical, so the refused value did not reach the disk in any form.
        Assert.Equal(before, System.IO.File.ReadAllText(store.FilePath!));
        var warning = Assert.Single(sink.Entries);
        Assert.Equal("Settings: \"MUSIC\" not changed: " + why, warning.Value);
    }

    /// <summary>
    /// A separate log for each store keeps the warnings of one opening out of the count for the
    /// next.
    /// </summary>
    private static (Log Log, MemoryLogSink Sink) NewLog()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }
}
