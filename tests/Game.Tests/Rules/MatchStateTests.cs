/*
 * Tests the table of expected state moves directly, then checks that real play through the screens
 * stays within it. The table is asked through IsExpectedTransition, which takes a pair of states
 * and needs no scene. The scene tests click the real buttons and read the static current state
 * after the moves, using the log to tell whether a move was unexpected. Such a move only leaves a
 * warning; it is not refused.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Tests.Screens;

namespace TugOfWool.Game.Tests.Rules;

/// <summary>Every change of the match state goes through one method that knows the moves the game makes.</summary>
public sealed class MatchStateTests
{
    /// <summary>
    /// The pairs have a direction: PLAYING to PAUSE is expected and so is the way back, but
    /// PRESTART to START does not make PRESTART to PLAYING valid. A match has to pass through START
    /// first.
    /// </summary>
    [Theory]
    [InlineData(State.PRESTART, State.START, true)]
    [InlineData(State.START, State.PLAYING, true)]
    [InlineData(State.START, State.PAUSE, true)]
    [InlineData(State.PLAYING, State.PAUSE, true)]
    [InlineData(State.PAUSE, State.PLAYING, true)]
    [InlineData(State.PAUSE, State.START, true)]
    [InlineData(State.PLAYING, State.WIN, true)]
    [InlineData(State.WIN, State.START, true)]
    [InlineData(State.WIN, State.PRESTART, true)]
    [InlineData(State.PAUSE, State.PRESTART, true)]
    [InlineData(State.PRESTART, State.PLAYING, false)]
    [InlineData(State.START, State.WIN, false)]
    [InlineData(State.PAUSE, State.WIN, false)]
    [InlineData(State.WIN, State.PLAYING, false)]
    [InlineData(State.WIN, State.PAUSE, false)]
    [InlineData(State.PLAYING, State.START, false)]
    [InlineData(State.PLAYING, State.GAMEOVER, false)]
    public void The_moves_the_game_makes_are_expected_and_no_others(State from, State to, bool expected) =>
        Assert.Equal(expected, GameManager.IsExpectedTransition(from, to));

    [Fact]
    public void A_whole_match_with_pause_continue_restart_and_home_moves_only_as_expected()
    {
        using var f = new ScreensFixture(21);
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        // The first lane tap is what takes the match from START to PLAYING. It is only queued
        // here, so the frame that follows must run before the state is read.
        f.Scene.Input.QueueTap(LaneTapPoints.For(f.Scene, f.Refs.Roads, top: false, 3)!.Value);
        f.Frame();
        Assert.Equal(State.PLAYING, GameManager.currentState);
        f.Click(nameof(UIManager.OnPause));
        Assert.Equal(State.PAUSE, GameManager.currentState);
        f.Click(nameof(UIManager.OnContinuePause));
        Assert.Equal(State.PLAYING, GameManager.currentState);
        f.Step(1f);
        // Ends the match directly instead of playing it out; the state is PLAYING here, so the
        // move to WIN is an expected one.
        f.Ui.OnWin("Player");
        Assert.Equal(State.WIN, GameManager.currentState);
        f.Step(1f);
        f.Click(nameof(UIManager.OnRestart));
        Assert.Equal(State.START, GameManager.currentState);
        f.Step(1f);
        // This pause comes from START, not PLAYING, and Home then leaves from PAUSE, which covers
        // two more rows of the table.
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnHome));
        Assert.Equal(State.PRESTART, GameManager.currentState);
        // Matches on the start of the text, so a warning about any pair of states would fail the
        // test.
        Assert.DoesNotContain(f.Log.Entries, e => e.Key == LogLevel.Warning && e.Value.StartsWith("Match state ", StringComparison.Ordinal));
        f.AssertClean();
    }

    [Fact]
    public void An_unexpected_move_is_logged_as_a_warning_and_still_made()
    {
        using var f = new ScreensFixture(21);
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        Assert.Equal(State.START, GameManager.currentState);
        // No lane has been tapped, so the state is still START, and START to WIN is outside the
        // table.
        f.Ui.OnWin("Enemy");
        Assert.Equal(State.WIN, GameManager.currentState);
        Assert.True(f.Ui.WinPanel.activeSelf);
        Assert.Equal(1, f.LogCount(LogLevel.Warning, "Match state START -> WIN is not a transition the game makes"));
        f.AssertClean();
    }
}
