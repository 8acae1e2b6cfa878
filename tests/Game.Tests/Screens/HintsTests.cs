/*
 * Checks what the game tells the player in words: the empty-name line, the winner caption, the
 * how-to-play card and the lane key hints. Most tests build a ScreensFixture, drive it by handler
 * name with Click, by field name with Type, or by calling OnWin directly, let time pass with Step
 * or Frame, then read the flags of the scene objects. The match state lives in the static
 * GameManager.currentState, so it is read from the class and not from the fixture. The first-start
 * test differs: StartOnce builds a new fixture on a shared folder for each start, and what one
 * start stores decides what the next one shows.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>What teaches and tells the player: the empty-name line on the two-player set-up and the winner's name.</summary>
public sealed class HintsTests
{
    /// <summary>
    /// A name of one space counts as blank just like an empty one, and each side is judged alone:
    /// "Ada" with " " marks the second side but not the first.
    /// </summary>
    [Theory]
    [InlineData("", "Bo", true, false)]
    [InlineData("Ada", " ", false, true)]
    [InlineData(" ", "", true, true)]
    public void A_blank_name_gets_a_line_in_words_that_stays_until_a_name_is_typed(string player, string second, bool playerLine, bool secondLine)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnNormal_2_Player));
        f.Step(1.1f);
        var m = f.Refs.MatchingPlayerVSPlayer;
        f.Type("playerInput", player);
        f.Type("enemyInput", second);
        // Ready is pressed with at least one name missing in each case, so the match must not
        // begin; the PRESTART check at the end holds that.
        f.Click(nameof(MatchingPlayerVSPlayer.OnClickReady));
        Assert.Equal(playerLine, m.emptyNamePlayer!.activeSelf);
        Assert.Equal(secondLine, m.emptyNameEnemy!.activeSelf);
        Assert.Equal("Type a name to play", m.emptyNamePlayer.GetComponentInChildren<Text>(true)!.text);

        // The marks go after 1.5 s; the line stays while the name is still missing.
        f.Step(2f);
        // The 2 s step runs past the 1.5 s life of the marks, so a line that went away together
        // with them would fail the next two checks.
        Assert.False(m.invalidInputPlayer.activeSelf || m.invalidInputEnemy.activeSelf);
        Assert.Equal(playerLine, m.emptyNamePlayer.activeSelf);
        Assert.Equal(secondLine, m.emptyNameEnemy.activeSelf);

        // Types only into the side that was blank. The other side keeps the name from its first
        // typing, so both have one afterwards.
        if (playerLine)
        {
            f.Type("playerInput", "Ada");
        }

        if (secondLine)
        {
            f.Type("enemyInput", "Bo");
        }

        // One frame is enough for the lines to go; no second press of Ready is needed, and typing
        // alone does not start the match either.
        f.Frame();
        Assert.False(m.emptyNamePlayer.activeSelf);
        Assert.False(m.emptyNameEnemy.activeSelf);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        f.AssertClean();
    }

    /// <summary>
    /// The two names come from different places: "Ada" from the stored PLAYER_NAME, set through the
    /// preset, and "Bob" from the opponent name given on entering the match. Thus "Player" gives
    /// "Ada wins!" and "Enemy" gives "Bob wins!".
    /// </summary>
    [Theory]
    [InlineData("Player", "Ada wins!")]
    [InlineData("Enemy", "Bob wins!")]
    public void A_two_player_result_names_the_winner_in_words_over_the_caption_pictures(string winner, string caption)
    {
        using var f = new ScreensFixture(preset: s => s.SetString("PLAYER_NAME", "Ada"));
        f.EnterTwoPlayer(nameof(UIManager.OnQuickMatch_2_Player), "Bob");
        f.Ui.OnWin(winner);
        Assert.True(f.Ui.winnerNameCaption!.gameObject.activeSelf);
        Assert.Equal(caption, f.Ui.winnerNameCaption.text);

        // The pictures keep their shown and hidden flags; only their drawing gives way to the name.
        Assert.Equal(winner == "Player", f.Ui.textWinPlayer.gameObject.activeSelf);
        Assert.False(f.Ui.textWinPlayer.enabled || f.Ui.textWinEnemy.enabled);
        f.AssertClean();
    }

    /// <summary>
    /// A two-player result comes first on purpose. It shows the name caption and switches the
    /// drawing of the pictures off, so the one-player result that follows must undo both on the
    /// same panel.
    /// </summary>
    [Fact]
    public void A_one_player_result_keeps_the_caption_pictures_and_no_name()
    {
        using var f = new ScreensFixture();
        f.EnterTwoPlayer(nameof(UIManager.OnNormal_2_Player), "Bob");
        f.Ui.OnWin("Player");
        f.Click(nameof(UIManager.OnHome));
        // Waits out the delayed hiding of the result panel after Home before the next match is
        // entered.
        f.Step(1.2f);
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Ui.OnWin("Enemy");
        Assert.False(f.Ui.winnerNameCaption!.gameObject.activeSelf);
        Assert.True(f.Ui.textWinEnemy.enabled && f.Ui.textWinEnemy.gameObject.activeSelf);
        f.AssertClean();
    }

    private static GameObject CardPanel(ScreensFixture f) => f.Refs.HowToPlay.panel;

    [Fact]
    public void The_card_opens_by_itself_on_a_first_start_only_and_is_remembered_once_closed()
    {
        // The three starts share this folder, which is how the stored key passes from one to the
        // next while the fixtures themselves are thrown away.
        string folder = TestScenes.NewFolder("tugofwool-howto-");
        try
        {
            // The first start leaves the card open and stores nothing, so the second opens it
            // again. The second closes it and stores the key, so the third stays closed.
            Assert.True(StartOnce(folder, closeIt: false), "the card did not open on the first start");

            // Quitting with the card open is not having seen it.
            Assert.True(StartOnce(folder, closeIt: true), "the card did not open again before it was closed");
            Assert.False(StartOnce(folder, closeIt: false), "the card opened again after it was closed");
        }
        finally
        {
            TestScenes.DeleteFolder(folder);
        }
    }

    /// <summary>One start of the game on that data folder, as the window starts it; whether the card opened by itself.</summary>
    private static bool StartOnce(string folder, bool closeIt)
    {
        // The flag has to be set before the first frame, as the card decides on opening by itself
        // when the game starts. The fixture is disposed on return, so the next start can use the
        // same folder.
        using var f = new ScreensFixture(seed: 3, folder: folder, beforeFirstFrame: refs => refs.HowToPlay.openOnFirstStart = true);
        bool opened = CardPanel(f).activeSelf;
        // The key and the opening exclude each other: a card that opened must have found no key,
        // and one that stayed shut must have found it. This is read before any close, which writes
        // the key.
        Assert.Equal(!opened, f.Store.HasKey(HowToPlayCard.SeenKey));
        if (closeIt)
        {
            f.Click(nameof(HowToPlayCard.OnHowToPlayClose));
            Assert.False(CardPanel(f).activeSelf);
            Assert.Equal(1, f.Store.GetInt(HowToPlayCard.SeenKey));
        }

        f.AssertClean();
        // Returns the value taken at the start; the panel's own flag would be false by now if the
        // card was closed.
        return opened;
    }

    /// <summary>
    /// Without openOnFirstStart set by the test the card stays shut even though the store has no
    /// key, so other tests reach the home screen unhindered.
    /// </summary>
    [Fact]
    public void Headless_runs_start_on_the_home_screen_with_no_card_and_no_new_key()
    {
        using var f = new ScreensFixture();
        f.Step(0.5f);
        Assert.False(CardPanel(f).activeSelf);
        Assert.False(f.Store.HasKey(HowToPlayCard.SeenKey));
        // Play must still open the mode panel, which shows that nothing lies in its way.
        f.Click(nameof(UIManager.OnHomePlay));
        Assert.True(f.Active("selectModePanel"));
    }

    [Fact]
    public void The_card_pages_go_forward_and_back_and_the_back_key_closes_only_the_card()
    {
        using var f = new ScreensFixture();
        var card = f.Refs.HowToPlay;
        f.Click(nameof(HowToPlayCard.OnHowToPlay));
        Assert.True(CardPanel(f).activeSelf);
        // Exactly one of the three pages is active at a time, and the number text counts from one:
        // page index 0 reads "1 / 3".
        Assert.Equal(new[] { true, false, false }, card.pages.Select(p => p.activeSelf).ToArray());
        Assert.Equal("1 / 3", card.pageNumber.text);
        Assert.False(f.CanClick(nameof(HowToPlayCard.OnHowToPlayBack)));

        f.Click(nameof(HowToPlayCard.OnHowToPlayNext));
        f.Click(nameof(HowToPlayCard.OnHowToPlayNext));
        Assert.Equal(new[] { false, false, true }, card.pages.Select(p => p.activeSelf).ToArray());
        Assert.Equal("3 / 3", card.pageNumber.text);
        // Neither end wraps round: Back cannot be clicked on the first page, nor Next on the last.
        Assert.False(f.CanClick(nameof(HowToPlayCard.OnHowToPlayNext)));
        f.Click(nameof(HowToPlayCard.OnHowToPlayBack));
        Assert.Equal("2 / 3", card.pageNumber.text);

        // The card is the topmost overlay: Escape closes it and the home screen beneath does not open its quit dialog.
        f.Key(KeyCode.Escape);
        Assert.False(CardPanel(f).activeSelf);
        Assert.False(f.Active("QuitPanel"));
        Assert.Equal(0, f.LogCount(LogLevel.Error, "fssf"));
        // Closing with the back key stores the same key as the close button, so the card counts as
        // seen either way.
        Assert.Equal(1, f.Store.GetInt(HowToPlayCard.SeenKey));

        // The same key pressed again now belongs to the home screen and opens its quit dialog.
        f.Key(KeyCode.Escape);
        Assert.True(f.Active("QuitPanel"));
        f.AssertClean();
    }

    [Fact]
    public void The_card_catches_presses_meant_for_the_home_screen_beneath()
    {
        using var f = new ScreensFixture();
        // The place of the Play button is taken while nothing covers it. With the card open, a hit
        // test at that same point must find something other than the button.
        var (play, rect) = f.ButtonOnScreen(nameof(UIManager.OnHomePlay));
        f.Click(nameof(HowToPlayCard.OnHowToPlay));
        Assert.NotSame(play, f.Scene.EventSystem.HitTest(rect.Center));
    }

    /// <summary>
    /// The bottom keys show in both cases, the top keys only when a second person plays the top
    /// side.
    /// </summary>
    [Theory]
    [InlineData(GameType.NORMAL_1_PLAYER, false)]
    [InlineData(GameType.RESCUE_2_PLAYER, true)]
    public void Key_hints_show_under_the_lanes_before_play_and_go_once_play_starts(GameType type, bool topKeys)
    {
        using var f = new Gameplay.GameFixture();
        var hints = f.Refs.UIManager.playPanel.GetComponentInChildren<StartKeyHints>(true)!;
        f.Arm(type);
        f.Frame();
        Assert.Equal(State.START, GameManager.currentState);
        f.AssertNoExceptions();
        Assert.True(hints.escHint.activeSelf);
        Assert.All(hints.bottomKeys, k => Assert.True(k.gameObject.activeSelf));
        Assert.All(hints.topKeys, k => Assert.Equal(topKeys, k.gameObject.activeSelf));

        // Each key sits on its own lane, the bottom ones low on the screen, the top ones high.
        for (int i = 0; i < 5; i++)
        {
            // The lane's world position is turned into a screen point, and the key may be at most
            // 2 units to either side of it. The height limit is a quarter of 1920, so a bottom
            // key's centre must lie below 480, with Y growing upwards.
            var lane = f.ScreenOf(f.Refs.Roads[i].transform.position.X, 0f);
            Assert.True(UiLayout.TryGetScreenRect(hints.bottomKeys[i].gameObject, out var r));
            Assert.InRange(r.Center.X, lane.X - 2f, lane.X + 2f);
            Assert.True(r.Center.Y < 1920f * 0.25f, "bottom key " + (i + 1) + " at " + r.Center);
        }

        Assert.Equal("1", hints.bottomKeys[0].gameObject.GetComponentInChildren<Text>(true)!.text);
        Assert.Equal("0", hints.topKeys[4].gameObject.GetComponentInChildren<Text>(true)!.text);

        // The first lane tap moves the state from START to PLAYING within a frame, and that change
        // hides the hints. In the one-player case the top keys were hidden already, so the joint
        // check fits both cases.
        f.TapLane(top: false, 3);
        f.Frame();
        Assert.Equal(State.PLAYING, GameManager.currentState);
        Assert.False(hints.escHint.activeSelf);
        Assert.All(hints.bottomKeys.Concat(hints.topKeys), k => Assert.False(k.gameObject.activeSelf));
        f.AssertNoExceptions();
    }
}
