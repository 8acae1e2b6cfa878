/*
 * Starts the game repeatedly over one data folder and checks what becomes of settings.json after
 * damage, beside a second running copy and on a full disk. Start plays a script to its end and
 * returns the printed lines with the parsed dump, from which Music reads the volume. The data
 * folder carries over from one start to the next within a test, so the order of the starts
 * matters. A copy that has to stay alive runs as a GameProcess instead, and SmallDisk provides a
 * volume that can be filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>The settings file as players meet it: several starts, two copies at once, a full disk.</summary>
[ParallelSafe]
public class SettingsFolderTests
{
    /// <summary>
    /// Follows the folder's path in the warning; on its own it serves to show that no such line was
    /// printed.
    /// </summary>
    private const string InUse = " is in use by another copy of the game; this copy will not save settings";

    [Fact]
    public void A_backup_restored_after_damage_is_still_there_two_starts_later()
    {
        using var exe = new Executable();
        // Two music moves: the backup holds the first, the settings file the second.
        var first = Start(exe, Slider(0.3f), Slider(0.35f, 1.0));
        // The moves come at 0.8 and 1.0 and the dump at 1.5, so the later value is the one
        // reported.
        Assert.Equal(0.35f, Music(first));

        // JSON cut off after a key, as a write broken halfway would leave it. The backup is not
        // touched.
        File.WriteAllText(Path.Combine(exe.DataDir, "settings.json"), "{\"floats\":{\"MUSIC\":");
        var second = Start(exe);
        Assert.Contains(second.Lines, l => l.StartsWith("[W] Settings file ", StringComparison.Ordinal) && l.EndsWith("restored the previous settings from " + Path.Combine(exe.DataDir, "settings.json.bak"), StringComparison.Ordinal));
        Assert.Equal(0.3f, Music(second));

        // Nothing was changed in the second start: the third still finds the restored value, with no warning.
        var third = Start(exe);
        // Restoring again would print the warning again, so the second start must have left a
        // readable file behind.
        Assert.DoesNotContain(third.Lines, l => l.StartsWith("[W] ", StringComparison.Ordinal));
        Assert.Equal(0.3f, Music(third));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_it_will_not_save_and_leaves_the_first_copys_file_alone()
    {
        using var exe = new Executable();
        string script = exe.WriteFile("first.txt", "0.1 dump\n");
        using (var owner = new GameProcess(exe, "--headless", "--realtime", "--seconds", "60", "--data-dir", exe.DataDir, "--script", script, "--offline"))
        {
            // The dump shows that the first copy is up before the second one starts.
            owner.WaitFor(l => l.StartsWith("DUMP ", StringComparison.Ordinal), "its first dump");
            string before = File.ReadAllText(Path.Combine(exe.DataDir, "settings.json"));

            var second = Start(exe, Slider(0.3f));
            Assert.Contains("[W] Settings folder " + exe.DataDir + InUse, second.Lines);
            // The slider still works in the copy that cannot save; the value lives in that process
            // alone.
            Assert.Equal(0.3f, Music(second));
            Assert.Equal(before, File.ReadAllText(Path.Combine(exe.DataDir, "settings.json")));
            // Had the owner ended early, the folder would have been free and the checks above
            // would prove nothing.
            Assert.False(owner.HasExited);
            // Kill waits for the exit, so the next start cannot meet an owner that is still dying.
            owner.Kill();
        }

        // The owner is gone (killed, so nothing tidied up after it): the next start owns the folder again.
        var next = Start(exe, Slider(0.6f));
        Assert.DoesNotContain(next.Lines, l => l.EndsWith(InUse, StringComparison.Ordinal));
        // Read from a further start that moves no slider, so 0.6 can only have come from the file.
        Assert.Equal(0.6f, Music(Start(exe)));
    }

    [SkippableFact]
    public void A_full_disk_fails_the_write_with_an_error_and_the_last_saved_settings_stay_readable()
    {
        using var exe = new Executable();
        // A mount needs an existing folder to cover.
        Directory.CreateDirectory(exe.DataDir);
        // Declared after exe and therefore disposed before it, which unmounts the folder first.
        using var disk = SmallDisk.Mount(exe.DataDir);
        Assert.Equal(0.3f, Music(Start(exe, Slider(0.3f))));

        disk.Fill();
        // Start also asserts exit code 0, so a failed save must not end the game.
        var full = Start(exe, Slider(0.7f));
        Assert.Contains(full.Lines, l => l.StartsWith("[E] Cannot save settings to " + Path.Combine(exe.DataDir, "settings.json") + ": ", StringComparison.Ordinal));
        Assert.Equal(0.7f, Music(full));
        // A leftover temporary file would go on taking up space on the full disk.
        Assert.Empty(Directory.GetFiles(exe.DataDir, "settings.json.tmp-*"));

        var stillFull = Start(exe);
        Assert.DoesNotContain(stillFull.Lines, l => l.StartsWith("[W] ", StringComparison.Ordinal));
        // The failed write of 0.7 must leave the older file whole.
        Assert.Equal(0.3f, Music(stillFull));

        disk.Free();
        Assert.Equal(0.7f, Music(Start(exe, Slider(0.7f))));
        // The start before shows 0.7 even if saving failed, as it did on the full disk; this one
        // proves the save.
        Assert.Equal(0.7f, Music(Start(exe)));
    }

    /// <summary>Script lines that open the settings panel and move the music slider.</summary>
    private static string Slider(float value, double at = 0.8)
        => "0.1 click OnClickSetting\n" + at.ToString("0.0##", CultureInfo.InvariantCulture) + " slider musicSlider " + value.ToString("R", CultureInfo.InvariantCulture) + "\n";

    private static Run Start(Executable exe, params string[] scripts)
    {
        // The dump at 1.5 comes just before the run ends at 1.6, so slider moves have to be
        // earlier than 1.5 to show in it.
        string script = exe.WriteFile("run.txt", string.Concat(scripts) + "1.5 dump\n");
        var (code, stdout, stderr) = exe.Run("--headless", "--seconds", "1.6", "--data-dir", exe.DataDir, "--script", script, "--offline");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one dump is required; [5..] cuts off "DUMP " and leaves the JSON.
        using var doc = JsonDocument.Parse(Assert.Single(lines, l => l.StartsWith("DUMP ", StringComparison.Ordinal))[5..]);
        // The clone outlives doc, which is disposed on return and would take its elements with it.
        return new Run(lines, doc.RootElement.Clone());
    }

    /// <summary>
    /// A missing MUSIC entry reads as 1, a value no test here expects, so a lost setting cannot
    /// pass as a saved one.
    /// </summary>
    private static float Music(Run run)
        => run.Dump.GetProperty("settings").TryGetProperty("MUSIC", out var music) ? music.GetSingle() : 1f;

    private sealed record Run(string[] Lines, JsonElement Dump);

    /// <summary>A tmpfs of a few pages mounted over a folder (root only), filled and freed on demand.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private readonly string _folder;
        private readonly string _filler;

        private SmallDisk(string folder)
        {
            _folder = folder;
            // Lies inside the mounted folder, so that it uses up the small disk's space.
            _filler = Path.Combine(folder, "filler");
        }

        public static SmallDisk Mount(string folder)
        {
            var (code, output) = Tool("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder);
            // A mount program that cannot be started gives code -1 and ends up in this same check.
            Needs.That(code == 0, "cannot mount a small tmpfs here (needs root and mount rights): " + output.Trim());
            return new SmallDisk(folder);
        }

        /// <summary>Writes a file until the disk has no byte left.</summary>
        public void Fill()
        {
            // Without a buffer each write goes straight to the file system, so the error comes
            // from the write that did not fit.
            using var stream = new FileStream(_filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[4096];
            try
            {
                // Ends only by the exception: 256 KiB hold at most 64 of these blocks.
                while (true)
                {
                    stream.Write(block);
                    stream.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }

            // What a 4 KiB write could not place, single bytes can.
            try
            {
                while (true)
                {
                    stream.WriteByte(0);
                    stream.Flush();
                }
            }
            catch (IOException)
            {
                // Full to the byte.
            }
        }

        public void Free() => File.Delete(_filler);

        /// <summary>
        /// -l detaches the folder even while something still uses it. The exit code is ignored, so
        /// a failed unmount does not fail the test.
        /// </summary>
        public void Dispose() => Tool("umount", "-l", _folder);

        /// <summary>
        /// Returns the exit code with both output streams joined, for use in a message.
        /// </summary>
        private static (int Code, string Output) Tool(string name, params string[] args)
        {
            var start = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            try
            {
                using var process = Process.Start(start)!;
                string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
                process.WaitForExit();
                return (process.ExitCode, output);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                return (-1, e.Message);
            }
        }
    }
}
