/*
 * Turns two text scores into sample loops. Render sizes a cyclic buffer from the tempo and the
 * number of chords, then hands groups of bars to worker threads; RenderBar parses one bar's text
 * and mixes melody, bass, chords and drums into that shared buffer through SynthVoices. The
 * threads take no lock and rely on the rounds in Render to keep neighbouring groups from writing
 * at the same time. Malformed text only shows up while rendering, as an exception or, for an
 * unknown drum character, as silence.
 */
namespace TugOfWool.Assets.Audio;

/// <summary>The two background tunes: calm "bgNormal" and the faster, more urgent "bgQuickMatch".</summary>
internal static class MusicLoops
{
    /// <summary>
    /// The eight melody slots and sixteen drum steps of a bar both assume four beats; another value
    /// would change the bar's length but not the span those patterns cover.
    /// </summary>
    public const int BeatsPerBar = 4;

    /// <summary>
    /// Melody is indexed by the chord's position, so it needs a row for each chord. At 44.1 kHz
    /// these sixteen bars last 38.4 seconds.
    /// </summary>
    public static readonly LoopScore Normal = new(
        Bpm: 100,
        Chords: ["C", "Am", "F", "G", "C", "Am", "Dm", "G", "F", "G", "Em", "Am", "F", "G", "C", "G"],
        Melody:
        [
            "C5 . E5 . G5 . E5 G5",
            "A5 . . G5 E5 . C5 .",
            "F5 . A5 . C6 . A5 F5",
            "G5 . . . D5 . - -",
            "E5 . G5 . C6 . B5 C6",
            "A5 . E5 . A5 . C6 .",
            "D6 . C6 . A5 . F5 .",
            "G5 . B5 . D6 . . -",
            "C6 . A5 . F5 . A5 .",
            "B5 . G5 . D5 . G5 .",
            "E5 . G5 . B5 . G5 E5",
            "A5 . . . C6 . B5 A5",
            "A5 . F5 . A5 . C6 .",
            "D6 . B5 . G5 . B5 .",
            "C6 . . . G5 . E5 .",
            "D5 . G5 . B5 . - -",
        ],
        Bass: "0 . . 0 7 . . .",
        Comp: "- - x - - - x -",
        CompLength: 0.5f,
        Kick: "x.......x.......",
        Snare: "....x.......x...",
        Hat: "o.x.o.x.o.x.o.x.",
        SnareFill: "....x.......x.oo",
        Lead: Wavetable.FromHarmonics(1f, 0.5f, 0.22f, 0.1f, 0.04f),
        LeadDecay: 0.4f,
        LeadLevel: 0.3f);

    public static readonly LoopScore QuickMatch = new(
        Bpm: 140,
        Chords: ["Am", "F", "C", "G", "Am", "F", "C", "E", "F", "G", "Em", "Am", "Dm", "Em", "F", "E"],
        Melody:
        [
            "A5 . C6 . E6 . C6 A5",
            "F5 . A5 . C6 . A5 F5",
            "G5 . C6 . E6 . D6 C6",
            "B5 . D6 . G5 . . -",
            "A5 C6 E6 . A5 C6 E6 .",
            "F5 A5 C6 . F5 A5 C6 .",
            "E5 G5 C6 . E6 . D6 .",
            "B5 . G#5 . E5 . - -",
            "C6 . . A5 C6 . F6 .",
            "D6 . . B5 D6 . G6 .",
            "E6 . D6 . B5 . G5 .",
            "A5 . . . E5 . A5 .",
            "F5 . A5 . D6 . A5 .",
            "G5 . B5 . E6 . B5 .",
            "A5 . C6 . F6 . E6 D6",
            "E6 . B5 . G#5 . E5 -",
        ],
        Bass: "0 12 0 12 0 12 7 12",
        Comp: "- x - x - x - x",
        CompLength: 0.25f,
        Kick: "x...x...x...x...",
        Snare: "....x.......x...",
        Hat: "xoxoxoxoxoxoxoxo",
        SnareFill: "....x.......xoxx",
        Lead: Wavetable.FromHarmonics(1f, 0.15f, 0.33f, 0.05f, 0.18f, 0f, 0.1f),
        LeadDecay: 0.25f,
        LeadLevel: 0.28f);

    /// <summary>
    /// Serves both as the extra length of melody and bass tones and as their release time; the two
    /// must stay equal for the fade to fall after the last held slot.
    /// </summary>
    private const float OverlapSeconds = 0.03f;
    private static readonly int Overlap = SynthBuffer.Samples(OverlapSeconds);

    private static readonly Wavetable BassWave = Wavetable.FromHarmonics(1f, 0.35f, 0.12f, 0.05f);
    private static readonly Wavetable CompWave = Wavetable.FromHarmonics(1f, 0.3f, 0.15f, 0.08f, 0.04f);

    /// <summary>
    /// Samples in one beat, exact by construction: at 44.1 kHz, 100 BPM gives 26,460 and 140 BPM
    /// gives 18,900.
    /// </summary>
    public static int SamplesPerBeat(LoopScore score)
    {
        int perBeat = SoundSynth.SampleRate * 60 / score.Bpm;
        // The first test catches a division with a remainder, the second a beat that won't split
        // into four. At 44.1 kHz, 120 BPM gives 22,050, which passes the first and fails the
        // second. Rounding instead would let the steps drift from the bar lines.
        if (perBeat * score.Bpm != SoundSynth.SampleRate * 60 || perBeat % 4 != 0)
        {
            throw new InvalidOperationException($"{score.Bpm} BPM does not give a whole number of samples per sixteenth");
        }

        return perBeat;
    }

    // Bars rendered together on one thread. No sound in a loop lasts much longer than a bar, so a group
    // only ever spills into the first bar of the next group: the even groups are rendered together,
    // then the odd ones, straight into the loop without two threads touching the same samples.
    private const int BarsPerPart = 2;

    public static SynthBuffer Render(LoopScore score)
    {
        int bar = SamplesPerBeat(score) * BeatsPerBar;
        int bars = score.Chords.Length;
        // Rounds up, so a leftover bar gets a group of its own: 15 or 16 bars both make 8 groups.
        int parts = (bars + BarsPerPart - 1) / BarsPerPart;
        var loop = new SynthBuffer(bar * bars, cyclic: true);
        // Parallel.For returns only when its groups are done, so each round finishes before the
        // next starts. With an even number of groups the third round renders nothing.
        for (int phase = 0; phase < 3; phase++)
        {
            Parallel.For(0, parts, p =>
            {
                // With an odd number of groups the last one wraps into group 0: give it a round of its own.
                int round = parts % 2 == 1 && parts > 1 && p == parts - 1 ? 2 : p % 2;
                if (round != phase)
                {
                    return;
                }

                int first = p * BarsPerPart;
                // The last group may hold fewer bars than the rest.
                int count = Math.Min(BarsPerPart, bars - first);
                // Each group has its own seeded noise, so the result does not depend on thread timing.
                var noise = new NoiseSource((uint)(score.Bpm * 7919 + p * 104729));
                // Bars of a group run in order because they draw from the same noise sequence;
                // adding a snare or hat hit changes the noise of the later hits in that group.
                for (int b = 0; b < count; b++)
                {
                    RenderBar(loop, (first + b) * bar, first + b, score, ref noise);
                }
            });
        }
        return loop;
    }

    /// <summary>
    /// Parsing happens here on worker threads, so a FormatException from a bad bar reaches Render's
    /// caller inside an AggregateException.
    /// </summary>
    private static void RenderBar(SynthBuffer buf, int barStart, int barIndex, LoopScore score, ref NoiseSource noise)
    {
        int beat = SamplesPerBeat(score);
        int eighth = beat / 2;
        int sixteenth = beat / 4;
        (int root, bool minor) = ParseChord(score.Chords[barIndex]);

        AddMelodyBar(buf, barStart, eighth, score.Melody[barIndex], score);
        AddBassBar(buf, barStart, eighth, score.Bass, root);
        AddCompBar(buf, barStart, eighth, score, root, minor);

        // The fill replaces the plain snare row in the last bar of every eight, at indexes 7 and
        // 15 of a sixteen-bar score.
        string snare = barIndex % 8 == 7 ? score.SnareFill : score.Snare;
        // Drum rows are read by position without a length check: fewer than sixteen characters
        // throws, and extra ones are ignored.
        for (int step = 0; step < 16; step++)
        {
            int at = barStart + step * sixteenth;
            float k = Level(score.Kick[step]);
            if (k > 0f)
            {
                SynthVoices.Kick(buf, at, 0.5f * k);
            }

            float s = Level(snare[step]);
            if (s > 0f)
            {
                SynthVoices.Snare(buf, at, 0.2f * s, ref noise);
            }

            float h = Level(score.Hat[step]);
            if (h > 0f)
            {
                SynthVoices.Hat(buf, at, 0.09f * h, ref noise);
            }
        }
    }

    private static float Level(char c) => c switch
    {
        'x' => 1f,
        'o' => 0.5f,
        _ => 0f,
    };

    private static void AddMelodyBar(SynthBuffer buf, int barStart, int eighth, string bar, LoopScore score)
    {
        string[] tokens = Tokens(bar);
        for (int i = 0; i < tokens.Length; i++)
        {
            // A hold was already counted into the note before it. One that opens a bar is silent,
            // since holds don't carry over from the previous bar.
            if (tokens[i] is "." or "-")
            {
                continue;
            }

            int slots = HeldSlots(tokens, i);
            int note = ParseNote(tokens[i]);
            // The release runs on past the next onset, so consecutive notes join without a gap.
            SynthVoices.Tone(buf, barStart + i * eighth, slots * eighth + Overlap, SynthVoices.Midi(note), score.LeadLevel, score.Lead,
                new ToneShape(Attack: 0.006f, Decay: score.LeadDecay, Release: OverlapSeconds, VibratoHz: 5f, VibratoDepth: slots > 2 ? 0.003f : 0f));
        }
    }

    private static void AddBassBar(SynthBuffer buf, int barStart, int eighth, string pattern, int root)
    {
        string[] tokens = Tokens(pattern);
        // Folds the root into notes 40 to 51, so the bass stays in one octave from E upwards: E
        // (4) gives 40, C (0) gives 48 and D# (3) gives 51. Adding 12 keeps the remainder from
        // going negative.
        int bassRoot = 40 + ((root - 4 + 12) % 12);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] is "." or "-")
            {
                continue;
            }

            int slots = HeldSlots(tokens, i);
            int note = bassRoot + int.Parse(tokens[i], System.Globalization.CultureInfo.InvariantCulture);
            SynthVoices.Tone(buf, barStart + i * eighth, slots * eighth + Overlap, SynthVoices.Midi(note), 0.34f, BassWave,
                new ToneShape(Attack: 0.005f, Decay: 0.35f, Release: OverlapSeconds));
        }
    }

    private static void AddCompBar(SynthBuffer buf, int barStart, int eighth, LoopScore score, int root, bool minor)
    {
        string[] tokens = Tokens(score.Comp);
        int low = 60 + root;
        // Keeps the chord's lowest note between 55 and 66, so neighbouring chords lie close
        // together: F# stays at 66, while G drops from 67 to 55.
        if (low > 66)
        {
            low -= 12;
        }

        int third = minor ? 3 : 4;
        // CompLength is a fraction of a beat, so 0.5 lasts one eighth.
        int length = (int)(eighth * 2 * score.CompLength);
        int strum = SynthBuffer.Samples(0.008);
        for (int i = 0; i < tokens.Length; i++)
        {
            if (tokens[i] != "x")
            {
                continue;
            }

            int at = barStart + i * eighth;
            SynthVoices.Tone(buf, at, length, SynthVoices.Midi(low), 0.07f, CompWave, new ToneShape(Attack: 0.003f, Decay: 0.12f, Release: 0.03f));
            // Each later note starts one strum step after the one before and is shortened by as
            // much, so all three end together. The length must therefore exceed two strum steps.
            SynthVoices.Tone(buf, at + strum, length - strum, SynthVoices.Midi(low + third), 0.06f, CompWave, new ToneShape(Attack: 0.003f, Decay: 0.12f, Release: 0.03f));
            SynthVoices.Tone(buf, at + 2 * strum, length - 2 * strum, SynthVoices.Midi(low + 7), 0.06f, CompWave, new ToneShape(Attack: 0.003f, Decay: 0.12f, Release: 0.03f));
        }
    }

    private static string[] Tokens(string bar)
    {
        string[] tokens = bar.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length != 8)
        {
            throw new FormatException($"a bar needs eight slots: \"{bar}\"");
        }

        return tokens;
    }

    /// <summary>
    /// Counts the note's own slot plus the dots after it, up to the bar's end: in "A5 . . G5 E5 .
    /// C5 ." the A5 gets 3 and the G5 gets 1.
    /// </summary>
    private static int HeldSlots(string[] tokens, int i)
    {
        int slots = 1;
        while (i + slots < tokens.Length && tokens[i + slots] == ".")
        {
            slots++;
        }

        return slots;
    }

    private static int PitchClass(char letter) => letter switch
    {
        'C' => 0,
        'D' => 2,
        'E' => 4,
        'F' => 5,
        'G' => 7,
        'A' => 9,
        'B' => 11,
        _ => throw new FormatException($"not a note letter: {letter}"),
    };

    /// <summary>"G#4" to a MIDI number (C4 = 60).</summary>
    internal static int ParseNote(string token)
    {
        int pc = PitchClass(token[0]);
        int pos = 1;
        if (token[pos] == '#')
        {
            pc++;
            pos++;
        }
        else if (token[pos] == 'b')
        {
            pc--;
            pos++;
        }
        int octave = int.Parse(token.AsSpan(pos), System.Globalization.CultureInfo.InvariantCulture);
        // The pitch class is left unwrapped so that accidentals cross the octave properly: "G#4"
        // is 60 + 8 = 68, and "Cb4" is 60 - 1 = 59.
        return 12 * (octave + 1) + pc;
    }

    private static (int Root, bool Minor) ParseChord(string name)
    {
        int pc = PitchClass(name[0]);
        int pos = 1;
        if (pos < name.Length && name[pos] == '#')
        {
            pc++;
            pos++;
        }
        else if (pos < name.Length && name[pos] == 'b')
        {
            pc--;
            pos++;
        }
        // Only an "m" straight after the root and its accidental makes the chord minor; other
        // suffixes are ignored, so "C7" reads as plain C major.
        bool minor = pos < name.Length && name[pos] == 'm';
        // Wraps the root into 0 to 11, which the bass and chord ranges depend on: "Cb" goes from
        // -1 to 11.
        return ((pc + 12) % 12, minor);
    }
}
