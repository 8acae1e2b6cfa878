/*
 * Plays one full match per game type with random lane taps and checks how it ends. The loop queues
 * taps when their time comes and advances one frame at a time until the state is WIN or an hour of
 * game time has passed. Afterwards the life totals tell which side lost, and the log, the win
 * panel and the stored record must agree with that.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using Xunit.Abstractions;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>Whole matches in every mode and player count, played by taps on the lanes until a side has lost.</summary>
public sealed class FullMatchTests
{
    private readonly ITestOutputHelper _output;

    public FullMatchTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [Theory]
    [InlineData(GameType.NORMAL_1_PLAYER)]
    [InlineData(GameType.NORMAL_2_PLAYER)]
    [InlineData(GameType.QUICKMATCH_1_PLAYER)]
    [InlineData(GameType.QUICKMATCH_2_PLAYER)]
    [InlineData(GameType.RESCUE_1_PLAYER)]
    [InlineData(GameType.RESCUE_2_PLAYER)]
    [InlineData(GameType.CRAZY_1_PLAYER)]
    [InlineData(GameType.CRAZY_2_PLAYER)]
    public void A_match_plays_to_the_end_without_an_exception_and_the_loser_ends_it_once(GameType type)
    {
        // The scene and the taps are both seeded from the game type, so a failing match can be
        // repeated with the same taps.
        using var f = new GameFixture(seed: (int)type * 31);
        var taps = new Random((int)type);
        float armed = f.Arm(type);
        bool twoPlayer = !type.NameContains("1");
        float nextBottom = armed + 0.5f, nextTop = armed + 0.8f;
        int maxSheep = 0;
        // The time limit turns a match that never finishes into a failed WIN assertion below
        // instead of an endless loop.
        while (GameManager.currentState != State.WIN && f.Time < armed + 3600f)
        {
            // The bottom player taps a lane now and then; in two-player games the top player too. Rescue food
            // heals both sides, so those matches run longest.
            if (f.Time >= nextBottom)
            {
                // The upper bound of Next is exclusive, so this picks lanes 1 to 5. The next tap
                // follows 0.3 to 1.5 seconds later.
                f.QueueLaneTap(top: false, taps.Next(1, 6));
                nextBottom = f.Time + 0.3f + (float)taps.NextDouble() * 1.2f;
            }

            if (twoPlayer && f.Time >= nextTop)
            {
                f.QueueLaneTap(top: true, taps.Next(1, 6));
                nextTop = f.Time + 0.3f + (float)taps.NextDouble() * 1.4f;
            }

            f.Frame();
            maxSheep = Math.Max(maxSheep, f.AllSheep().Count);
        }

        _output.WriteLine($"{type}: {f.Time - armed:0.0} s, player {f.Player.lifeValue}, enemy {f.Enemy.lifeValue}, most sheep {maxSheep}, objects {f.Scene.ObjectCount}");
        Assert.Equal(State.WIN, GameManager.currentState);
        bool bottomLost = f.Player.lifeValue <= 0f;
        Assert.True(bottomLost || f.Enemy.lifeValue <= 0f);
        // Runs on past the end so that a result reported a second time would show in the log count
        // and the record.
        f.Step(3f);
        Assert.Equal(bottomLost ? 1 : 0, f.LogCount(LogLevel.Error, "Enemy is Winner"));
        Assert.True(f.Refs.UIManager.WinPanel.activeSelf);
        string record = type.NameContains("NORMAL") ? Data.NormalData
            : type.NameContains("QUICK") ? Data.QuickData
            : type.NameContains("RESCUE") ? Data.RescueData
            : Data.CrazyData;
        // The first number is 1 either way; the second counts a win for the bottom player and the
        // third a loss. One match must therefore leave 1,1,0 or 1,0,1.
        Assert.Equal(bottomLost ? "1,0,1" : "1,1,0", record);
        f.AssertNoExceptions();
    }
}
