/*
 * Drives the menu and match screens of the real scene and checks panel visibility, match state,
 * sound events and log lines. A test builds its own ScreensFixture, then presses buttons by the
 * name of their bound handler or taps the back key; a click runs one frame and a key tap two.
 * Panels open at once but are hidden after a delay, so the length passed to Step decides whether a
 * hide is still pending or already done when the asserts run. The match state and type are static
 * on GameManager, so tests read and set them without an instance. EnterOnePlayer leaves the match
 * in START, and tests that need a running match set PLAYING themselves.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>Home, mode selection, the mode entry, pause, quit and the back key, driven through the real buttons.</summary>
public sealed class ScreenFlowTests
{
    [Fact]
    public void Only_the_home_panel_shows_at_start_with_every_panel_named_after_its_field()
    {
        using var f = new ScreensFixture();
        string[] names =
        {
            "homePanel", "selectModePanel", "matchingPanel", "matchingPlayerVsPlayerPanel", "EditProfilePanel", "settingPanel",
            "statisticksPanel", "playPanel", "pausePanel", "WinPanel", "QuitPanel", "onlinePanel", "onlineWaitPanel",
        };
        // Both lists are sorted, so panel order is free, but a missing, extra or renamed panel
        // fails. ScreensFixture.Panel finds panels by these same names, so a rename would break
        // the other tests too.
        Assert.Equal(names.OrderBy(n => n), f.Refs.Panels.Select(p => p.name).OrderBy(n => n));
        foreach (var p in f.Refs.Panels)
        {
            Assert.Equal(p.name == "homePanel", p.activeSelf);
            Assert.True(p.GetComponent<Animator>()!.HasClip("Enable") && p.GetComponent<Animator>()!.HasClip("Disable"), p.name);
        }

        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.True(f.Ui.canEscape);
        Assert.Same(f.Ui, UIManager.instance);
        f.AssertClean();
    }

    /// <summary>
    /// Handlers are passed as names because the fixture looks up the active button by its bound
    /// handler. One-player modes open the staged search and two-player modes the screen where the
    /// second name is typed.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIManager.OnNormal_1_Player), GameType.NORMAL_1_PLAYER, "matchingPanel")]
    [InlineData(nameof(UIManager.OnNormal_2_Player), GameType.NORMAL_2_PLAYER, "matchingPlayerVsPlayerPanel")]
    [InlineData(nameof(UIManager.OnQuickMatch_1_Player), GameType.QUICKMATCH_1_PLAYER, "matchingPanel")]
    [InlineData(nameof(UIManager.OnQuickMatch_2_Player), GameType.QUICKMATCH_2_PLAYER, "matchingPlayerVsPlayerPanel")]
    [InlineData(nameof(UIManager.OnRescue_1_Player), GameType.RESCUE_1_PLAYER, "matchingPanel")]
    [InlineData(nameof(UIManager.OnRescue_2_Player), GameType.RESCUE_2_PLAYER, "matchingPlayerVsPlayerPanel")]
    [InlineData(nameof(UIManager.OnCrazy_1_Player), GameType.CRAZY_1_PLAYER, "matchingPanel")]
    [InlineData(nameof(UIManager.OnCrazy_2_Player), GameType.CRAZY_2_PLAYER, "matchingPlayerVsPlayerPanel")]
    public void A_mode_button_sets_the_type_opens_its_screen_and_hides_home_and_mode_selection_after_1_s(string handler, GameType type, string screen)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        Assert.True(f.Active("selectModePanel"));
        // Drops the click of the Play button, so the click found below can only come from the mode
        // button.
        f.Audio.Events.Clear();
        f.Click(handler);
        Assert.Equal(type, GameManager.currentType);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.True(f.Active(screen));
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "click");
        // The spawner lines depend on the mode family: RESCUE_1_PLAYER expects one food line and
        // no power-up line, while NORMAL_1_PLAYER expects neither.
        Assert.Equal(type.NameContains("RESCUE") ? 1 : 0, f.LogCount(LogLevel.Error, "Start creating food"));
        Assert.Equal(type.NameContains("CRAZY") ? 1 : 0, f.LogCount(LogLevel.Error, "Start creating power Ups"));
        // These two steps bracket the 1 s hide: about 0.92 s after the click home must still show,
        // and about 1.12 s after it both panels must be gone.
        f.Step(0.9f);
        Assert.True(f.Active("homePanel"));
        f.Step(0.2f);
        Assert.False(f.Active("homePanel"));
        Assert.False(f.Active("selectModePanel"));
        f.AssertClean();
    }

    [Theory]
    [InlineData(nameof(UIManager.OnRescue_1_Player), "Start creating food")]
    [InlineData(nameof(UIManager.OnCrazy_2_Player), "Start creating power Ups")]
    public void A_second_tap_on_a_mode_button_while_its_screen_shows_changes_nothing(string handler, string spawnerLine)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(handler);
        // A baseline, not zero: the Play button and the first tap have already clicked by now.
        int clicks = f.Audio.Events.Count(e => e.Clip == "click");
        var hint = f.Refs.GameManager.handHintImg.GetComponent<Image>()!;
        // White serves as a marker. If the second call ran the mode entry again and recoloured the
        // hint, the last assert would see it.
        hint.color = Color.white;

        // The second tap goes straight to the handler: the screen now covers its button.
        typeof(UIManager).GetMethod(handler)!.Invoke(f.Ui, null);
        f.Frame();
        // The log covers the whole test, so a count of one means the first tap started the spawner
        // and the second did not.
        Assert.Equal(1, f.LogCount(LogLevel.Error, spawnerLine));
        Assert.Equal(clicks, f.Audio.Events.Count(e => e.Clip == "click"));
        Assert.Equal(Color.white, hint.color);
    }

    [Fact]
    public void Fresh_data_the_one_player_search_arms_the_match_within_5_s()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        float clicked = f.Time;
        f.Click(nameof(UIManager.OnNormal_1_Player));
        // Until gives the clock time at which the condition held, or NaN if it did not hold in
        // time. The 6 s limit is wider than the 5 s allowed, so a match armed after 5.5 s fails
        // below with its measured delay instead of a bare NaN.
        float armed = f.Until(() => GameManager.currentState == State.START && f.Active("playPanel") && !f.Active("matchingPanel"), 6f);
        Assert.False(float.IsNaN(armed));
        Assert.True(armed - clicked <= 5f, $"armed after {armed - clicked} s");
        Assert.True(f.Refs.GameManager.ropeContainer.activeSelf);
        Assert.True(f.Refs.GameManager.handHintImg.activeSelf);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Source == "pickUpAu" && e.Clip == "profileSet");
        f.AssertClean();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_search_arms_the_match_the_opponent_never_wears_the_players_avatar_and_girls_get_girls_names(int seed)
    {
        using var f = new ScreensFixture(seed);
        var gm = f.Refs.GameManager;
        var m = f.Refs.MatchingScreenManager;
        // Three searches run in one scene, so state left over from an earlier opponent is covered
        // as well as the first draw.
        for (int round = 0; round < 3; round++)
        {
            f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
            // The opponent's sprite is turned back into its place in opponentSprites, the same
            // numbering the player's stored image id uses, so the two can be compared directly.
            int index = gm.opponentSprites.IndexOf(gm.currentOpponentSprite!);
            Assert.NotEqual(Data.PlayerImageId, index);
            // The avatar's index decides the name list: index 8 must have a name from the boys'
            // list, index 9 one from the girls'.
            Assert.Contains(gm.currentOpponentName, index > 8 ? gm.opponentGirlsName : gm.opponentBoysName);
            Assert.Equal(gm.currentOpponentName, m.opponentText.text);

            // Back to the mode selection the way a player can: pause, home, play.
            f.Click(nameof(UIManager.OnPause));
            f.Click(nameof(UIManager.OnHome));
            f.Step(1f);
        }

        f.AssertClean();
    }

    [Fact]
    public void The_waiting_line_cycles_from_one_to_five_dots_every_half_second_and_stops_on_arrival()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnNormal_1_Player));
        var line = f.Refs.MatchingScreenManager.updateText;
        // Starts with the text shown right after the click; the loop then adds a text only when it
        // differs from the last one, so a line that stands for many frames is recorded once.
        var seen = new List<string> { line.text };
        while (f.Refs.MatchingScreenManager.isMatching)
        {
            f.Frame();
            if (line.text != seen[^1])
            {
                seen.Add(line.text);
            }
        }

        Assert.Equal("WAITING FOR OPPONENT.", seen[0]);
        for (int i = 1; i < seen.Count; i++)
        {
            // The dots are what is left after the fixed words. One dot must be followed by two,
            // and five by one again.
            int dots = seen[i].Length - "WAITING FOR OPPONENT".Length;
            int before = seen[i - 1].Length - "WAITING FOR OPPONENT".Length;
            Assert.Equal(before == 5 ? 1 : before + 1, dots);
        }

        // Without a minimum, a search that ended at once would pass the loop above with nothing to
        // compare.
        Assert.True(seen.Count >= 4);
        string last = line.text;
        // Waits well past the half-second rhythm, so a repeating update that was still scheduled
        // would have changed the text.
        f.Step(1.5f);
        Assert.Equal(last, line.text);
        Assert.False(line.gameObject.activeSelf);
        // By now the search may be showing its "let's go" text or may already have handed over to
        // the play panel, so either is accepted.
        Assert.True(f.Refs.MatchingScreenManager.letsGoText.activeSelf || !f.Active("matchingPanel"));
    }

    /// <summary>
    /// The delays fall on both sides of the 1 s hide of home and mode selection: at 0.1 and 0.9 s
    /// it is still pending, at 1.5 and 2.3 s it has run and mode selection has to come back.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.9f)]
    [InlineData(1.5f)]
    [InlineData(2.3f)]
    public void Leaving_the_search_by_its_back_button_cancels_everything_it_had_scheduled(float after)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnNormal_1_Player));
        f.Step(after);
        f.Click(nameof(UIManager.OnBackMatchingScreen));
        // The back key is blocked while the search screen is leaving and must be free again once
        // it is gone.
        Assert.False(f.Ui.canEscape);
        // Longer than the 5 s within which a search arms the match, so a step that was not
        // cancelled would have fired and changed the state or opened the play panel.
        f.Step(6f);
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.False(f.Active("playPanel"));
        Assert.False(f.Active("matchingPanel"));
        Assert.True(f.Active("selectModePanel"));
        Assert.False(f.Refs.GameManager.ropeContainer.activeSelf);
        Assert.True(f.Ui.canEscape);
        // Leaving cancels the search but does not reset the chosen type.
        Assert.Equal(GameType.NORMAL_1_PLAYER, GameManager.currentType);

        // The mode selection is usable again: the same mode runs a whole new search.
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.AssertClean();
    }

    [Fact]
    public void Leaving_mode_selection_stops_the_spawner_a_mode_entry_started_and_shows_home()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnRescue_1_Player));
        f.Step(0.2f);
        f.Click(nameof(UIManager.OnBackMatchingScreen));
        // Lets the search screen finish leaving, so that the mode selection's own home button can
        // be pressed.
        f.Step(1.1f);
        f.Click(nameof(UIManager.OnSelectModeHome));
        Assert.True(f.Active("homePanel"));
        // Called without a method name, this asks for any scheduled call on the GameManager, so a
        // food spawner still repeating would be caught. It is checked right after the click,
        // before the panel's hide has run.
        Assert.False(f.Refs.GameManager.IsInvoking());
        f.Step(0.9f);
        Assert.False(f.Active("selectModePanel"));
        Assert.True(f.Ui.canEscape);
    }

    [Fact]
    public void Pause_before_the_first_touch_continues_to_start_and_during_play_to_playing()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Click(nameof(UIManager.OnPause));
        Assert.Equal(State.PAUSE, GameManager.currentState);
        // Pausing stores the state it left as text, and continuing turns that text back into the
        // state. "Start" must lead to START and not PLAYING, or the match would run before the
        // first touch.
        Assert.Equal("Start", f.Ui.lastState);
        Assert.True(f.Active("pausePanel"));
        f.Click(nameof(UIManager.OnContinuePause));
        Assert.Equal(State.START, GameManager.currentState);
        f.Step(0.75f);
        Assert.False(f.Active("pausePanel"));

        // Stands in for the first touch, which would otherwise have to be played through the rope
        // input.
        GameManager.currentState = State.PLAYING;
        f.Click(nameof(UIManager.OnPause));
        Assert.Equal("Playing", f.Ui.lastState);
        f.Click(nameof(UIManager.OnContinuePause));
        Assert.Equal(State.PLAYING, GameManager.currentState);
    }

    [Fact]
    public void Back_key_on_the_bare_home_screen_opens_the_quit_dialog_and_once_its_image_is_on_closes_it()
    {
        using var f = new ScreensFixture();
        var image = f.Ui.QuitPanel.GetComponent<Image>()!;
        // The panel's own image is a separate switch from the panel being active; it goes on with
        // the dialog and off again when the hide completes.
        Assert.False(image.enabled);
        f.Key(KeyCode.Escape);
        Assert.True(f.Active("QuitPanel"));
        Assert.True(image.enabled);
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "fssf"));
        f.Step(0.4f);
        f.Key(KeyCode.Escape);
        // Closing only starts the hide. Until it has run, canEscape is false and the key has no
        // effect.
        Assert.False(f.Ui.canEscape);

        // Ignored while the hide is pending.
        f.Key(KeyCode.Escape);
        f.Step(0.7f);
        Assert.False(f.Active("QuitPanel"));
        Assert.False(image.enabled);
        Assert.True(f.Ui.canEscape);

        // The dialog opens again, and its buttons work too.
        f.Key(KeyCode.Escape);
        Assert.True(f.Active("QuitPanel"));
        f.Step(0.4f);
        f.Click(nameof(UIManager.OnQuitYes));
        // Yes is observed through a flag, so the test run itself goes on.
        Assert.True(f.Ui.quitRequested);
    }

    [Fact]
    public void Back_key_is_ignored_while_a_hide_is_pending_and_while_the_matching_set_up_or_statistics_screen_shows()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        // The first tap leaves mode selection and starts its hide. The second comes while that
        // hide is pending; if it were handled as a press on the home screen, the quit dialog would
        // open.
        f.Key(KeyCode.Escape);
        Assert.False(f.Ui.canEscape);
        f.Key(KeyCode.Escape);
        Assert.False(f.Active("QuitPanel"));
        f.Step(0.8f);
        Assert.True(f.Ui.canEscape);
        Assert.False(f.Active("selectModePanel"));

        // Statistics: the panel takes the key itself and the controller does nothing.
        f.Click(nameof(UIManager.OnClickStatisticks));
        f.Key(KeyCode.Escape);
        Assert.False(f.Active("QuitPanel"));
        f.Step(1.1f);
        Assert.False(f.Active("statisticksPanel"));

        // The one-player search: the key does nothing at all.
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnNormal_1_Player));
        // Earlier taps may have logged this line already, so the count is compared before and
        // after instead of expecting zero.
        int fssf = f.LogCount(LogLevel.Error, "fssf");
        f.Key(KeyCode.Escape);
        Assert.Equal(fssf, f.LogCount(LogLevel.Error, "fssf"));
        Assert.True(f.Active("matchingPanel"));
        Assert.False(f.Active("pausePanel"));
    }

    [Fact]
    public void Back_key_on_the_play_panel_pauses_and_on_the_pause_panel_continues()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        GameManager.currentState = State.PLAYING;
        f.Key(KeyCode.Escape);
        Assert.Equal(State.PAUSE, GameManager.currentState);
        Assert.True(f.Active("pausePanel"));
        // Comes only two frames after the pause panel opened, so opening it must not block the key
        // the way a pending hide does.
        f.Key(KeyCode.Escape);
        Assert.Equal(State.PLAYING, GameManager.currentState);
        f.Step(0.8f);
        Assert.False(f.Active("pausePanel"));
    }

    [Fact]
    public void Back_key_closes_settings_and_the_profile_editor_and_leaves_mode_selection()
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnClickSetting));
        f.Key(KeyCode.Escape);
        // The waits in this test let one panel's hide finish before the next tap, because a tap
        // during a pending hide is ignored and the next panel would stay open.
        f.Step(0.75f);
        Assert.False(f.Active("settingPanel"));
        f.Click(nameof(UIManager.OnClickProfileSetting));
        f.Key(KeyCode.Escape);
        f.Step(0.55f);
        Assert.False(f.Active("EditProfilePanel"));
        f.Click(nameof(UIManager.OnHomePlay));
        f.Key(KeyCode.Escape);
        f.Step(0.85f);
        Assert.False(f.Active("selectModePanel"));
        Assert.True(f.Active("homePanel"));
        // The taps must be used up by the panels in front; one that reached the home screen would
        // have opened this dialog.
        Assert.False(f.Active("QuitPanel"));
    }

    [Fact]
    public void Pausing_again_while_the_pause_panel_fades_out_keeps_it_and_the_back_key_works()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnContinuePause));
        // Inside the fade, which the other pause tests allow about 0.75 s, so the hide from
        // continuing is still scheduled when the second pause comes.
        f.Step(0.3f);
        typeof(UIManager).GetMethod(nameof(UIManager.OnPause))!.Invoke(f.Ui, null);
        // Runs past the moment the old hide was due. Had the second pause not cancelled it, the
        // panel would vanish and leave the match in PAUSE with no way to continue.
        f.Step(1f);
        Assert.True(f.Active("pausePanel"));
        Assert.Equal(State.PAUSE, GameManager.currentState);
        // Continuing blocks the back key until its hide runs. With that hide cancelled, the second
        // pause has to release the key itself.
        Assert.True(f.Ui.canEscape);
    }

    [Fact]
    public void The_back_key_on_the_result_does_nothing_so_a_finished_match_cannot_be_resumed()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin("Player");
        f.Step(0.5f);
        // If this tap paused the match, the state would become PAUSE and continuing could bring a
        // decided match back to life.
        f.Key(KeyCode.Escape);
        Assert.Equal(State.WIN, GameManager.currentState);
        Assert.False(f.Active("pausePanel"));
    }

    [Fact]
    public void Quick_match_fades_to_its_tune_and_home_fades_back_while_home_after_other_modes_changes_nothing()
    {
        using var f = new ScreensFixture();
        var sound = f.Refs.SoundManager;
        f.EnterOnePlayer(nameof(UIManager.OnQuickMatch_1_Player));
        f.Step(1f);
        Assert.Same(sound.bgQuickMatch, sound.bgAu.clip);
        // The fade must be over before leaving, so that the change seen after the home button is
        // the new fade back and not the rest of the first.
        Assert.False(sound.isChanging);
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnHome));
        Assert.True(sound.isChanging);
        f.Step(3.5f);
        Assert.Same(sound.bgNormal, sound.bgAu.clip);

        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnHome));
        // The normal tune is already playing, so going home must not start a fade; the check is
        // made in the frame of the click, before a short fade could finish unseen.
        Assert.False(sound.isChanging);
        Assert.Same(sound.bgNormal, sound.bgAu.clip);
    }

    [Fact]
    public void Share_sends_the_exact_invitation_and_rate_opens_the_store_page_then_clicks()
    {
        using var f = new ScreensFixture();
        string expected = "I like this amazing game,you should also try this game\n\nAndroid : https://play.google.com/store/apps/details?id=com.tugofwool.game\n\niOS : https://apps.apple.com/app/id1234567890?action=write-review";
        Assert.Equal(expected, f.Ui.ShareText);
        f.Audio.Events.Clear();
        f.Click(nameof(UIManager.OnRate));
        // The opened page is observed through the line written to the memory log.
        Assert.True(f.Log.ContainsExact(LogLevel.Info, "Open URL https://play.google.com/store/apps/details?id=com.tugofwool.game"));
        Assert.Single(f.Audio.Events, e => e.Clip == "click");

        f.Audio.Events.Clear();
        f.Click(nameof(UIManager.OnShare));
        f.Step(0.2f);
        // Unlike the rate button, sharing makes no click sound; the events were cleared above so
        // that the click of rating does not count here.
        Assert.DoesNotContain(f.Audio.Events, e => e.Clip == "click");
        Assert.Equal(1, f.Refs.ShareDialog.ShareCount);
        Assert.Equal(expected, f.Refs.ShareDialog.LastText);
    }

    [Fact]
    public void A_panel_that_is_leaving_lets_presses_through_to_the_screen_it_uncovers()
    {
        using var f = new ScreensFixture();
        // Taken while home is uncovered, because the lookup finds only active buttons. The
        // rectangle is kept so the same point can be tested again with another panel over it.
        var (play, rect) = f.ButtonOnScreen(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnHomePlay));
        f.Step(0.4f);
        // With mode selection in front, the same point must hit something other than the Play
        // button.
        Assert.NotSame(play, f.Scene.EventSystem.HitTest(rect.Center));
        f.Click(nameof(UIManager.OnSelectModeHome));
        f.Frame();
        // The panel is still active while it fades, so the hit below proves that it stopped taking
        // presses as soon as it began to leave, not that it is gone.
        Assert.True(f.Active("selectModePanel"));
        Assert.Same(play, f.Scene.EventSystem.HitTest(rect.Center));
    }
}
