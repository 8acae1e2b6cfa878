/*
 * Takes the two-player set-up screen through typing names, picking avatars, going back and
 * pressing Ready, as a player would reach it from the home screen. Open does the clicks up to that
 * screen; the tests then act through the fixture's Click, Type and Key and read the panels, the
 * settings store and the static GameManager state. Ready and back take effect at once while the
 * old panel leaves about a second later, so many checks come in two parts, before and after a step
 * of 1.1 s.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>The two-player set-up screen: names, marks, avatars, back and the hand-over.</summary>
public sealed class TwoPlayerSetUpTests
{
    /// <summary>
    /// Opens the screen by way of home and mode selection, then steps 1.1 s so that the change of
    /// panels is over before a test acts. The preset goes to the fixture, which lets a test supply
    /// stored values before any click. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static ScreensFixture Open(string mode = nameof(UIManager.OnNormal_2_Player), Action<TugOfWool.Engine.Platform.SettingsStore>? preset = null)
    {
        var f = new ScreensFixture(preset: preset);
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(mode);
        f.Step(1.1f);
        return f;
    }

    [Fact]
    public void The_screen_opens_with_the_stored_name_an_empty_second_name_and_both_placeholders()
    {
        using var f = Open(preset: s => s.SetString("PLAYER_NAME", "Ada"));
        var m = f.Refs.MatchingPlayerVSPlayer;
        Assert.Equal("Ada", m.playerInput.text);
        Assert.Equal(string.Empty, m.enemyInput.text);
        Assert.Equal("enter name...", m.enemyInput.placeholder!.text);
        Assert.Equal("enter name...", m.playerInput.placeholder!.text);
        Assert.Equal(16, m.enemyInput.characterLimit);
        Assert.Contains(f.Refs.GameManager.currentOpponentSprite!, f.Refs.GameManager.opponentSprites);
        // An opponent picture is already chosen when the screen opens, and the image must show
        // that same sprite object, not just a similar one.
        Assert.Same(f.Refs.GameManager.currentOpponentSprite, m.opponentImage.sprite);
        Assert.Equal("mode_normal", m.ModeImage.sprite!.name);
        Assert.True(m.backBtn.activeSelf);
    }

    /// <summary>
    /// Each row gives the two typed names and the marks expected for them. Spaces and tabs count as
    /// blank, so "  " with a tab and a space marks both fields, while " " with "Bo" marks only the
    /// player's.
    /// </summary>
    [Theory]
    [InlineData("Ada", "", false, true)]
    [InlineData("Ada", "   ", false, true)]
    [InlineData("", "", true, true)]
    [InlineData("  ", "\t ", true, true)]
    [InlineData("", "Bo", true, false)]
    [InlineData(" ", "Bo", true, false)]
    public void Ready_with_a_blank_name_shows_its_mark_for_1_5_s_and_does_not_start(string player, string second, bool playerMark, bool secondMark)
    {
        using var f = Open();
        var m = f.Refs.MatchingPlayerVSPlayer;
        f.Type("playerInput", player);
        f.Type("enemyInput", second);
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickReady));
        Assert.Equal(playerMark, m.invalidInputPlayer.activeSelf);
        Assert.Equal(secondMark, m.invalidInputEnemy.activeSelf);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        f.Step(1.4f);
        // Either mark will do here, since some rows show only one. The steps of 1.4 s and then
        // 0.15 s look just before and just after the 1.5 s limit.
        Assert.True(m.invalidInputPlayer.activeSelf || m.invalidInputEnemy.activeSelf);
        f.Step(0.15f);
        Assert.False(m.invalidInputPlayer.activeSelf);
        Assert.False(m.invalidInputEnemy.activeSelf);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.True(f.Active("matchingPlayerVsPlayerPanel"));
        Assert.False(f.Active("playPanel"));
    }

    [Fact]
    public void With_both_names_the_match_starts_and_the_typed_name_is_the_opponent_on_the_result()
    {
        using var f = Open(nameof(UIManager.OnQuickMatch_2_Player));
        f.Type("playerInput", "Ada Lovelace");
        f.Type("enemyInput", "Zoë Ł");
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickReady));
        Assert.Equal(State.START, GameManager.currentState);
        Assert.True(f.Active("playPanel"));
        Assert.True(f.Refs.GameManager.ropeContainer.activeSelf);
        Assert.True(f.Refs.GameManager.handHintImg.activeSelf);
        // The back button goes at once, though the panel itself is still on its way out.
        Assert.False(f.Refs.MatchingPlayerVSPlayer.backBtn.activeSelf);
        Assert.Equal("Ada Lovelace", f.Store.GetString("PLAYER_NAME"));
        Assert.Equal("Zoë Ł", f.Refs.GameManager.currentOpponentName);
        f.Step(1.1f);
        // The match has been running since Ready; only the leaving of the set-up panel needs the
        // 1.1 s.
        Assert.False(f.Active("matchingPlayerVsPlayerPanel"));

        // The state is set by hand because no match is played here; OnWin then reports a win for
        // the second player.
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin("Enemy");
        Assert.Equal("Zoë Ł", f.Ui.nameTextEnemy.text);
        Assert.Equal("Ada Lovelace", f.Ui.nameTextPlayer.text);
        Assert.True(f.Ui.textWinEnemy.gameObject.activeSelf);
        Assert.Equal("1,0,1", f.Store.GetString("QuickData"));
        f.AssertClean();
    }

    [Fact]
    public void Names_are_cut_to_16_characters_as_they_are_typed()
    {
        using var f = Open();
        f.Type("enemyInput", "Bartholomew the Third");
        // The typed text has 21 characters. The first 16 end with the space after "the", and that
        // space is kept, not trimmed.
        Assert.Equal("Bartholomew the ", f.Refs.MatchingPlayerVSPlayer.enemyInput.text);
    }

    [Fact]
    public void Picking_the_bottom_players_avatar_changes_the_stored_avatar_and_the_second_players_does_not()
    {
        using var f = Open(preset: s => s.SetInt("PLAYER_IMAGE_ID", 2));
        var m = f.Refs.MatchingPlayerVSPlayer;
        var gm = f.Refs.GameManager;
        // The argument says whose avatar is being picked: true for the bottom player, false for
        // the second one. OnSelectImage gets only an index and relies on this earlier call.
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickEditImage), true);
        Assert.True(m.isScrollImgOpen);
        f.Step(0.5f);
        // The height is reached by animation, so it is read after half a second and compared to
        // whole units.
        Assert.Equal(280f, m.scrollImageSelect.sizeDelta.Y, 0);
        f.Click(nameof(MatchingPlayerVSPlayer.OnSelectImage), 11);
        Assert.Equal(11, f.Store.GetInt("PLAYER_IMAGE_ID"));
        Assert.Same(gm.opponentSprites[11], m.playerImage.sprite);
        // The flag falls with the pick itself, while the height needs another half second to
        // shrink.
        Assert.False(m.isScrollImgOpen);
        f.Step(0.5f);
        Assert.True(m.scrollImageSelect.sizeDelta.Y < 1f);

        f.Click(nameof(MatchingPlayerVSPlayer.OnClickEditImage), false);
        f.Step(0.5f);
        f.Click(nameof(MatchingPlayerVSPlayer.OnSelectImage), 5);
        // Still 11 from the first pick: choosing 5 for the second player changes the shown image
        // and the match's opponent sprite, but not the store.
        Assert.Equal(11, f.Store.GetInt("PLAYER_IMAGE_ID"));
        Assert.Same(gm.opponentSprites[5], m.opponentImage.sprite);
        Assert.Same(gm.opponentSprites[5], gm.currentOpponentSprite);
    }

    [Fact]
    public void Back_with_the_picker_open_only_closes_it_and_a_second_back_returns_to_mode_selection()
    {
        using var f = Open(nameof(UIManager.OnRescue_2_Player));
        var m = f.Refs.MatchingPlayerVSPlayer;
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickEditImage), true);
        // With the picker open, this back is used up by closing it. Only the next one, through
        // Onback, leaves the screen.
        f.Key(KeyCode.Escape);
        Assert.False(m.isScrollImgOpen);
        Assert.True(f.Active("matchingPlayerVsPlayerPanel"));
        Assert.False(f.Active("selectModePanel"));
        f.Click(nameof(MatchingPlayerVSPlayer.Onback));
        Assert.True(f.Active("selectModePanel"));
        Assert.False(m.backBtn.activeSelf);
        f.Step(1.1f);
        Assert.False(f.Active("matchingPlayerVsPlayerPanel"));
        // Going back from here must not bring up the quit panel as well.
        Assert.False(f.Active("QuitPanel"));

        // Back leaves the game type and the started spawner as they are.
        Assert.Equal(GameType.RESCUE_2_PLAYER, GameManager.currentType);
        // IsInvoking without a name is true while any delayed call is pending on the component,
        // which here shows the spawner still running.
        Assert.True(f.Refs.GameManager.IsInvoking());
    }

    [Fact]
    public void Ready_cannot_arm_a_match_while_back_is_closing_the_screen_nor_back_undo_a_ready()
    {
        using var f = Open();
        f.Type("enemyInput", "Bo");
        f.Key(KeyCode.Escape);
        Assert.True(f.Active("selectModePanel"));
        // Calls the method itself instead of using f.Click, so its own check has to refuse while
        // the screen is closing.
        typeof(MatchingPlayerVSPlayer).GetMethod(nameof(MatchingPlayerVSPlayer.OnClickReady))!.Invoke(f.Refs.MatchingPlayerVSPlayer, null);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        f.Step(1.1f);

        f.Click(nameof(UIManager.OnNormal_2_Player));
        f.Step(1.1f);
        // The screen has been opened afresh, so the second name is typed again; without it Ready
        // would only show a mark.
        f.Type("enemyInput", "Bo");
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickReady));
        // The reverse order: Ready came first, so the back that follows at once must leave the
        // armed match alone.
        f.Key(KeyCode.Escape);
        Assert.Equal(State.START, GameManager.currentState);
        Assert.False(f.Active("selectModePanel"));
    }
}
