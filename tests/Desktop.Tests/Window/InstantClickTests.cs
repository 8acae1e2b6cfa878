/*
 * Drives a live game window through xdotool and judges every action by the state dumps the game
 * writes each tenth of a second. Both tests start the window with InstantInput.Start, act on it,
 * then wait for a dump showing the wanted panel state before acting again. The dump index in from
 * passes from one wait to the next, so a wait never goes back to dumps before it.
 */
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>On the home screen, clicks, keys and typing whose presses and releases reach the window between two frames.</summary>
[ParallelSafe]
public sealed class InstantClickTests : IClassFixture<ChildDisplay>
{
    private readonly ChildDisplay _display;

    public InstantClickTests(ChildDisplay display) => _display = display;

    [SkippableFact]
    public void An_instant_click_on_settings_opens_it_and_an_instant_escape_closes_it_every_time()
    {
        using var exe = new Hosting.Executable();
        using var game = InstantInput.Start(_display, exe, "instant-home", 90);
        // Offsets from the canvas middle (540, 960), y up: this point is (270, 870), left of and
        // below it.
        var (x, y) = Screenshot.Canvas(InstantInput.View, 540f - 270f, 960f - 90f);
        int from = 0;
        for (int i = 1; i <= InstantInput.Times; i++)
        {
            // Skips the dumps already received, so the panel must be seen open in a later one.
            from = game.DumpCount;
            game.InstantClick(x, y);
            (from, _) = game.WaitForDump(from, d => InstantInput.PanelActive(d, "settingPanel"), "settings open after click " + i, 10);
            game.InstantKey("Escape");
            (from, _) = game.WaitForDump(from + 1, d => !InstantInput.PanelActive(d, "settingPanel"), "settings closed after Escape " + i, 10);
        }

        // Each Escape reached the back key handler once.
        Assert.Equal(InstantInput.Times, game.Count(l => l == "[E] fssf"));
    }

    [SkippableFact]
    public void A_name_typed_and_erased_with_instant_keys_is_saved_as_typed()
    {
        using var exe = new Hosting.Executable();
        using var game = InstantInput.Start(_display, exe, "instant-name", 60);
        var profile = Screenshot.Canvas(InstantInput.View, 540f, 960f - 90f);
        var field = Screenshot.Canvas(InstantInput.View, 540f + 260f, 960f);
        var save = Screenshot.Canvas(InstantInput.View, 540f - 190f, 960f - 510f);
        string name = "Player";
        int from = 0;
        foreach (string typed in new[] { "Wooly7", "Ram Jam", "Ewe", "Baa baa 42", "Shaun" })
        {
            game.InstantClick(profile.X, profile.Y);
            (from, _) = game.WaitForDump(from, d => InstantInput.PanelActive(d, "EditProfilePanel"), "profile open before " + typed, 10);
            game.InstantClick(field.X, field.Y);
            // End puts the caret after the last character, so one BackSpace per character of the
            // previous name empties the field: six for Player, seven once Ram Jam is saved.
            game.InstantKeys(new[] { "End" }.Concat(Enumerable.Repeat("BackSpace", name.Length)).ToArray());
            game.InstantType(typed);
            game.InstantClick(save.X, save.Y);
            (from, _) = game.WaitForDump(from, d => !InstantInput.PanelActive(d, "EditProfilePanel"), "profile closed after saving " + typed, 10);
            // Any dump matches, so this returns at once the one that showed the panel closed; the
            // new name must already be in it.
            Assert.Equal(typed, game.WaitForDump(from, _ => true, "dump").Dump.GetProperty("settings").GetProperty("PLAYER_NAME").GetString());
            name = typed;
        }
    }
}
