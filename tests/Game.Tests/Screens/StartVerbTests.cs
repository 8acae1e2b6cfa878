/*
 * Starts matches by type name through GameHost.TryStart and checks that the match state, the
 * panels, the rope and the opponent are ready as soon as the call returns. Each test builds its
 * own ScreensFixture and host, and reads the result from the static GameManager state, the panels
 * and the log. A refused name must leave that state as it was.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>The script's <c>start</c> verb goes through the real mode handler and the screens' hand-over, without their waits.</summary>
public sealed class StartVerbTests
{
    [Theory]
    [InlineData("NORMAL_1_PLAYER")]
    [InlineData("NORMAL_2_PLAYER")]
    [InlineData("QUICKMATCH_1_PLAYER")]
    [InlineData("QUICKMATCH_2_PLAYER")]
    [InlineData("RESCUE_1_PLAYER")]
    [InlineData("RESCUE_2_PLAYER")]
    [InlineData("CRAZY_1_PLAYER")]
    [InlineData("CRAZY_2_PLAYER")]
    public void Start_arms_the_match_at_once_as_the_screens_would(string name)
    {
        using var f = new ScreensFixture();
        var host = new GameHost(f.Refs, f.Store);
        // The error text doubles as the assert's message, so a refusal shows its reason in the
        // test output.
        Assert.True(host.TryStart(name, out string error), error);
        Assert.True(GameTypeNames.TryParse(name, out var type));
        Assert.Equal(type, GameManager.currentType);
        Assert.Equal(State.START, GameManager.currentState);
        Assert.True(f.Active("playPanel"));
        Assert.False(f.Active("homePanel"));
        Assert.False(f.Active("selectModePanel"));
        Assert.False(f.Active("matchingPanel"));
        Assert.False(f.Active("matchingPlayerVsPlayerPanel"));
        Assert.True(f.Refs.GameManager.ropeContainer.activeSelf);
        Assert.True(f.Refs.GameManager.handHintImg.activeSelf);
        var gm = f.Refs.GameManager;
        Assert.False(string.IsNullOrWhiteSpace(gm.currentOpponentName));
        Assert.NotNull(gm.currentOpponentSprite);
        // The digit 1 occurs only in the one-player names, so it picks the branch. There the
        // opponent's picture must differ from the player's own; with two players the opponent gets
        // a fixed name instead.
        if (name.Contains('1', StringComparison.Ordinal))
        {
            Assert.NotEqual(Data.PlayerImageId, gm.opponentSprites.IndexOf(gm.currentOpponentSprite!));
        }
        else
        {
            Assert.Equal("Player 2", gm.currentOpponentName);
        }

        // The two spawners announce themselves at Error level. Counting exactly 1 or 0 catches a
        // missing, wrong or doubled start: RESCUE_1_PLAYER needs one food line and no power-up
        // line, NORMAL_1_PLAYER neither.
        Assert.Equal(name.Contains("RESCUE", StringComparison.Ordinal) ? 1 : 0, f.LogCount(LogLevel.Error, "Start creating food"));
        Assert.Equal(name.Contains("CRAZY", StringComparison.Ordinal) ? 1 : 0, f.LogCount(LogLevel.Error, "Start creating power Ups"));

        // Nothing the screens left behind changes the armed match later.
        f.Step(3f);
        Assert.Equal(State.START, GameManager.currentState);
        Assert.True(f.Active("playPanel"));
        Assert.False(f.Active("homePanel"));
        f.AssertClean();
    }

    [Fact]
    public void Start_with_an_unknown_type_is_refused()
    {
        using var f = new ScreensFixture();
        var host = new GameHost(f.Refs, f.Store);
        Assert.False(host.TryStart("SPEED_1_PLAYER", out string error));
        Assert.Contains("SPEED_1_PLAYER", error);
        // Returning false is not enough: the refused call must not have armed a match either.
        Assert.Equal(State.PRESTART, GameManager.currentState);
    }
}
