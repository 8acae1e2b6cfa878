/*
 * Plays on after a finished match with clicks, keys and taps, and checks on each frame that the
 * result is counted once and nothing pauses beneath its panel. FinishedMatch wins a match through
 * the screens and hands over the fixture together with the place of the pause button. Apply then
 * only queues an act, and Watch.Frame runs the frame that carries it out and checks the rules.
 * Watch.Settle has to come last, as its stricter rule holds only once the delayed hides are over.
 * One test uses fixed sequences, one seeded random ones, and one looks at the pause button alone.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>
/// A finished match stays finished: whatever the player clicks, presses or taps after the result, it is counted
/// once, nothing pauses under the result panel, and Home or Restart take the result panel away.
/// </summary>
public sealed class ResultFinalityTests
{
    /// <summary>
    /// The names are parsed from the text of the test cases, so renaming a member means changing
    /// those too. The random test picks by position, so adding or moving members changes what each
    /// seed plays.
    /// </summary>
    private enum Act
    {
        TapPause,
        Escape,
        Lane,
        TapAnywhere,
        ClickPause,
        ClickContinue,
        ClickRestart,
        ClickHome,
    }

    /// <summary>A one-player match entered through the screens, started with a lane tap and won on the next frame.</summary>
    private static (ScreensFixture F, Vector2 PauseButton) FinishedMatch(int seed)
    {
        // The fixture is returned alive, so the caller owns it and has to dispose of it.
        var f = new ScreensFixture(seed);
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        f.Step(0.5f);
        // The centre of the button is worked out while the match is still open, as the smallest
        // corner plus half the size. The tests later press this point with the result panel over
        // it.
        Assert.True(UiLayout.TryGetFrame(f.Scene.Find("PauseButton")!, out var frame));
        var pause = frame.ScreenRect.Min + frame.ScreenRect.Size * 0.5f;
        f.Scene.Input.QueueTap(LanePoint(f, 3));
        f.Frame();
        Assert.Equal(State.PLAYING, GameManager.currentState);
        // Taking 100 points ends the match in the player's favour. The stored "1,1,0" confirms
        // that the result was counted once before any act is tried.
        f.Refs.Enemy.PlayerPointDecrease(100);
        Assert.False(float.IsNaN(f.Until(() => GameManager.currentState == State.WIN, 1f)), "the match did not end");
        Assert.Equal("1,1,0", f.Store.GetString("NormalPlayed"));
        return (f, pause);
    }

    /// <summary>
    /// Lanes are numbered from 1. A lane without a tap point would fail here instead of giving a
    /// wrong place.
    /// </summary>
    private static Vector2 LanePoint(ScreensFixture f, int lane) => LaneTapPoints.For(f.Scene, f.Refs.Roads, top: false, lane)!.Value;

    /// <summary>
    /// The first part of the record is the number played: "2,1,1" gives 2.
    /// </summary>
    private static int Played(ScreensFixture f) => int.Parse(f.Store.GetString("NormalPlayed").Split(',')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Nothing happens until the next frame is run. The random source is used only for the acts
    /// that need a lane or a point, so its later numbers depend on which acts came before.
    /// </summary>
    private static void Apply(ScreensFixture f, Vector2 pause, Act act, Random rng)
    {
        switch (act)
        {
            case Act.TapPause:
                f.Scene.Input.QueueTap(pause);
                break;
            case Act.Escape:
                f.Scene.Input.QueueKeyTap(KeyCode.Escape);
                break;
            case Act.Lane:
                // The upper bound is left out by Next, so the lanes are 1 to 5; in the same way
                // the free tap stays within 0 to 1079 across and 0 to 1919 up.
                f.Scene.Input.QueueTap(LanePoint(f, rng.Next(1, 6)));
                break;
            case Act.TapAnywhere:
                f.Scene.Input.QueueTap(new Vector2(rng.Next(0, 1080), rng.Next(0, 1920)));
                break;
            default:
                // The remaining acts are clicks queued by handler name, not by screen position, so
                // they arrive even where the panel covers the button. ClickHome is the
                // fall-through, and a new act without its own case would end up there.
                string handler = act switch
                {
                    Act.ClickPause => nameof(UIManager.OnPause),
                    Act.ClickContinue => nameof(UIManager.OnContinuePause),
                    Act.ClickRestart => nameof(UIManager.OnRestart),
                    _ => nameof(UIManager.OnHome),
                };
                f.Scene.EventSystem.QueueClick(handler);
                break;
        }
    }

    /// <summary>The rules that hold on every frame after a result.</summary>
    private sealed class Watch
    {
        private readonly ScreensFixture _f;
        /// <summary>
        /// True once START has been seen since the last result. Only then may another result come,
        /// because Restart or a new match must have armed the game again.
        /// </summary>
        private bool _armedAgain;
        /// <summary>
        /// Starts at WIN, as FinishedMatch ends there; otherwise the first frame would be taken for
        /// a second result.
        /// </summary>
        private State _last = State.WIN;

        public Watch(ScreensFixture f) => _f = f;

        public int Results { get; private set; } = 1;

        public void Frame(string what)
        {
            _f.Frame();
            var state = GameManager.currentState;
            if (state == State.START)
            {
                _armedAgain = true;
            }

            if (state == State.WIN && _last != State.WIN)
            {
                Assert.True(_armedAgain, "a second result without a new match: " + what);
                _armedAgain = false;
                Results++;
            }

            // Compared on every frame, so a result written twice to the store is found even if the
            // state never left WIN.
            Assert.Equal(Results, Played(_f));
            // A panel whose DisableWin is already pending is on its way out and does not count as
            // showing. Without this, a pause in the new match during that short delay would be
            // reported wrongly.
            bool resultShowing = _f.Active("WinPanel") && !_f.Ui.IsInvoking(nameof(UIManager.DisableWin));
            Assert.False(state == State.PAUSE && resultShowing, "paused under the result panel: " + what);
            Assert.False(_f.Active("pausePanel") && resultShowing && !_f.Ui.IsInvoking(nameof(UIManager.DisablePause)), "the pause panel opened under the result: " + what);
            _last = state;
        }

        /// <summary>Once every hide has run, the result panel shows only over a finished match.</summary>
        public void Settle(string what)
        {
            // The rules of Frame go on being checked while the hides run out.
            for (int i = 0; i < 90; i++)
            {
                Frame(what);
            }

            var state = GameManager.currentState;
            // Compares both ways: a panel left over outside WIN fails, and so does a WIN without
            // its panel. The pause panel is tied to PAUSE in the same manner.
            Assert.True(_f.Active("WinPanel") == (state == State.WIN), "result panel " + _f.Active("WinPanel") + " in " + state + ": " + what);
            Assert.True(_f.Active("pausePanel") == (state == State.PAUSE), "pause panel " + _f.Active("pausePanel") + " in " + state + ": " + what);
        }
    }

    [Theory]
    [InlineData(2, "TapPause ClickHome")]
    [InlineData(2, "TapPause ClickRestart")]
    [InlineData(3, "TapPause Escape Lane")]
    [InlineData(1, "ClickPause ClickContinue Lane")]
    [InlineData(3, "TapPause Escape ClickHome")]
    public void The_reported_sequences_right_after_a_result_neither_pause_nor_count_it_again(int firstFrame, string sequence)
    {
        var (f, pause) = FinishedMatch(31);
        using (f)
        {
            var watch = new Watch(f);
            var rng = new Random(1);
            // The loop runs one frame fewer than firstFrame: 1 acts at once, 3 waits two frames,
            // which puts the first act on a chosen frame after the result.
            for (int i = 1; i < firstFrame; i++)
            {
                watch.Frame("wait");
            }

            foreach (var name in sequence.Split(' '))
            {
                Apply(f, pause, Enum.Parse<Act>(name), rng);
                // Twenty frames between the acts give each one time to take effect while the rules
                // are checked.
                for (int i = 0; i < 20; i++)
                {
                    watch.Frame(sequence);
                }
            }

            watch.Settle(sequence);
            f.AssertClean();
        }
    }

    [Fact]
    public void No_sequence_of_clicks_keys_and_taps_after_a_result_pauses_under_it_or_produces_a_second_result()
    {
        var acts = Enum.GetValues<Act>();
        for (int run = 0; run < 40; run++)
        {
            // Both seeds come from the run number, so a failing run can be played again alone.
            var rng = new Random(1000 + run);
            var (f, pause) = FinishedMatch(40 + run);
            using (f)
            {
                var watch = new Watch(f);
                var done = new List<string>();
                // The first wait is 0 to 3 frames, to strike right after the result; later ones
                // are 0 to 29, so acts fall both during and after the hides.
                int gap = rng.Next(0, 4);
                for (int step = 0; step < 6; step++)
                {
                    for (int i = 0; i < gap; i++)
                    {
                        watch.Frame(string.Join(" ", done));
                    }

                    var act = acts[rng.Next(acts.Length)];
                    // Notes each act with its frame number, as in "Escape@75", so a failure
                    // message gives the steps that led to it.
                    done.Add(act + "@" + f.Scene.Time.frameCount);
                    Apply(f, pause, act, rng);
                    watch.Frame(string.Join(" ", done));
                    gap = rng.Next(0, 30);
                }

                watch.Settle(string.Join(" ", done));
                f.AssertClean();
            }
        }
    }

    [Fact]
    public void The_result_panel_covers_the_pause_button_from_its_first_frame()
    {
        var (f, pause) = FinishedMatch(32);
        using (f)
        {
            var pauseButton = f.Scene.Find("PauseButton")!;
            for (int i = 0; i < 30; i++)
            {
                // Tested before the frame is run, so pass 0 looks at the very state in which the
                // match ended. The hit may be something else or nothing, but not the button, and
                // the point must still count as over the UI.
                var hit = f.Scene.EventSystem.HitTest(pause);
                Assert.False(hit is not null && ReferenceEquals(hit.gameObject, pauseButton), "the pause button is reachable under the result panel at frame " + i);
                Assert.True(f.Scene.EventSystem.IsOverUi(pause));
                f.Frame();
            }
        }
    }
}
