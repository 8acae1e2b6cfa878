/*
 * Checks how SettingsStore saves, and who may save, with PowerCutFileSystem in place of a disk.
 * The fake records the store's calls, so tests can compare their exact order, and it can die
 * before a chosen call. Opening another store on the same fake plays the part of a restart or of a
 * second process. A store owns the folder until it is disposed, so stores opened meanwhile are
 * read-only.
 */
using System.Text;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class SettingsDurabilityTests
{
    /// <summary>
    /// Only a name: the stores given this folder also get a PowerCutFileSystem.
    /// </summary>
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "tow-no-such-disk");
    private static readonly string MainFile = Path.Combine(Folder, SettingsStore.FileName);

    [Fact]
    public void A_write_goes_temporary_file_fsync_rename_then_folder_fsync_and_the_old_file_becomes_the_backup_the_same_way()
    {
        var fs = new PowerCutFileSystem();
        var store = new SettingsStore(Folder, new TestLog().Log, fs);
        // Drops the calls made while opening the store, so the list below holds one save only.
        fs.Calls.Clear();

        // There is no earlier file yet, so the read leads to no backup. The fsync comes before the
        // rename so that the name never points at unflushed content, and the folder fsync makes
        // the rename itself last.
        store.SetInt("a", 1);
        Assert.Equal(
            new[] { "Create tmp1", "Write tmp1", "Fsync tmp1", "Close tmp1", "Read settings.json", "Rename tmp1 settings.json", "SyncFolder" },
            fs.Calls);

        fs.Calls.Clear();
        // The new content is flushed in tmp2 before the backup starts. The old content is copied
        // through tmp3 rather than renamed away, so settings.json exists throughout, and one
        // folder fsync covers both renames.
        store.SetInt("a", 2);
        Assert.Equal(
            new[]
            {
                "Create tmp2", "Write tmp2", "Fsync tmp2", "Close tmp2",
                "Read settings.json", "Create tmp3", "Write tmp3", "Fsync tmp3", "Close tmp3", "Rename tmp3 settings.json.bak",
                "Rename tmp2 settings.json", "SyncFolder",
            },
            fs.Calls);
    }

    /// <summary>
    /// The machine dies before each call of a run of writes in turn, then loses power. Whatever the moment, the next
    /// start finds every value whose write had returned, and at most the one write in flight besides.
    /// </summary>
    [Fact]
    public void No_acknowledged_value_is_lost_at_a_power_cut_at_any_moment()
    {
        // The steps cover new keys, an overwrite, a change of kind from int to text, and a delete.
        Action<SettingsStore>[] steps =
        {
            s => s.SetInt("PLAYER_IMAGE_ID", 3),
            s => s.SetFloat("MUSIC", 0.5f),
            s => s.SetString("NormalPlayed", "1,1,0"),
            s => s.SetString("PLAYER_IMAGE_ID", "now text"),
            s => s.DeleteKey("MUSIC"),
            s => s.SetFloat("SOUND", 0.25f),
            s => s.SetString("NormalPlayed", "2,1,1"),
        };

        int cuts = 0;
        // Each round moves the cut one call later. The loop ends with the first round that
        // finishes all steps alive, because the cut then lies beyond the last call.
        for (int cut = 0; ; cut++)
        {
            var fs = new PowerCutFileSystem();
            fs.Put(MainFile, Encoding.UTF8.GetBytes("{\"strings\":{\"PLAYER_NAME\":\"Zoë\"}}"));
            var reference = SettingsStore.InMemory(new TestLog().Log);
            reference.SetString("PLAYER_NAME", "Zoë");

            // Armed before the store is opened, so the early cuts hit the loading too; no step
            // runs then, and only PLAYER_NAME is expected.
            fs.DieBeforeCall(cut);
            var store = new SettingsStore(Folder, new TestLog().Log, fs);
            var acknowledged = Snapshot(reference);
            var withInFlight = acknowledged;
            bool died = fs.Dead;
            foreach (var step in steps)
            {
                if (died)
                {
                    break;
                }

                // The store runs first and the in-memory reference mirrors it. If the machine dies
                // in the MUSIC step, acknowledged holds the name and the image id, while
                // withInFlight also holds MUSIC=0.5.
                step(store);
                step(reference);
                if (fs.Dead)
                {
                    // This write never returned to a caller that could see it: it may or may not have landed.
                    withInFlight = Snapshot(reference);
                    died = true;
                }
                else
                {
                    acknowledged = withInFlight = Snapshot(reference);
                }
            }

            fs.PowerCut();
            var log = new TestLog();
            var after = Snapshot(new SettingsStore(Folder, log.Log, fs));

            Assert.True(
                after == acknowledged || after == withInFlight,
                "cut before call " + cut + ": found " + after + ", acknowledged " + acknowledged + ", in flight " + withInFlight);
            // Recovery must be quiet: a leftover of the cut may be logged as Info, but not as a
            // warning or an error.
            Assert.DoesNotContain(log.Sink.Entries, e => e.Key != LogLevel.Info);
            cuts++;
            if (!died)
            {
                break;
            }
        }

        // If the fake never died, the loop would end after one round and pass, so the count guards
        // the test itself.
        Assert.True(cuts > 40, "power cuts tried: " + cuts);
    }

    [Fact]
    public void A_second_process_drops_a_float_that_is_not_a_number_but_leaves_the_file_alone()
    {
        var fs = new PowerCutFileSystem();
        var owner = new SettingsStore(Folder, new TestLog().Log, fs);
        owner.SetFloat("a", 0.5f);
        byte[] damaged = Encoding.UTF8.GetBytes("{\"floats\":{\"a\":0.5,\"zoom\":\"NaN\"}}");
        // Replaces the file behind the owner, which still holds the folder; the store opened next
        // is therefore read-only.
        fs.Put(MainFile, damaged);
        int calls = fs.Calls.Count;
        var log = new TestLog();

        var second = new SettingsStore(Folder, log.Log, fs);

        Assert.True(second.IsReadOnly);
        Assert.False(second.HasKey("zoom"));
        Assert.Equal(0.5f, second.GetFloat("a"));
        Assert.DoesNotContain(fs.Calls.Skip(calls), c => c.StartsWith("Create ", StringComparison.Ordinal) || c.StartsWith("Rename ", StringComparison.Ordinal));
        Assert.Equal(damaged, fs.Read(MainFile));
        // The predicate is needed because the read-only store also logs that the folder is in use.
        Assert.Single(log.Sink.Entries, e => e.Value.Contains("\"zoom\" is not a finite number", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_process_on_the_folder_reads_but_never_writes_and_says_so()
    {
        var fs = new PowerCutFileSystem();
        var owner = new SettingsStore(Folder, new TestLog().Log, fs);
        owner.SetString("PLAYER_NAME", "Ann");

        var log = new TestLog();
        var second = new SettingsStore(Folder, log.Log, fs);
        var before = fs.Read(MainFile);
        // Counted after the test's own read and compared before its next one, so only calls of the
        // second store could change it.
        int calls = fs.Calls.Count;
        second.SetString("PLAYER_NAME", "Bob");
        second.DeleteAll();

        Assert.True(second.IsReadOnly);
        Assert.False(owner.IsReadOnly);
        Assert.Equal(calls, fs.Calls.Count);
        Assert.Equal(before, fs.Read(MainFile));
        // A save skipped for lack of ownership does not count as a failed write.
        Assert.Equal(0, second.WriteFailures);
        var warning = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Warning, warning.Key);
        Assert.Equal("Settings folder " + Folder + " is in use by another copy of the game; this copy will not save settings", warning.Value);

        // Once the owner lets go it writes no more; the next copy owns the folder and finds the owner's value.
        owner.Dispose();
        // A set after Dispose does not throw and does not reach the file, so the next owner still
        // finds "Ann".
        owner.SetString("PLAYER_NAME", "Late");
        var next = new SettingsStore(Folder, new TestLog().Log, fs);
        Assert.False(next.IsReadOnly);
        Assert.Equal("Ann", next.GetString("PLAYER_NAME"));
    }

    /// <summary>Every key and value, in key order, as one comparable text.</summary>
    private static string Snapshot(SettingsStore store)
        => string.Join(";", store.Entries.Select(e => e.Key + "=" + e.Value.GetType().Name + ":" + Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture)));
}
