namespace TugOfWool.Desktop.Audio;

/// <summary>
/// Synthesizes every sound of the game as mono 16-bit PCM at 44100 Hz, so the repository ships no
/// audio files. Each clip is made once and cached; the returned arrays are shared, do not modify them.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    // One-shots peak a little higher than the denser music, which sounds louder at the same peak.
    private const float EffectPeak = 0.8f;
    private const float MusicPeak = 0.7f;
    private const double EdgeFadeMs = 4;

    private static readonly string[] Effects =
    [
        "click", "win", "lose", "matchingFinish", "editProfile", "profileSet",
        "food", "invisible", "createBig", "speedUp",
        "sheepStart", "sheepHit", "sheepSuper", "sheepReady", "lifeHunting",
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
                return cached;
        }
        short[] made = Render(name);
        lock (CacheLock)
        {
            if (Cache.TryGetValue(name, out short[]? raced))
                return raced;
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
            return MusicLoops.Render(score).ToPcm(MusicPeak);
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
            _ => throw new ArgumentException($"no such sound: \"{name}\"", nameof(name)),
        };
        buffer.FadeEdges(EdgeFadeMs);
        return buffer.ToPcm(EffectPeak);
    }
}
