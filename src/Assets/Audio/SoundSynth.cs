namespace TugOfWool.Assets.Audio;

/// <summary>
/// Synthesizes every sound of the game as mono 16-bit PCM at 44100 Hz, so the repository ships no
/// audio files. Each clip is made once and cached; the returned arrays are shared, do not modify them.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    // Gain staging, as heard at volume 1 (the mix bus gives back Raylib's pan loss): the music sits well down,
    // each effect under 4 dB above it while it sounds (two at once, as a ready chime and a launch, 7 dB), and no clip
    // peaks near full scale, so the limiter on the mix only has work when many sounds land at once.
    /// <summary>RMS of a music loop, in dB of full scale.</summary>
    public const float MusicLevelDb = -24f;

    /// <summary>RMS of a one-shot while it sounds, in dB of full scale, before its own trim.</summary>
    public const float EffectLevelDb = -20.5f;

    private const float MusicPeakCap = 0.5f;
    private const float EffectPeakCap = 0.72f;
    private const double EdgeFadeMs = 4;

    private static readonly string[] Effects =
    [
        "click", "win", "lose", "matchingFinish", "editProfile", "profileSet",
        "food", "invisible", "createBig", "speedUp",
        "sheepStart", "sheepHit", "sheepSuper", "sheepReady", "lifeHunting",
        "scoreThud", "pickUpPop", "flourish",
    ];

    private static readonly string[] Loops = ["bgNormal", "bgQuickMatch"];

    private static readonly string[] All = [.. Effects, .. Loops];

    private static readonly Dictionary<string, short[]> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>Every clip name, the one-shots first, then the music loops.</summary>
    public static IReadOnlyList<string> ClipNames => All;

    /// <summary>The names of the two music loops.</summary>
    public static IReadOnlyList<string> LoopNames => Loops;

    public static bool Exists(string name) => Array.IndexOf(All, name) >= 0;

    /// <summary>True for the music loops, which are meant to repeat end to start without a seam.</summary>
    public static bool IsLoop(string name) => Array.IndexOf(Loops, name) >= 0;

    /// <summary>Tempo of a music loop in beats per minute; every loop is a whole number of beats long.</summary>
    public static int LoopTempo(string name) => name switch
    {
        "bgNormal" => MusicLoops.Normal.Bpm,
        "bgQuickMatch" => MusicLoops.QuickMatch.Bpm,
        _ => throw new ArgumentException($"not a music loop: \"{name}\"", nameof(name)),
    };

    /// <summary>The cached samples of a clip, made on first use.</summary>
    public static short[] Get(string name)
    {
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out short[]? cached))
            {
                return cached;
            }
        }
        short[] made = Render(name);
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out short[]? raced))
            {
                return raced;
            }

            Cache[name] = made;
            return made;
        }
    }

    /// <summary>
    /// Every clip made afresh, spread over the cores (each clip is independent and deterministic), in the order of
    /// <see cref="ClipNames"/>, and not cached: for a caller that hands the samples on and keeps only their lengths.
    /// </summary>
    public static short[][] RenderAll()
    {
        var made = new short[All.Length][];
        Parallel.For(0, All.Length, i => made[i] = Render(All[i]));
        return made;
    }

    /// <summary>Makes a clip afresh, bypassing the cache.</summary>
    public static short[] Render(string name)
    {
        if (IsLoop(name))
        {
            LoopScore score = name == "bgNormal" ? MusicLoops.Normal : MusicLoops.QuickMatch;
            return MusicLoops.Render(score).ToPcm(Linear(MusicLevelDb), MusicPeakCap);
        }
        SynthBuffer buffer = name switch
        {
            "click" => EffectClips.Click(),
            "win" => EffectClips.Win(),
            "lose" => EffectClips.Lose(),
            "matchingFinish" => EffectClips.MatchingFinish(),
            "editProfile" => EffectClips.EditProfile(),
            "profileSet" => EffectClips.ProfileSet(),
            "food" => EffectClips.Food(),
            "invisible" => EffectClips.Invisible(),
            "createBig" => EffectClips.CreateBig(),
            "speedUp" => EffectClips.SpeedUp(),
            "sheepStart" => EffectClips.SheepStart(),
            "sheepHit" => EffectClips.SheepHit(),
            "sheepSuper" => EffectClips.SheepSuper(),
            "sheepReady" => EffectClips.SheepReady(),
            "lifeHunting" => EffectClips.LifeHunting(),
            "scoreThud" => EffectClips.ScoreThud(),
            "pickUpPop" => EffectClips.PickUpPop(),
            "flourish" => EffectClips.Flourish(),
            _ => throw new ArgumentException($"no such sound: \"{name}\"", nameof(name)),
        };
        buffer.FadeEdges(EdgeFadeMs);
        return buffer.ToPcm(Linear(EffectLevelDb + EffectTrimDb(name)), EffectPeakCap);
    }

    /// <summary>
    /// How far a one-shot sits from the common effect level. The thud, the pop and the flourish always sound together
    /// with another effect (the side's life sound, the pick-up's own sound, the result tune) and sit under it, and
    /// the life sound gives way a little to the thud; the big-sheep power-up comes with its pop and the new sheep's
    /// bleat; the profile editor's blip, heard alone on a quiet screen, is a little lower too.
    /// </summary>
    public static float EffectTrimDb(string name) => name switch
    {
        "scoreThud" or "pickUpPop" or "flourish" or "editProfile" or "createBig" => -2f,
        "lifeHunting" => -1f,
        _ => 0f,
    };

    private static float Linear(float db) => MathF.Pow(10f, db / 20f);
}
