/*
 * Drives settings stores in helper processes that share one temporary data folder, to show which
 * process may write there and when that right passes on. Each test starts helpers through
 * SettingsHelper, sends them values, and ends them with Quit or Kill. Only then does it open a
 * SettingsStore of its own, so what it reads is what the helpers left on disk.
 */
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Platform;

public class SettingsTwoProcessTests
{
    /// <summary>
    /// The second process starts between two writes of the first and writes last. Were it to write its whole
    /// copy, the first process's later value would be gone.
    /// </summary>
    [Fact]
    public void A_second_process_on_one_data_folder_never_overwrites_what_the_first_one_saved()
    {
        using var dir = new TempFolder();
        using var first = SettingsHelper.Start(dir.Path);
        Assert.True(first.IsOwner);
        first.Set("firstEarly", 1);

        using var second = SettingsHelper.Start(dir.Path);
        first.Set("firstLate", 2);
        second.Set("second", 3);
        // The second helper quits while the first still runs, so its shutdown is tested against a
        // live owner.
        string secondErrors = second.Quit();
        Assert.Equal(string.Empty, first.Quit());

        var log = new TestLog();
        var after = new SettingsStore(dir.Path, log.Log);
        Assert.Empty(log.Sink.Entries);
        Assert.Equal(1, after.GetInt("firstEarly"));
        Assert.Equal(2, after.GetInt("firstLate"));
        Assert.False(after.HasKey("second"));
        Assert.False(second.IsOwner);
        Assert.Contains("[W] Settings folder " + dir.Path + " is in use by another copy of the game; this copy will not save settings", secondErrors);
    }

    [Fact]
    public void A_killed_owner_frees_the_data_folder_for_the_next_start()
    {
        using var dir = new TempFolder();
        using (var owner = SettingsHelper.Start(dir.Path))
        {
            owner.Set("a", 1);
            // No Quit comes before this, so the 1 read at the end must have been saved before the
            // kill.
            owner.Kill();
        }

        using var next = SettingsHelper.Start(dir.Path);
        Assert.True(next.IsOwner);
        next.Set("b", 2);
        Assert.Equal(string.Empty, next.Quit());
        var after = new SettingsStore(dir.Path, new TestLog().Log);
        Assert.Equal(1, after.GetInt("a"));
        Assert.Equal(2, after.GetInt("b"));
    }
}
