/*
 * Throws random, mutated and truncated input at the settings loader, in memory and from files on
 * disk. An input has two permitted outcomes: it is damaged, which gives an empty store and one
 * warning, or it loads, with a warning for each dropped value. Stores that load are written to a
 * real folder and read back through AssertRoundTrips. The generators draw from a Random with a
 * fixed seed passed in by the test, so changing the order of draws changes all later inputs.
 */
using System.Text;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class SettingsLoaderFuzzTests
{
    /// <summary>
    /// The starting point for mutation and truncation. It fills all three sections and holds a
    /// negative int, an escaped letter, an empty string and a "NaN" float, which is dropped with a
    /// warning rather than making the file damaged.
    /// </summary>
    private const string Valid =
        "{\n  \"ints\": {\"PLAYER_IMAGE_ID\": 3, \"n\": -12},\n  \"floats\": {\"MUSIC\": 0.35, \"SOUND\": 1, \"x\": \"NaN\"},\n"
        + "  \"strings\": {\"PLAYER_NAME\": \"Zo\\u00eb\", \"NormalPlayed\": \"2,1,1\", \"e\": \"\"}\n}\n";

    /// <summary>
    /// Pieces of JSON plus edge cases: 1e308 is beyond float but within double, 1e999 is beyond
    /// both, and the last two are a cut-off escape and a lone surrogate.
    /// </summary>
    private static readonly string[] Fragments =
    {
        "{", "}", "[", "]", ":", ",", "\"", "\\", "\"ints\"", "\"floats\"", "\"strings\"", "1", "-0", "1e308", "1e999", "0.5",
        "true", "null", "\"NaN\"", "\"Infinity\"", "\"k\"", " ", "\n", "\u00e9", "\uFFFF", "\0", "//", "/*", "\"\\u00", "\"\\ud800\"",
    };

    [Fact]
    public void Random_and_mutated_inputs_never_throw_and_damaged_ones_give_defaults_with_one_warning()
    {
        var random = new Random(20240611);
        byte[] valid = Encoding.UTF8.GetBytes(Valid);
        int damaged = 0;
        int accepted = 0;

        for (int round = 0; round < 4000; round++)
        {
            // Each generator gets 1000 of the 4000 rounds.
            byte[] input = (round % 4) switch
            {
                0 => RandomBytes(random),
                1 => Mutate(valid, random),
                2 => Encoding.UTF8.GetBytes(RandomTokens(random)),
                _ => Truncate(valid, random),
            };

            var log = new TestLog();
            // No try block is needed: an exception from the loader fails the test by itself.
            var store = SettingsStore.LoadFromBytes(input, log.Log);

            Assert.Equal(0, log.Sink.Count(LogLevel.Error));
            if (log.Sink.Contains(LogLevel.Warning, "is damaged"))
            {
                damaged++;
                // Damage rejects the input as a whole; nothing read before the bad spot is kept.
                Assert.Equal(0, store.Count);
                Assert.Single(log.Sink.Entries);
            }
            else
            {
                accepted++;
                // A file that loads may still have had keys with a value that is not a number: one warning each.
                Assert.Equal(store.DroppedValues.Count, log.Sink.Entries.Count);
                Assert.All(log.Sink.Lines, l => Assert.Contains("is not a finite number; the key's default is used and the key is removed", l));
                Assert.All(store.Entries.Values, v => Assert.True(v is not float f || float.IsFinite(f)));
                AssertRoundTrips(store);
            }
        }

        // The generator must actually reach both outcomes, or the test proves nothing.
        Assert.True(damaged > 2000, "damaged inputs: " + damaged);
        Assert.True(accepted > 20, "accepted inputs: " + accepted);
    }

    [Fact]
    public void Damaged_files_on_disk_never_throw_and_are_moved_aside()
    {
        var random = new Random(77);
        byte[] valid = Encoding.UTF8.GetBytes(Valid);
        using var dir = new TempFolder();
        for (int round = 0; round < 150; round++)
        {
            byte[] input = round % 2 == 0 ? Mutate(valid, random) : RandomBytes(random);
            // A folder per round keeps files moved aside and folder ownership from leaking into
            // the next round.
            string folder = Path.Combine(dir.Path, round.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "settings.json"), input);
            var log = new TestLog();

            var store = new SettingsStore(folder, log.Log);

            bool wasDamaged = log.Sink.Contains(LogLevel.Warning, "is damaged");
            // Holds in both directions: a damaged file leaves exactly one copy set aside and no
            // settings.json, and a loaded one stays in place.
            Assert.Equal(wasDamaged, Directory.GetFiles(folder, "settings.json.bad-*").Length == 1);
            Assert.Equal(!wasDamaged, File.Exists(Path.Combine(folder, "settings.json")));
            if (wasDamaged)
            {
                Assert.Equal(0, store.Count);
            }

            // Whatever was loaded can be written and read back.
            store.SetInt("after", round);
            // The default of -1 cannot be mistaken for a round number, so a lost value shows even
            // in round 0.
            Assert.Equal(round, new SettingsStore(folder, log.Log).GetInt("after", -1));
        }
    }

    /// <summary>
    /// Saves the entries through a second store on disk, each with the setter for its kind, then
    /// loads the bytes again.
    /// </summary>
    private static void AssertRoundTrips(SettingsStore store)
    {
        using var dir = new TempFolder();
        var disk = new SettingsStore(dir.Path, new TestLog().Log);
        foreach (var pair in store.Entries)
        {
            switch (pair.Value)
            {
                case int i: disk.SetInt(pair.Key, i); break;
                case float f: disk.SetFloat(pair.Key, f); break;
                case string s: disk.SetString(pair.Key, s); break;
            }
        }

        // With no entries no setter ran and there may be no file, so an empty object takes its
        // place.
        var reread = SettingsStore.LoadFromBytes(File.Exists(disk.FilePath) ? File.ReadAllBytes(disk.FilePath!) : Encoding.UTF8.GetBytes("{}"), new TestLog().Log);
        // The count catches extra keys, which the loop over the original entries would miss.
        Assert.Equal(store.Entries.Count, reread.Entries.Count);
        foreach (var pair in store.Entries)
        {
            Assert.Equal(pair.Value, reread.Entries[pair.Key]);
        }

    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Keeps from 0 to Length - 1 bytes, so the text is never whole. The longest cut loses only the
    /// final line break and is still complete JSON.
    /// </summary>
    private static byte[] Truncate(byte[] valid, Random random) => valid.AsSpan(0, random.Next(0, valid.Length)).ToArray();

    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        // The upper bound is exclusive, so this gives one to three edits.
        int edits = random.Next(1, 4);
        // Removals could empty the list, and indexing it would then throw, hence the check on
        // Count.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                // Inserts a whole token, which reaches deeper into the parser than single random
                // bytes tend to.
                default: bytes.InsertRange(at, Encoding.UTF8.GetBytes(Fragments[random.Next(Fragments.Length)])); break;
            }
        }

        return bytes.ToArray();
    }

    private static string RandomTokens(Random random)
    {
        var builder = new StringBuilder();
        int count = random.Next(0, 24);
        for (int i = 0; i < count; i++)
        {
            // Nothing separates the pieces, so neighbours can merge: "1" followed by "0.5" becomes
            // 10.5.
            builder.Append(Fragments[random.Next(Fragments.Length)]);
        }

        return builder.ToString();
    }
}
