using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>
/// What one attempt leaves for the next, through the real screens: a search that was backed out of, and a Restart
/// from the pause panel. Nothing of the earlier attempt may change the next one.
/// </summary>
public sealed class AttemptLeakTests
{
    [Theory]
    [InlineData(nameof(UIManager.OnRescue_1_Player))]
    [InlineData(nameof(UIManager.OnRescue_2_Player))]
    [InlineData(nameof(UIManager.OnCrazy_1_Player))]
    [InlineData(nameof(UIManager.OnCrazy_2_Player))]
    public void Entering_again_after_backing_out_of_a_search_runs_one_spawner_timer(string mode)
    {
        using var f = new ScreensFixture();
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(mode);
        f.Step(1.2f);
        BackOutOfSearch(f, mode);
        f.Step(1.5f);
        Assert.True(f.Active("selectModePanel"));

        // The first entry's timer would fire 5 s (food) or 10 s (power-ups) after it: entering again 3.2 s later
        // puts the two out of step.
        f.Step(0.5f);
        float entered = f.Time;
        if (mode.Contains("_2_", StringComparison.Ordinal))
        {
            f.EnterTwoPlayer(mode);
        }
        else
        {
            f.EnterOnePlayer(mode);
        }

        TapLane(f, 3);
        Assert.Equal(State.PLAYING, GameManager.currentState);

        // Every placement is on the second entry's beat: food 5 s after it and every 5 s; power-ups 10 s after it
        // and then at one drawn interval of 5 to 10 s.
        var placed = WatchItems(f, 18f).Select(t => t - entered).ToList();
        bool food = mode.Contains("Rescue", StringComparison.Ordinal);
        Assert.True(placed.Count >= 2, "only " + placed.Count + " items in 18 s of play");
        float first = food ? 5f * MathF.Round(placed[0] / 5f) : 10f;
        Assert.True(MathF.Abs(placed[0] - first) < 0.05f, $"the first item came {placed[0]} s after the second entry");
        float every = food ? 5f : placed[1] - placed[0];
        Assert.InRange(every, 4.95f, 10.05f);
        for (int i = 1; i < placed.Count; i++)
        {
            Assert.True(MathF.Abs(placed[i] - placed[i - 1] - every) < 0.05f, "items came at " + string.Join(", ", placed) + " s after the second entry");
        }

        f.AssertClean();
    }

    [Theory]
    [InlineData(nameof(UIManager.OnQuickMatch_1_Player), 3f)]
    [InlineData(nameof(UIManager.OnQuickMatch_1_Player), 0.4f)]
    [InlineData(nameof(UIManager.OnQuickMatch_2_Player), 3f)]
    public void Backing_out_of_a_Quick_Match_search_brings_the_normal_tune_back_for_the_next_match(string mode, float searched)
    {
        using var f = new ScreensFixture();
        var sound = SoundManager.instance!;
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(mode);
        f.Step(searched);
        BackOutOfSearch(f, mode);
        f.Step(4f);
        Assert.Same(sound.bgNormal, sound.bgAu.clip);
        Assert.False(sound.isChanging);
        Assert.Equal(Data.Music, sound.bgAu.volume);

        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Step(3f);
        Assert.Same(sound.bgNormal, sound.bgAu.clip);
        Assert.False(sound.isChanging);
        Assert.True(f.Audio.IsPlaying(sound.bgAu), "no music plays in the Normal match");
        f.AssertClean();
    }

    [Fact]
    public void Entering_Quick_Match_again_while_the_tune_fades_back_ends_on_the_quick_tune()
    {
        using var f = new ScreensFixture();
        var sound = SoundManager.instance!;
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnQuickMatch_1_Player));
        f.Step(3f);
        f.Click(nameof(UIManager.OnBackMatchingScreen));
        f.Step(1.2f);
        f.Click(nameof(UIManager.OnQuickMatch_1_Player));
        f.Step(5f);
        Assert.Same(sound.bgQuickMatch, sound.bgAu.clip);
        Assert.False(sound.isChanging);
        f.AssertClean();
    }

    [Fact]
    public void The_back_key_waits_until_the_pause_panel_is_hidden_after_Restart()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        TapLane(f, 2);
        f.Step(1f);
        f.Click(nameof(UIManager.OnPause));
        f.Step(1f);
        f.Click(nameof(UIManager.OnRestart));
        var hand = GameManager.instance!.handHintImg;
        Assert.True(hand.activeSelf);

        f.Step(0.3f);
        f.Key(KeyCode.Escape);
        Assert.Equal(State.START, GameManager.currentState);
        Assert.True(hand.activeSelf, "the hand hint went");
        Assert.False(f.Ui.canEscape);

        f.Step(0.6f);
        Assert.False(f.Active("pausePanel"));
        Assert.True(f.Ui.canEscape);

        // Once hidden, the back key pauses the restarted match as usual, and Continue returns to START.
        f.Key(KeyCode.Escape);
        Assert.Equal(State.PAUSE, GameManager.currentState);
        f.Step(1f);
        f.Key(KeyCode.Escape);
        Assert.Equal(State.START, GameManager.currentState);
        f.AssertClean();
    }

    private static void BackOutOfSearch(ScreensFixture f, string mode)
    {
        if (mode.Contains("_2_", StringComparison.Ordinal))
        {
            f.Click(nameof(MatchingPlayerVSPlayer.Onback));
        }
        else
        {
            f.Click(nameof(UIManager.OnBackMatchingScreen));
        }
    }

    private static void TapLane(ScreensFixture f, int lane)
    {
        var p = LaneTapPoints.For(f.Scene, f.Refs.Roads, top: false, lane);
        f.Scene.Input.QueueTap(p!.Value);
        f.Frame();
    }

    /// <summary>Plays on with no more taps; the game times at which items first showed on the spawn points.</summary>
    private static List<float> WatchItems(ScreensFixture f, float seconds)
    {
        var seen = new HashSet<GameObject>();
        var times = new List<float>();
        var points = GameManager.instance!.foodPoses;
        float end = f.Time + seconds;
        while (f.Time < end)
        {
            f.Frame();
            foreach (var p in points)
            {
                var t = p.transform;
                for (int i = 0; i < t.childCount; i++)
                {
                    if (seen.Add(t.GetChild(i).gameObject))
                    {
                        times.Add(f.Time);
                    }
                }
            }
        }

        return times;
    }
}
