/*
 * Plays seeded matches without a window and checks that the feedback's cues agree with what
 * happened in the scene. Build makes a scene and records its settings folder for Dispose,
 * MatchStarter.Arm picks the game type, and a seeded Random feeds Tap. In each loop pass taps are
 * queued first, then the scene runs one frame, then MatchFeedback steps and its counts are
 * compared with life values, sheep and food read from the scene itself. That order matters,
 * because the feedback answers to the state the frame has just left.
 */
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Sides;
using Cue = TugOfWool.Desktop.Rendering.MatchFeedback.Cue;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// The scoring feedback, read from whole headless matches frame by frame: every hit gets its "−N" at the right pen,
/// columns get dust, pick-ups a pop, the end a flourish; and the feedback never changes the match it watches.
/// </summary>
public sealed class MatchFeedbackTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Filled by Build, one entry per scene, and emptied from disk by Dispose when the test ends,
    /// whether it passed or not.
    /// </summary>
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (var folder in _folders)
        {
            try
            {
                // The catch sits inside the loop, so one folder that is still in use does not keep
                // the others from being deleted.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Left for the system's temp cleaning.
            }
        }
    }

    [Theory]
    [InlineData(GameType.NORMAL_1_PLAYER, 11)]
    [InlineData(GameType.QUICKMATCH_2_PLAYER, 12)]
    public void Every_hit_shows_its_loss_at_the_hit_sides_pen_on_the_scoring_lane_and_the_end_gets_its_flourish(GameType type, int seed)
    {
        var (scene, refs, _) = Build(seed);
        var feedback = new MatchFeedback();
        MatchStarter.Arm(refs, type);
        var taps = new Random(seed);
        // Read from the enum's name: NORMAL_1_PLAYER contains "1" and gives false,
        // QUICKMATCH_2_PLAYER does not and gives true.
        bool twoPlayer = !type.NameContains("1");
        int hits = 0;
        // A set, because isHited is read again on each frame; a sheep seen hit on a hundred frames
        // still counts once.
        var joined = new HashSet<PigController>();
        var pigs = new List<PigController>();
        float nextTap = 0.5f;
        // The 1200 s cap ends a match that nobody wins, so that the State.WIN assertion below
        // fails instead of the loop running on.
        while (GameManager.currentState != State.WIN && scene.Time.time < 1200f)
        {
            if (scene.Time.time >= nextTap)
            {
                Tap(scene, refs, top: false, taps.Next(1, 6));
                if (twoPlayer)
                {
                    Tap(scene, refs, top: true, taps.Next(1, 6));
                }

                // The next tap comes 0.4 to 1.4 s later, drawn from the same seeded Random as the
                // lanes, so a run can be repeated.
                nextTap = scene.Time.time + 0.4f + (float)taps.NextDouble();
            }

            // Lives and the score count are taken before the frame, so any difference found after
            // it belongs to this frame alone.
            float player = refs.Player.lifeValue, enemy = refs.Enemy.lifeValue;
            int scores = feedback.Count(Cue.Score);
            scene.Frame(Dt);
            feedback.Step(scene, Dt);
            if (GameManager.currentState == State.PLAYING)
            {
                // Every sheep that joins a column gets one puff, where it joins, on its lane.
                int puffs = joined.Count;
                foreach (var lane in refs.Lanes)
                {
                    pigs.Clear();
                    lane.gameObject.GetComponentsInChildren(pigs);
                    foreach (var pig in pigs)
                    {
                        if (pig.isHited)
                        {
                            joined.Add(pig);
                        }
                    }
                }

                // Both sides are running totals, so a missed puff, a second puff for one sheep and
                // a puff without a sheep each break the equality.
                Assert.Equal(joined.Count, feedback.Count(Cue.Dust));
                if (joined.Count > puffs)
                {
                    var dust = feedback.Last(Cue.Dust);
                    Assert.Contains(GameSceneBuilder.LaneX, x => MathF.Abs(x - dust.X) < 0.01f);
                    Assert.InRange(dust.Y, -4.8f, 4.8f);
                }
            }

            // Only a fall in life counts as a hit; a rise leaves both flags false.
            bool bottomHit = refs.Player.lifeValue < player, topHit = refs.Enemy.lifeValue < enemy;
            if (!bottomHit && !topHit)
            {
                Assert.Equal(scores, feedback.Count(Cue.Score));
                continue;
            }

            // One sheep scores at a time here; its tag names the side that lost, the amount and the lane it came by.
            Assert.Equal(scores + 1, feedback.Count(Cue.Score));
            var m = feedback.Last(Cue.Score);
            Assert.Equal(topHit, m.Top);
            // Life is a float and the tag shows a whole number: a fall from 20 to 17 must give 3.
            Assert.Equal((int)MathF.Round(topHit ? enemy - refs.Enemy.lifeValue : player - refs.Player.lifeValue), m.Amount);
            Assert.True(m.Amount >= 1, "a hit of " + m.Amount);
            Assert.Contains(GameSceneBuilder.LaneX, x => MathF.Abs(x - m.X) < 0.01f);
            // The pens mirror each other about Y = 0, so the sign is turned for a bottom hit: Y =
            // -3 becomes 3 and is in range.
            Assert.InRange(topHit ? m.Y : -m.Y, 2.8f, 3.3f);
            // The cast gives both arms of the conditional one type; the bar looked up is the
            // parent object of the side's life display.
            var bar = (topHit ? (SideLauncher)refs.Enemy : refs.Player).life.transform.parent!.gameObject;
            Assert.True(feedback.BarLook(bar, 1f, out _, out _, out float flash) && flash > 0.5f, "the hit side's bar does not flash");
            hits++;
        }

        Assert.Equal(State.WIN, GameManager.currentState);
        // Compares whole-match totals, so the frame that ended the match is covered as well.
        Assert.Equal(hits, feedback.Count(Cue.Score));
        Assert.True(hits >= 5, "only " + hits + " hits in a whole match");
        Assert.True(joined.Count >= 5, "only " + joined.Count + " sheep met a column");

        // A flourish, once: confetti when the bottom player won or in a two-player game, soft petals otherwise.
        bool bottomWon = refs.Enemy.lifeValue <= 0f;
        // Losing as the bottom player gives Loss in NORMAL_1_PLAYER but Win in
        // QUICKMATCH_2_PLAYER; in both cases Top must then be true, since the top side won.
        var expected = bottomWon || twoPlayer ? Cue.Win : Cue.Loss;
        Assert.Equal(1, feedback.Count(expected));
        Assert.Equal(0, feedback.Count(expected == Cue.Win ? Cue.Loss : Cue.Win));
        Assert.Equal(!bottomWon, feedback.Last(expected).Top);
        Assert.True(feedback.ParticleCount > 30, "no confetti is falling");
        // One more second in the finished state, to show that the flourish is not started again
        // while State.WIN lasts.
        for (int i = 0; i < 60; i++)
        {
            scene.Frame(Dt);
            feedback.Step(scene, Dt);
        }

        Assert.Equal(1, feedback.Count(expected));

        // The scene that follows on the same window (home after an online match's own scene) has none of it falling.
        var (next, _, _) = Build(seed + 100);
        // The same feedback object is handed a different scene, and a single step with it must
        // clear the particles left by the last one.
        feedback.Step(next, Dt);
        Assert.Equal(0, feedback.ParticleCount);
    }

    [Fact]
    public void A_taken_pick_up_pops_where_it_lay_and_only_once()
    {
        var (scene, refs, _) = Build(5);
        var feedback = new MatchFeedback();
        MatchStarter.Arm(refs, GameType.RESCUE_1_PLAYER);
        var taps = new Random(5);
        float nextTap = 0.5f;
        int taken = 0;
        var seen = new HashSet<GameObject>();
        while (scene.Time.time < 150f && taken < 3)
        {
            if (scene.Time.time >= nextTap)
            {
                Tap(scene, refs, top: false, taps.Next(1, 6));
                nextTap = scene.Time.time + 0.5f + (float)taps.NextDouble();
            }

            scene.Frame(Dt);
            feedback.Step(scene, Dt);
            foreach (var point in refs.GameManager.foodPoses)
            {
                for (int i = 0; i < point.transform.childCount; i++)
                {
                    var item = point.transform.GetChild(i).gameObject;
                    // seen.Add comes last, so an item enters the set only once its taken clip
                    // plays, and later frames of that clip are not counted again.
                    if (item.GetComponent<TugOfWool.Engine.UI.Animator>()?.PlayingClip == "PickUpTaken" && seen.Add(item))
                    {
                        taken++;
                        var m = feedback.Last(Cue.PickUp);
                        Assert.Equal(taken, feedback.Count(Cue.PickUp));
                        Assert.Equal(point.transform.position.X, m.X, 3);
                        Assert.Equal(point.transform.position.Y, m.Y, 3);
                    }
                }
            }

            // Checked on frames without a taken item too, which catches a pop that no food caused.
            Assert.Equal(taken, feedback.Count(Cue.PickUp));
        }

        Assert.True(taken >= 1, "no food was taken in 150 s of Rescue");
    }

    [Fact]
    public void Watching_a_match_changes_nothing_in_it()
    {
        // Both runs use the same seed and the same taps; the call to feedback.Step is the only
        // difference between them.
        string Play(bool watched)
        {
            var (scene, refs, store) = Build(9);
            var feedback = new MatchFeedback();
            MatchStarter.Arm(refs, GameType.CRAZY_1_PLAYER);
            var taps = new Random(9);
            float nextTap = 0.5f;
            while (scene.Time.time < 70f)
            {
                if (scene.Time.time >= nextTap)
                {
                    Tap(scene, refs, top: false, taps.Next(1, 6));
                    nextTap = scene.Time.time + 0.5f + (float)taps.NextDouble();
                }

                scene.Frame(Dt);
                if (watched)
                {
                    feedback.Step(scene, Dt);
                }
            }

            // Without this the test could pass on a match in which the feedback had nothing to
            // react to.
            Assert.True(!watched || feedback.Count(Cue.Score) + feedback.Count(Cue.Dust) > 0, "the watched match had nothing to answer");
            return StateDump.Write(refs, store);
        }

        Assert.Equal(Play(watched: false), Play(watched: true));
    }

    private (GameScene Scene, SceneRefs Refs, SettingsStore Store) Build(int seed)
    {
        var built = OfflineGameScene.Build(seed);
        // Recorded before the first frame runs, so the folder is deleted even if that frame
        // throws.
        _folders.Add(built.Folder);
        built.Scene.Frame(Dt);
        return (built.Scene, built.Refs, built.Store);
    }

    private static void Tap(GameScene scene, SceneRefs refs, bool top, int lane)
    {
        // No tap point for the lane means no tap; otherwise the tap waits in the queue for the
        // scene's next frame.
        if (LaneTapPoints.For(scene, refs.Roads, top, lane) is { } point)
        {
            scene.Input.QueueTap(point);
        }
    }
}
