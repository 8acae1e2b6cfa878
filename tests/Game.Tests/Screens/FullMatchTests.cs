/*
 * Plays a Normal one-player match through the real screens and checks what is kept and what is
 * cleared around it. Until steps the scene while its condition doubles as the player, queuing lane
 * taps until the win panel shows. Either side may win, so the checks accept both results but
 * require the stored record and the panel text to agree. Restart must then keep the win counts,
 * and Home must clear them along with the field.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>A whole one-player match from a fresh data folder, played with lane taps, then Restart and Home.</summary>
public sealed class FullMatchTests
{
    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void A_match_played_with_lane_taps_ends_on_the_win_panel_and_home_resets_the_field(int seed)
    {
        using var f = new ScreensFixture(seed);
        f.Click(nameof(UIManager.OnHomePlay));
        float clicked = f.Time;
        f.Click(nameof(UIManager.OnNormal_1_Player));
        // All three conditions are needed, because the state and the two panels need not change in
        // the same frame.
        float armed = f.Until(() => GameManager.currentState == State.START && f.Active("playPanel") && !f.Active("matchingPanel"), 6f);
        // If the wait runs out, armed is NaN, the comparison is false and the test fails here.
        Assert.True(armed - clicked <= 5f);

        // A steady player: a tap on the next lane every quarter second.
        int lane = 0;
        float nextTap = f.Time;
        float ended = f.Until(
            () =>
            {
                if (f.Time >= nextTap)
                {
                    // Stepping by 2 modulo 5 visits the lanes in the order 1, 3, 5, 2, 4: a value
                    // of 6 gives 6 % 5 + 1 = 2. Each lane gets one tap in every five.
                    var p = LaneTapPoints.For(f.Scene, f.Refs.Roads, top: false, lane % 5 + 1);
                    Assert.NotNull(p);
                    f.Scene.Input.QueueTap(p!.Value);
                    lane += 2;
                    nextTap = f.Time + 0.25f;
                }

                return f.Active("WinPanel");
            },
            900f);
        Assert.False(float.IsNaN(ended), "the match did not end");
        Assert.True(f.Time - armed > 10f, "a real match takes a while");
        Assert.Equal(State.WIN, GameManager.currentState);
        string record = f.Store.GetString("NormalPlayed");
        // A fresh folder leaves room for two records only: "1,1,0" after a win, shown as "1 / 0",
        // and "1,0,1" after a loss, shown as "0 / 1".
        Assert.Contains(record, new[] { "1,1,0", "1,0,1" });
        Assert.Equal(record == "1,1,0" ? "1 / 0" : "0 / 1", f.Ui.ratioTextWin.text);
        // Taken before Restart, since the counts must survive it and return to zero only after
        // Home.
        int player = f.Ui.playerWinCount, enemy = f.Ui.EnemyWinCount;

        f.Step(1f);
        f.Click(nameof(UIManager.OnRestart));
        Assert.Equal(State.START, GameManager.currentState);
        Assert.Equal((player, enemy), (f.Ui.playerWinCount, f.Ui.EnemyWinCount));
        f.Step(1f);

        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnHome));
        f.Frame();
        Assert.Equal((0, 0), (f.Ui.playerWinCount, f.Ui.EnemyWinCount));
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.Equal(GameType.NONE, GameManager.currentType);
        // The containers must be empty after Home, so no sheep of the old match is left in a lane.
        foreach (var road in f.Refs.Roads)
        {
            Assert.Equal(0, road.transform.Find("PigContainer")!.childCount);
        }

        Assert.Equal(100f, f.Refs.Player.lifeValue);
        Assert.Equal(100f, f.Refs.Enemy.lifeValue);
        for (int i = 1; i <= 5; i++)
        {
            Assert.False(GlobalValue.GetUp(i) || GlobalValue.GetDown(i), "lane " + i);
        }

        Assert.True(f.Log.ContainsExact(LogLevel.Error, "Restart"));
        f.AssertClean();
    }
}
