/*
 * Checks how SettingsStore keeps int, float and string settings in settings.json, and what it does
 * when that file is damaged, missing, too large or cannot be written. A typical test makes a
 * TempFolder, changes settings through one store or plants a file by hand, then opens another
 * store on the same folder to see what the next start would read. The TestLog passed to a store
 * collects its log lines in memory, so warnings and errors can be counted and matched word for
 * word. Where no folder is needed, InMemory and LoadFromBytes take its place. Tests share only a
 * constant float table.
 */
using System.Text;
using System.Text.Json;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class SettingsStoreTests
{
    /// <summary>
    /// Values that a careless text form would alter: negative zero, 1/3 with no short decimal, the
    /// smallest subnormal, both extremes, and 16777217, which is 2^24 + 1 and so already rounds to
    /// 16777216 as a float.
    /// </summary>
    private static readonly float[] ExactFloats =
    {
        0f, -0f, 1f, 0.1f, 1f / 3f, 0.35f, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 16777217f, 123456.789f,
    };

    [Fact]
    public void Values_of_every_kind_survive_a_new_store_exactly()
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);
        store.SetInt("PLAYER_IMAGE_ID", 7);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        // Twelve floats go in under the keys f0 to f11, and the loop after the reopen rebuilds the
        // same keys from the index.
        for (int i = 0; i < ExactFloats.Length; i++)
        {
            store.SetFloat("f" + i, ExactFloats[i]);
        }

        // An empty string is a stored value, not a missing one: after the reopen HasKey must be
        // true and the default "Player" must not appear.
        store.SetString("PLAYER_NAME", string.Empty);
        store.SetString("accents", "Zoë Łukasz");
        // Mixes characters that JSON has to escape with an emoji that takes two UTF-16 units, so
        // both escaping and encoding must round-trip.
        store.SetString("tricky", "quote \" backslash \\ tab \t newline \n emoji \U0001F411 </script>");
        store.SetString("NormalPlayed", "12,7,5");

        // There is no save call before this: each setter writes the file itself, so a second store
        // can read it straight away.
        var reopened = new SettingsStore(dir.Path, log.Log);
        // The defaults passed here differ from the stored values, so a lost key shows up as a
        // wrong number instead of passing by luck.
        Assert.Equal(7, reopened.GetInt("PLAYER_IMAGE_ID", -1));
        Assert.Equal(int.MinValue, reopened.GetInt("min", 1));
        Assert.Equal(int.MaxValue, reopened.GetInt("max", 1));
        Assert.Equal(0, reopened.GetInt("zero", 1));
        for (int i = 0; i < ExactFloats.Length; i++)
        {
            // Compares bit patterns because 0f and -0f count as equal as floats, though their bits
            // are 0 and 0x80000000. The default 99f is not in the table, so a missing key fails
            // too.
            Assert.Equal(BitConverter.SingleToInt32Bits(ExactFloats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 99f)));
        }

        Assert.True(reopened.HasKey("PLAYER_NAME"));
        Assert.Equal(string.Empty, reopened.GetString("PLAYER_NAME", "Player"));
        Assert.Equal("Zoë Łukasz", reopened.GetString("accents"));
        Assert.Equal("quote \" backslash \\ tab \t newline \n emoji \U0001F411 </script>", reopened.GetString("tricky"));
        Assert.Equal("12,7,5", reopened.GetString("NormalPlayed", "0,0,0"));
        Assert.Empty(log.Sink.Entries);
    }

    [Fact]
    public void Absent_keys_and_other_kinds_give_the_default()
    {
        var store = SettingsStore.InMemory(new TestLog().Log);
        Assert.Equal(-1, store.GetInt("PLAYER_IMAGE_ID", -1));
        Assert.Equal(1f, store.GetFloat("MUSIC", 1f));
        Assert.Equal("Player", store.GetString("PLAYER_NAME", "Player"));

        // Kinds are not converted on reading: the text "3" is not parsed, so GetInt gives its
        // default 5 and GetFloat gives 2. The failed reads leave the string in place.
        store.SetString("k", "3");
        Assert.Equal(5, store.GetInt("k", 5));
        Assert.Equal(2f, store.GetFloat("k", 2f));
        Assert.Equal("3", store.GetString("k", "x"));
    }

    [Fact]
    public void Setting_a_key_with_another_kind_moves_it_in_the_file()
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);
        // The same key goes through all three kinds, and each step must remove it from the section
        // it was in before.
        store.SetInt("k", 1);
        store.SetFloat("k", 0.5f);
        store.SetString("k", "now text");

        // Looks at the raw JSON because a key left behind in a second section would make the next
        // load reject the whole file as damaged.
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(store.FilePath!)))
        {
            Assert.False(doc.RootElement.GetProperty("ints").TryGetProperty("k", out _));
            Assert.False(doc.RootElement.GetProperty("floats").TryGetProperty("k", out _));
            Assert.Equal("now text", doc.RootElement.GetProperty("strings").GetProperty("k").GetString());
        }

        var reopened = new SettingsStore(dir.Path, log.Log);
        Assert.Equal(SettingValueKind.String, reopened.KindOf("k"));
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("now text", reopened.GetString("k"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted()
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist must neither throw nor disturb the others.
        store.DeleteKey("never there");

        var reopened = new SettingsStore(dir.Path, log.Log);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal(2, reopened.GetInt("b"));
    }

    [Fact]
    public void Entries_are_sorted_with_boxed_values()
    {
        var store = SettingsStore.InMemory(new TestLog().Log);
        store.SetString("b", "x");
        store.SetFloat("a", 0.25f);
        store.SetInt("C", 3);

        var entries = store.Entries;
        // The order is ordinal, by character code: "C" (67) comes before "a" (97) and "b" (98). A
        // culture-aware sort would put "C" last, and the order of insertion was b, a, C.
        Assert.Equal(new[] { "C", "a", "b" }, entries.Keys.ToArray());
        // IsType demands the exact boxed type, so an int handed back as a long or a double would
        // fail even with the right number.
        Assert.Equal(3, Assert.IsType<int>(entries["C"]));
        Assert.Equal(0.25f, Assert.IsType<float>(entries["a"]));
        Assert.Equal("x", Assert.IsType<string>(entries["b"]));
    }

    [Fact]
    public void Each_write_keeps_the_previous_file_as_backup()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new TestLog().Log);
        store.SetInt("a", 1);
        // The first write has no earlier file to keep, so a backup appears only with the second.
        Assert.False(File.Exists(store.BackupPath));
        store.SetInt("a", 2);

        // The backup trails the main file by one write: after a = 1 and then a = 2 it still holds
        // 1.
        var backup = SettingsStore.LoadFromBytes(File.ReadAllBytes(store.BackupPath!), new TestLog().Log);
        Assert.Equal(1, backup.GetInt("a"));
        // The full listing also proves that no temporary file is left after a write. Names are
        // sorted first because GetFiles promises no order.
        Assert.Equal(new[] { "settings.json", "settings.json.bak", "settings.json.lock" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
    }

    /// <summary>
    /// Each case breaks one rule of the format: invalid or empty text, a root or section that is
    /// not an object, a value of the wrong type, a number out of range (3000000000 is above the int
    /// limit of 2147483647), a key repeated or present in two sections, or text after the end.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("{\"ints\":[]}")]
    [InlineData("{\"ints\":{\"a\":\"1\"}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"ints\":{\"a\":3000000000}}")]
    [InlineData("{\"floats\":{\"a\":1e999}}")]
    [InlineData("{\"strings\":{\"a\":null}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"b\"}}")]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"ints\":{\"a\":1}} trailing")]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_defaults_apply(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), content);
        var log = new TestLog();

        var store = new SettingsStore(dir.Path, log.Log);

        // One bad entry rejects the file as a whole. In the case with "a" in both ints and
        // strings, neither value survives.
        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(dir.File("settings.json")));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.bad-*"));
        Assert.Matches(@"settings\.json\.bad-\d{14}$", aside);
        // The damaged content is kept unchanged under the new name, so settings can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Key);
        // The warning has to name both the file that was damaged and the place it went, or a user
        // could not find it again.
        Assert.Contains(dir.File("settings.json"), warning.Value);
        Assert.Contains(aside, warning.Value);
        Assert.Contains("using defaults", warning.Value);
    }

    /// <summary>
    /// JSON has no number literal for these three, so they appear as quoted text. Unlike the damage
    /// in the test above, they cost only their own key.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void A_float_that_is_not_a_finite_number_is_a_damaged_value_of_its_key_only(string text)
    {
        using var dir = new TempFolder();
        string original = "{\"ints\":{\"n\":-12},\"floats\":{\"a\":0.5,\"zoom\":\"" + text + "\"},\"strings\":{\"name\":\"Zo\\u00eb\"}}";
        File.WriteAllText(dir.File("settings.json"), original);
        var log = new TestLog();

        using (var store = new SettingsStore(dir.Path, log.Log))
        {
            Assert.False(store.HasKey("zoom"));
            Assert.Equal(7f, store.GetFloat("zoom", 7f));
            Assert.Equal(0.5f, store.GetFloat("a"));
            Assert.Equal(-12, store.GetInt("n"));
            Assert.Equal("Zoë", store.GetString("name"));
            // The store reports what it dropped as pairs of key and original text.
            Assert.Equal(new[] { ("zoom", text) }, store.DroppedValues);
        }

        var warning = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Key);
        Assert.Equal("Settings file " + dir.File("settings.json") + ": the value " + text + " of \"zoom\" is not a finite number; the key's default is used and the key is removed", warning.Value);
        // Written back without it, nothing else changed, and not moved aside as a damaged file.
        var expected = System.Text.Json.Nodes.JsonNode.Parse(original)!;
        // Compares parsed trees, not text, since the rewrite may differ in spacing or in how ë is
        // written while meaning the same.
        expected["floats"]!.AsObject().Remove("zoom");
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(expected, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(dir.File("settings.json")))));
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.bad-*"));

        // From bytes the same, without a file to write.
        var fromBytes = new TestLog();
        var loaded = SettingsStore.LoadFromBytes(System.Text.Encoding.UTF8.GetBytes(original), fromBytes.Log, "in the test");
        // Three keys remain of four: n, a and name.
        Assert.Equal(3, loaded.Count);
        // With no file path to show, the message uses the description passed to LoadFromBytes,
        // here "in the test".
        Assert.Equal("Settings in the test: the value " + text + " of \"zoom\" is not a finite number; the key's default is used and the key is removed", Assert.Single(fromBytes.Sink.Entries).Value);
    }

    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    public void Setting_a_float_that_is_not_a_finite_number_is_refused_once_in_the_log_and_keeps_the_stored_one(float value, string text)
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        using var store = new SettingsStore(dir.Path, log.Log);
        store.SetFloat("zoom", 2f);
        string before = File.ReadAllText(store.FilePath!);

        store.SetFloat("zoom", value);
        // Repeats the refused value on purpose: two attempts must leave a single log line, so a
        // caller that sets it again and again does not flood the log.
        store.SetFloat("zoom", value);

        Assert.Equal(2f, store.GetFloat("zoom"));
        // A refused value must not cause a write, so the file text stays identical.
        Assert.Equal(before, File.ReadAllText(store.FilePath!));
        Assert.Equal("Settings: \"zoom\" not changed: " + text + " is not a finite number", Assert.Single(log.Sink.Entries).Value);
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_backup_and_keeps_it_on_the_next_write()
    {
        using var dir = new TempFolder();
        var first = new SettingsStore(dir.Path, new TestLog().Log);
        first.SetString("PLAYER_NAME", "Zoë");
        // This second write turns the file holding only PLAYER_NAME into the backup, which is why
        // PLAYER_IMAGE_ID is absent after the restore below.
        first.SetInt("PLAYER_IMAGE_ID", 4);
        // JSON cut off in the middle, as an interrupted write could leave it.
        File.WriteAllText(dir.File("settings.json"), "{\"ints\":{\"PLAYER_IMAGE_ID\":");
        var log = new TestLog();

        var store = new SettingsStore(dir.Path, log.Log);

        Assert.Equal("Zoë", store.GetString("PLAYER_NAME"));
        Assert.False(store.HasKey("PLAYER_IMAGE_ID"));
        Assert.True(log.Sink.Contains(LogLevel.Warning, "restored the previous settings from " + dir.File("settings.json.bak")));
        Assert.Single(Directory.GetFiles(dir.Path, "settings.json.bad-*"));

        // The first write after a restore must build on the restored values: the reopened store
        // has to see both the old name and the new MUSIC.
        store.SetFloat("MUSIC", 0.5f);
        var reopened = new SettingsStore(dir.Path, log.Log);
        Assert.Equal("Zoë", reopened.GetString("PLAYER_NAME"));
        Assert.Equal(0.5f, reopened.GetFloat("MUSIC"));
    }

    [Theory]
    [InlineData("damaged", "is damaged")]
    [InlineData("missing", "is missing")]
    public void A_restored_backup_is_written_back_at_once_and_read_by_the_start_after(string mainFile, string reason)
    {
        using var dir = new TempFolder();
        // Three writes leave the backup with the first two keys. The store is disposed before the
        // main file is tampered with.
        using (var first = new SettingsStore(dir.Path, new TestLog().Log))
        {
            first.SetString("PLAYER_NAME", "Zoë");
            first.SetString("NormalPlayed", "41,30,11");
            first.SetInt("PLAYER_IMAGE_ID", 4);
        }

        if (mainFile == "damaged")
        {
            File.WriteAllText(dir.File("settings.json"), "{\"ints\":{\"PLAYER_IMAGE_ID\":");
        }
        else
        {
            File.Delete(dir.File("settings.json"));
        }

        var log = new TestLog();
        using (var second = new SettingsStore(dir.Path, log.Log))
        {
            Assert.Equal("41,30,11", second.GetString("NormalPlayed"));
            // Whether the main file is damaged or missing, the restore gives exactly one warning,
            // which starts with the reason and ends with the backup's path.
            var warning = Assert.Single(log.Sink.Entries);
            Assert.Equal(LogLevel.Warning, warning.Key);
            Assert.Contains("Settings file " + dir.File("settings.json") + " " + reason, warning.Value);
            Assert.EndsWith("restored the previous settings from " + dir.File("settings.json.bak"), warning.Value);
        }

        // Nothing changed in the second run; the third must still find the restored values, and quietly.
        var quiet = new TestLog();
        using var third = new SettingsStore(dir.Path, quiet.Log);
        Assert.Equal("Zoë", third.GetString("PLAYER_NAME"));
        Assert.Equal("41,30,11", third.GetString("NormalPlayed"));
        // Silence here proves that the second store had already rewritten settings.json; otherwise
        // this start would have to restore again and warn.
        Assert.Empty(quiet.Sink.Entries);

        // The first change after the restore keeps the restored values as the backup.
        third.SetFloat("MUSIC", 0.5f);
        var backup = SettingsStore.LoadFromBytes(File.ReadAllBytes(dir.File("settings.json.bak")), new TestLog().Log);
        Assert.Equal("41,30,11", backup.GetString("NormalPlayed"));
    }

    /// <summary>
    /// The second number is the size of one filler character in the file: 'x' takes one byte, while
    /// the control character is written as a six-byte escape. The limit therefore counts written
    /// bytes, not string length.
    /// </summary>
    [Theory]
    [InlineData('x', 1)]
    [InlineData('\u0001', 6)]
    public void The_writer_refuses_a_file_the_reader_would_refuse_and_keeps_the_last_good_one(char filler, int bytesPerChar)
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);
        store.SetString("PLAYER_NAME", "Zoë");
        // Close to the limit once written: control characters take six bytes each in the file.
        store.SetString("big", new string(filler, (SettingsStore.MaxFileBytes - 1000) / bytesPerChar));
        Assert.Empty(log.Sink.Entries);

        // About 1000 bytes are still free, so 2000 more must fail. The next call fails too, since
        // the filler alone already takes up practically the whole limit before names and braces
        // are added.
        store.SetString("more", new string(filler, 2000 / bytesPerChar));
        store.SetString("big", new string(filler, SettingsStore.MaxFileBytes / bytesPerChar));

        Assert.False(store.HasKey("more"));
        // A refused change is rolled back in memory as well: "more" does not exist and "big" has
        // its earlier length, so store and file still agree.
        Assert.Equal((SettingsStore.MaxFileBytes - 1000) / bytesPerChar, store.GetString("big").Length);
        Assert.Equal(2, log.Sink.Count(LogLevel.Warning));
        Assert.True(log.Sink.Contains(LogLevel.Warning, "over the limit of " + SettingsStore.MaxFileBytes + " bytes; the change to \"more\" is undone"));
        Assert.InRange(new FileInfo(dir.File("settings.json")).Length, SettingsStore.MaxFileBytes - 1000, SettingsStore.MaxFileBytes);

        // A change that fits again is written as usual, and the next start reads the whole file.
        store.SetInt("PLAYER_IMAGE_ID", 2);
        var quiet = new TestLog();
        var reopened = new SettingsStore(dir.Path, quiet.Log);
        Assert.Empty(quiet.Sink.Entries);
        Assert.Equal("Zoë", reopened.GetString("PLAYER_NAME"));
        Assert.Equal(2, reopened.GetInt("PLAYER_IMAGE_ID"));
        Assert.False(reopened.HasKey("more"));
    }

    [Fact]
    public async Task A_reader_of_the_file_sees_the_old_or_the_new_settings_never_a_part()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new TestLog().Log);
        // The large padding makes each write take longer, which gives the reader a real chance to
        // catch a half-written file.
        store.SetString("pad", new string('w', 256 * 1024));
        using var stop = new CancellationTokenSource();
        // Only the reader task changes this counter and the list below. The test looks at them
        // after awaiting the task, so they need no lock.
        int reads = 0;
        var torn = new List<string>();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(store.FilePath!);
                }
                catch (IOException e)
                {
                    // Missing or held by the writer: either way a reader found no settings to read.
                    torn.Add(e.GetType().Name);
                    continue;
                }

                reads++;
                var seen = SettingsStore.LoadFromBytes(bytes, new TestLog().Log);
                // A truncated file could not yield the padding at its full 262144 characters, so
                // any other length means a torn read.
                if (seen.GetString("pad").Length != 256 * 1024)
                {
                    torn.Add(bytes.Length + " bytes");
                }
            }
        });

        for (int i = 0; i < 300; i++)
        {
            store.SetInt("n", i);
        }

        // The reader loops until the token is cancelled, so cancelling has to come before awaiting
        // it.
        await stop.CancelAsync();
        await reader;
        Assert.Empty(torn);
        // Guards against an empty success: if no read had worked, an empty list of torn reads
        // would prove nothing.
        Assert.True(reads > 0);
    }

    [SkippableFact]
    public void A_settings_file_that_never_ends_is_read_no_further_than_the_limit()
    {
        // Where the device does not exist, as on Windows, the test is reported as skipped, not as
        // passed.
        Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero on this system");
        using var dir = new TempFolder();
        // It reports a length of 0 and never ends: only a cap on the bytes read stops it.
        File.CreateSymbolicLink(dir.File("settings.json"), "/dev/zero");
        var log = new TestLog();

        var store = new SettingsStore(dir.Path, log.Log);

        // A device is not a settings file: refused before a byte is read, and left where it is.
        Assert.Equal(0, store.Count);
        Assert.True(log.Sink.Contains(LogLevel.Warning, dir.File("settings.json") + " is a device, not a regular file"), string.Join("\n", log.Sink.Lines));
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_give_defaults()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "garbage");
        // Valid JSON this time, but ints is not an object, so the backup has to pass the same
        // checks as the main file.
        File.WriteAllText(dir.File("settings.json.bak"), "{\"ints\":5}");
        var log = new TestLog();

        var store = new SettingsStore(dir.Path, log.Log);

        Assert.Equal(0, store.Count);
        // Both failures are reported in one log entry, not one each.
        Assert.Single(log.Sink.Entries);
        Assert.True(log.Sink.Contains(LogLevel.Warning, "the backup " + dir.File("settings.json.bak") + " is damaged too"));
    }

    [Fact]
    public void Two_damaged_loads_in_the_same_second_keep_both_files()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), "one");
        // The constructor alone loads the file and moves it aside, so the store itself can be
        // discarded.
        _ = new SettingsStore(dir.Path, new TestLog().Log);
        File.WriteAllText(dir.File("settings.json"), "two");
        _ = new SettingsStore(dir.Path, new TestLog().Log);

        // Two loads this close together would normally get the same time-based name, and the
        // second must not overwrite the first. Sorting by content keeps the check independent of
        // the names.
        var kept = Directory.GetFiles(dir.Path, "settings.json.bad-*").Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "one", "two" }, kept);
    }

    [Fact]
    public void Stale_temporary_files_are_swept_at_start()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new TestLog().Log);
        store.SetInt("a", 1);
        // This leftover is readable and holds a = 2, so the final check for 1 shows that a
        // temporary file is deleted and never taken as settings.
        File.WriteAllText(dir.File("settings.json.tmp-999999999-1"), "{\"ints\":{\"a\":2}}");
        File.WriteAllText(dir.File("settings.json.tmp-garbage"), "x");
        // Has a different prefix, so the sweep must leave it alone.
        File.WriteAllText(dir.File("other.tmp-1"), "not ours");

        var reopened = new SettingsStore(dir.Path, new TestLog().Log);

        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.tmp-*"));
        Assert.True(File.Exists(dir.File("other.tmp-1")));
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        using var dir = new TempFolder();
        string nested = Path.Combine(dir.Path, "a", "b", "TugOfWool");
        var store = new SettingsStore(nested, new TestLog().Log);
        store.SetInt("x", 1);
        Assert.True(File.Exists(Path.Combine(nested, "settings.json")));
    }

    [Fact]
    public void A_failed_write_is_logged_once_keeps_the_value_and_is_retried_by_the_next_write()
    {
        using var dir = new TempFolder();
        var log = new TestLog();
        var store = new SettingsStore(dir.Path, log.Log);
        // A folder where the file should go makes the final rename fail, even for root.
        Directory.CreateDirectory(dir.File("settings.json"));

        store.SetInt("PLAYER_IMAGE_ID", 3);

        // The value stays in memory although it could not be saved, so the running game goes on
        // with the player's choice.
        Assert.Equal(3, store.GetInt("PLAYER_IMAGE_ID", -1));
        Assert.Equal(1, store.WriteFailures);
        var error = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Error, error.Key);
        Assert.Contains("Cannot save settings to " + dir.File("settings.json"), error.Value);
        // A failed write also has to clean up its own temporary file.
        Assert.Empty(Directory.GetFiles(dir.Path, "settings.json.tmp-*"));

        // Setting an equal value would normally need no write, but the file does not hold it yet.
        // The second failure and second error show that the store tries again.
        store.SetInt("PLAYER_IMAGE_ID", 3);
        Assert.Equal(2, store.WriteFailures);
        Assert.Equal(2, log.Sink.Count(LogLevel.Error));

        // Once the disk works again the same value is written, not skipped as unchanged.
        Directory.Delete(dir.File("settings.json"));
        store.SetInt("PLAYER_IMAGE_ID", 3);
        Assert.Equal(3, new SettingsStore(dir.Path, log.Log).GetInt("PLAYER_IMAGE_ID", -1));
        Assert.Equal(2, log.Sink.Count(LogLevel.Error));
    }

    [Fact]
    public void A_vanished_folder_fails_writes_without_throwing()
    {
        using var dir = new TempFolder();
        string folder = Path.Combine(dir.Path, "data");
        var log = new TestLog();
        var store = new SettingsStore(folder, log.Log);
        // The constructor has already created the folder, so it can be removed here, under a live
        // store.
        Directory.Delete(folder, recursive: true);

        store.SetString("PLAYER_NAME", "Ann");
        // The name exists only in memory, yet deleting it is a change and tries to write. That
        // makes three failed writes and three errors, and none of them throws.
        store.DeleteKey("PLAYER_NAME");
        store.SetFloat("SOUND", 0.2f);

        Assert.Equal(0.2f, store.GetFloat("SOUND"));
        Assert.Equal(3, log.Sink.Count(LogLevel.Error));
    }

    [Fact]
    public void The_file_is_the_documented_json_shape()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new TestLog().Log);
        store.SetInt("PLAYER_IMAGE_ID", 2);
        store.SetFloat("MUSIC", 0.1f);
        store.SetString("PLAYER_NAME", "Zoë");

        string text = File.ReadAllText(store.FilePath!, Encoding.UTF8);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(2, doc.RootElement.GetProperty("ints").GetProperty("PLAYER_IMAGE_ID").GetInt32());
        // The float is written in its shortest exact form. Widened to double first, 0.1f would
        // appear as 0.10000000149011612.
        Assert.Equal("0.1", doc.RootElement.GetProperty("floats").GetProperty("MUSIC").GetRawText());
        Assert.Equal("Zoë", doc.RootElement.GetProperty("strings").GetProperty("PLAYER_NAME").GetString());
    }
}
