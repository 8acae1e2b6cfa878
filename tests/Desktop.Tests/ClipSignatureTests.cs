using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Tests.Audio;

namespace TugOfWool.Desktop.Tests;

/// <summary>Each synthesized one-shot sounds like what it stands for, measured from its samples.</summary>
[ParallelSafe]
public sealed class ClipSignatureTests
{
    public static TheoryData<string> OneShots => new(SoundSynth.ClipNames.Where(n => !SoundSynth.IsLoop(n)));

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Clip_has_the_character_of_what_it_stands_for(string name)
    {
        ClipSignature s = ClipSignature.Of(SoundSynth.Get(name));
        string why = name + ": " + s;
        switch (name)
        {
            case "click":
                // A short, bright tick.
                Assert.True(s.Seconds < 0.1 && s.AttackMs < 5 && s.CentroidEarly > 1000, why);
                break;
            case "win":
                // Climbs: a rising run into a bright chord.
                Assert.True(s.CentroidLate > 1.1 * s.CentroidEarly, why);
                Assert.True(s.Tonal > 0.8 && s.Seconds is > 1.2 and < 1.8, why);
                break;
            case "lose":
                // Sinks: falling notes into a low sagging one.
                Assert.True(s.CentroidLate < 0.85 * s.CentroidEarly && s.PitchLate < 0.8 * s.PitchEarly, why);
                Assert.True(s.Tonal > 0.8 && s.Seconds is > 1.2 and < 1.8, why);
                break;
            case "matchingFinish":
            case "profileSet":
                // Bells: bright, clean tones that die away smoothly.
                Assert.True(s.Tonal > 0.9 && s.CentroidEarly > 1000 && s.CentroidLate < s.CentroidEarly && s.Wobble < 0.3, why);
                break;
            case "editProfile":
                // A quick blip sliding up.
                Assert.True(s.Seconds < 0.2 && s.PitchLate > 1.3 * s.PitchEarly, why);
                break;
            case "food":
                // Three crunchy bites: noisy and bright, loudness in separate bursts.
                Assert.True(s.CentroidEarly > 2000 && s.Wobble > 0.4 && s.Tonal < 0.9, why);
                break;
            case "invisible":
                // A whoosh: mostly noise, airy, swelling rather than struck.
                Assert.True(s.Tonal < 0.5 && s.CentroidEarly > 2000 && s.AttackMs > 200, why);
                break;
            case "createBig":
            case "speedUp":
                // Grows or zips upward.
                Assert.True(s.PitchLate > 1.8 * s.PitchEarly && s.CentroidLate > 1.5 * s.CentroidEarly, why);
                break;
            case "sheepStart":
                // A bleat: a voiced tone in a sheep's range that sags, eased in, with a quaver.
                Assert.True(s.Tonal > 0.9 && s.PitchEarly is > 350 and < 700 && s.PitchLate < 0.95 * s.PitchEarly, why);
                Assert.True(s.AttackMs is > 10 and < 60 && s.Wobble > 0.15, why);
                break;
            case "sheepHit":
                // A bump: low, short and struck.
                Assert.True(s.CentroidEarly < 500 && s.PitchLate < s.PitchEarly && s.Seconds < 0.25 && s.AttackMs < 10, why);
                break;
            case "sheepSuper":
                // Sparkles: high and bright.
                Assert.True(s.CentroidEarly > 4000 && s.PitchEarly > 800, why);
                break;
            case "sheepReady":
                // A chime: one high steady pitch, struck, dying away without a wobble.
                Assert.True(s.PitchEarly > 1200 && Math.Abs(s.PitchLate / s.PitchEarly - 1) < 0.05, why);
                Assert.True(s.AttackMs < 10 && s.Wobble < 0.1 && s.Tonal > 0.95, why);
                break;
            case "lifeHunting":
                // A low groan that sags, with a shudder.
                Assert.True(s.PitchEarly is > 100 and < 300 && s.PitchLate < 0.85 * s.PitchEarly && s.Wobble > 0.2, why);
                break;
            case "scoreThud":
                // A thud: very low, struck, short.
                Assert.True(s.CentroidEarly < 300 && s.PitchEarly < 150 && s.AttackMs < 10 && s.Seconds < 0.4, why);
                break;
            case "pickUpPop":
                // A pop: tiny, struck and jumping up.
                Assert.True(s.Seconds < 0.2 && s.AttackMs < 10 && s.PitchLate > s.PitchEarly && s.CentroidEarly > 800, why);
                break;
            case "flourish":
                // A drum roll swelling into a cymbal: noisy, building up, bright at the end.
                Assert.True(s.Tonal < 0.6 && s.AttackMs > 200 && s.CentroidLate > s.CentroidEarly && s.CentroidLate > 4000, why);
                break;
            default:
                Assert.Fail("no signature for " + name);
                break;
        }
    }

    [Fact]
    public void The_launch_bleat_and_the_ready_chime_are_told_apart()
    {
        ClipSignature bleat = ClipSignature.Of(SoundSynth.Get("sheepStart"));
        ClipSignature chime = ClipSignature.Of(SoundSynth.Get("sheepReady"));
        string why = $"bleat {bleat}; chime {chime}";

        // The chime rings far above the bleat, is struck where the bleat eases in, and holds its pitch and its smooth
        // decay where the bleat sags and quavers.
        Assert.True(chime.PitchEarly > 2.5 * bleat.PitchEarly, why);
        Assert.True(bleat.AttackMs > 3 * chime.AttackMs, why);
        Assert.True(bleat.Wobble > 3 * chime.Wobble, why);
        Assert.True(bleat.PitchLate / bleat.PitchEarly < chime.PitchLate / chime.PitchEarly - 0.05, why);
    }
}
