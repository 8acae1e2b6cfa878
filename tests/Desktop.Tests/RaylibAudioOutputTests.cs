using System.Diagnostics;
using System.Runtime.InteropServices;
using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Audio;
using TugOfWool.Desktop.Tests.Audio;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests;

/// <summary>
/// Listens to what the backend really plays: a private PulseAudio server with a null sink, recorded
/// from its monitor. Skipped where PulseAudio is not installed, except on CI, where that fails.
/// </summary>
public class RaylibAudioOutputTests
{
    private const int Rate = SoundSynth.SampleRate;

    [SkippableFact]
    public void Overlapping_one_shots_come_out_sample_for_sample()
    {
        short[] heard = Record((scene, source, pump) =>
        {
            source.PlayOneShot(scene.Audio.Clip("profileSet"));
            pump(0.3);
            source.PlayOneShot(scene.Audio.Clip("profileSet"));
            pump(1.2);
        });

        short[] clip = SoundSynth.Get("profileSet");
        (int first, double firstMatch, double gain) = BestMatch(heard, clip, 0, heard.Length - clip.Length);
        Assert.True(firstMatch > 0.99, $"first copy matches only {firstMatch:F3}");
        Assert.True(gain > 0.1, $"played far too quietly (gain {gain:F2})");

        // Take the first copy out; what remains is the second copy about 0.3 s later, whole:
        // the second play did not cut the first one short.
        var rest = new double[heard.Length];
        for (int i = 0; i < heard.Length; i++)
        {
            rest[i] = heard[i] - (i >= first && i - first < clip.Length ? gain * clip[i - first] : 0);
        }

        (int second, _, double secondGain) = BestMatch(rest, clip, first + Rate / 10, Math.Min(first + Rate, heard.Length - clip.Length));
        Assert.InRange((second - first) / (double)Rate, 0.2, 0.6);
        Assert.Equal(gain, secondGain, 0.02);
        Assert.True(Correlate(rest, clip, second, clip.Length, 1) > 0.99, "the two copies do not add up to what was heard");
    }

    [SkippableTheory]
    [InlineData(false, "memory")]
    [InlineData(false, "file")]
    [InlineData(true, "memory")]
    [InlineData(true, "file")]
    [InlineData(true, "unwritable")]
    public void A_music_loop_comes_out_sample_for_sample_streamed_or_played_once_through_from_memory_or_its_file(bool streamed, string kept)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tugofwool-streams-" + Guid.NewGuid().ToString("N"));
        string? file = null;
        bool fromFile = kept == "file";
        try
        {
            if (kept == "unwritable")
            {
                // A folder that cannot be made (a file stands where its parent would be): the loop stays in memory.
                File.WriteAllText(folder, "not a folder");
            }

            short[] heard = Record((scene, source, pump) =>
            {
                if (streamed)
                {
                    source.clip = scene.Audio.Clip("bgQuickMatch");
                    source.loop = true;
                    source.Play();
                }
                else
                {
                    // Its sound is made only now, from the WAV its streams read.
                    source.PlayOneShot(scene.Audio.Clip("bgQuickMatch"));
                }

                pump(1.5);
            }, kept == "memory" ? null : kept == "file" ? folder : Path.Combine(folder, "streams"), backend => file = backend.StreamFile("bgQuickMatch"));

            // Its opening second, found in what was heard.
            short[] loop = SoundSynth.Get("bgQuickMatch");
            short[] opening = loop[..Rate];
            (_, double match, double gain) = BestMatch(heard, opening, 0, heard.Length - opening.Length);
            Assert.True(match > 0.99, $"the loop's opening matches only {match:F3}");
            Assert.True(gain > 0.1, $"played far too quietly (gain {gain:F2})");

            // On disk its WAV is the loop itself, and nothing of it is kept in memory.
            Assert.Equal(fromFile ? Path.Combine(folder, "bgQuickMatch.wav") : null, file);
            if (fromFile)
            {
                Assert.Equal(44 + (loop.Length * 2), new FileInfo(file!).Length);
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            File.Delete(folder);
        }
    }

    [SkippableFact]
    public void Every_effect_piled_up_at_full_volume_comes_out_of_the_device_just_under_2_dB_below_full_scale()
    {
        // Written out rather than read from the bus: a changed ceiling, or a bus left off the device, must fail here.
        double ceiling = Math.Pow(10, -2.0 / 20) * Recording.FullScale;
        var effects = SoundSynth.ClipNames.Where(n => !SoundSynth.IsLoop(n)).ToList();
        short[] heard = Record((scene, source, pump) =>
        {
            var sources = effects.Select(n => new GameObject(scene, "speaker " + n).AddComponent<AudioSource>()).ToList();
            for (int round = 0; round < 3; round++)
            {
                for (int i = 0; i < effects.Count; i++)
                {
                    sources[i].PlayOneShot(scene.Audio.Clip(effects[i]));
                }

                pump(0.4);
            }

            pump(1.0);
        });

        // Before the bus the pile-up is far over full scale: the clips' own peaks, added up.
        double before = effects.Sum(n => SoundSynth.Get(n).Max(v => Math.Abs((int)v)));
        Assert.True(before > 2 * ceiling, $"the effects add up to only {before:F0}: this tests nothing");
        int peak = heard.Max(v => Math.Abs((int)v));
        var over = Enumerable.Range(0, heard.Length).Where(i => Math.Abs((int)heard[i]) > ceiling + 1).ToList();
        Assert.True(peak <= ceiling + 1, $"the device played {Recording.Db(peak / Recording.FullScale):F3} dBFS: {over.Count} of {heard.Length} samples over the ceiling, first at {over.FirstOrDefault() / (double)Rate:F3} s, last at {over.LastOrDefault() / (double)Rate:F3} s; values {string.Join(" ", over.Take(12).Select(i => heard[i]))}");
        Assert.True(peak >= 0.97 * ceiling, $"the device's mix peaks at {Recording.Db(peak / Recording.FullScale):F3} dBFS, well under the ceiling of -2 dBFS");
        Assert.Equal(0, new Recording(heard).ClippedRuns());
    }

    [SkippableTheory]
    [InlineData("silence")]
    [InlineData("one sample")]
    [InlineData("the other loop")]
    public void A_cached_loop_of_the_right_size_and_header_but_other_samples_is_written_again_and_the_real_loop_heard(string wrong)
    {
        string folder = Directory.CreateTempSubdirectory("tugofwool-streams-").FullName;
        try
        {
            short[] loop = SoundSynth.Get("bgQuickMatch");
            string path = Path.Combine(folder, "bgQuickMatch.wav");
            byte[] good = Wav(loop);
            byte[] stale = (byte[])good.Clone();
            switch (wrong)
            {
                case "silence":
                    Array.Clear(stale, 44, stale.Length - 44);
                    break;
                case "one sample":
                    // Near the end, past anything a look at the opening would see.
                    stale[^2] ^= 0x01;
                    break;
                default:
                    short[] other = SoundSynth.Get("bgNormal");
                    Buffer.BlockCopy(other, 0, stale, 44, Math.Min(other.Length * 2, stale.Length - 44));
                    break;
            }

            Assert.NotEqual(good, stale);
            File.WriteAllBytes(path, stale);

            short[] heard = Record((scene, source, pump) =>
            {
                source.clip = scene.Audio.Clip("bgQuickMatch");
                source.loop = true;
                source.Play();
                pump(1.5);
            }, folder);

            Assert.Equal(good, File.ReadAllBytes(path));
            short[] opening = loop[..Rate];
            (_, double match, double gain) = BestMatch(heard, opening, 0, heard.Length - opening.Length);
            Assert.True(match > 0.99, $"the loop's opening matches only {match:F3}");
            Assert.True(gain > 0.1, $"played far too quietly (gain {gain:F2})");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void A_fifo_put_in_place_of_a_cached_loop_after_the_start_is_never_opened_and_the_loop_plays_from_memory()
    {
        string folder = Directory.CreateTempSubdirectory("tugofwool-streams-").FullName;
        string path = Path.Combine(folder, "bgQuickMatch.wav");
        try
        {
            short[] heard = Record((scene, source, pump) =>
            {
                Assert.True(File.Exists(path), "the loop was not cached at the start");
                File.Delete(path);
                Assert.Equal(0, Native.MakeFifo(path, Convert.ToInt32("600", 8)));

                // Opening the FIFO would wait for a writer: one comes after 10 s so that a failing test ends.
                using var done = new ManualResetEventSlim();
                var unblock = Task.Run(() =>
                {
                    if (!done.Wait(TimeSpan.FromSeconds(10)))
                    {
                        using var writer = new FileStream(path, FileMode.Open, FileAccess.Write);
                        return true;
                    }

                    return false;
                });
                var clock = Stopwatch.StartNew();
                source.clip = scene.Audio.Clip("bgQuickMatch");
                source.loop = true;
                source.Play();
                done.Set();
                Assert.False(unblock.GetAwaiter().GetResult(), $"the play waited {clock.Elapsed.TotalSeconds:F1} s on the FIFO");
                pump(1.5);
            }, folder, backend => Assert.Null(backend.StreamFile("bgQuickMatch")), sink =>
            {
                var warning = Assert.Single(sink.Entries, e => e.Key == LogLevel.Warning);
                Assert.Equal("Audio: the cached music file " + path + " is a FIFO, not a regular file; removed it and made the music in memory", warning.Value);
            });

            Assert.False(File.Exists(path), "the FIFO is still there");
            short[] opening = SoundSynth.Get("bgQuickMatch")[..Rate];
            (_, double match, double gain) = BestMatch(heard, opening, 0, heard.Length - opening.Length);
            Assert.True(match > 0.99, $"the loop's opening matches only {match:F3}");
            Assert.True(gain > 0.1, $"played far too quietly (gain {gain:F2})");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A 16-bit mono PCM WAV at the synthesizer's rate, as the game caches a loop.</summary>
    private static byte[] Wav(short[] samples)
    {
        var bytes = new byte[44 + samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], samples.Length * 2);
        Buffer.BlockCopy(samples, 0, bytes, 44, samples.Length * 2);
        return bytes;
    }

    [SkippableFact]
    public void A_clip_comes_out_at_its_own_level_times_the_volume_and_once_when_started_twice_in_a_frame()
    {
        short[] heard = Record((scene, source, pump) =>
        {
            var other = new GameObject(scene, "other speaker").AddComponent<AudioSource>();
            var hit = scene.Audio.Clip("sheepHit");
            var chime = scene.Audio.Clip("sheepReady");
            // Both sheep of a collision, in one frame.
            source.PlayOneShot(hit);
            other.PlayOneShot(hit);
            pump(0.5);
            // Both sides' ready chimes, each on its own source, in one frame: both sources still play.
            source.clip = chime;
            source.Play();
            other.clip = chime;
            other.Play();
            Assert.True(source.isPlaying && other.isPlaying);
            pump(0.9);
            // One alone, after the other has been forgotten.
            other.PlayOneShot(hit);
            pump(0.5);
            // The effects volume scales from there: half, then nothing.
            other.volume = 0.5f;
            other.PlayOneShot(scene.Audio.Clip("scoreThud"));
            pump(0.5);
            other.volume = 0f;
            other.PlayOneShot(scene.Audio.Clip("pickUpPop"));
            pump(0.3);
        });

        var rec = new Recording(heard);
        // A ringing tail matches its own clip again a little later, far weaker: only full-strength copies count.
        var hits = rec.Find(SoundSynth.Get("sheepHit"), 0.15, 0.9).Where(f => f.Gain > 0.5).ToList();
        var chimes = rec.Find(SoundSynth.Get("sheepReady"), 0.3, 0.9).Where(f => f.Gain > 0.5).ToList();
        Assert.Equal(2, hits.Count);
        Assert.Single(chimes);
        // At volume 1 a clip is heard at the level it was made at (the mix bus gives back Raylib's pan loss);
        // a doubled start would have come out at twice that.
        Assert.All(hits, h => Assert.Equal(1.0, h.Gain, 0.03));
        Assert.Equal(1.0, chimes[0].Gain, 0.03);
        Assert.InRange((chimes[0].Offset - hits[0].Offset) / (double)Rate, 0.4, 0.7);
        var thud = Assert.Single(rec.Find(SoundSynth.Get("scoreThud"), 0.15, 0.9), f => f.Gain > 0.2);
        Assert.Equal(0.5, thud.Gain, 0.03);
        Assert.DoesNotContain(rec.Find(SoundSynth.Get("pickUpPop"), 0.1, 0.5), f => f.Gain > 0.05);
    }

    [SkippableFact]
    public void A_clip_replaced_on_its_source_rings_out_instead_of_being_cut_off()
    {
        short[] heard = Record((scene, source, pump) =>
        {
            // A side's ready chime, then its life sound 0.15 s later on the same source.
            source.clip = scene.Audio.Clip("sheepReady");
            source.Play();
            pump(0.15);
            source.clip = scene.Audio.Clip("lifeHunting");
            source.Play();
            Assert.True(source.isPlaying);
            pump(1.0);
        });

        // The warm-up click and both clips whole account for everything heard; a chime cut short would leave its
        // own tail behind.
        var left = Array.ConvertAll(heard, v => (double)v);
        double total = left.Sum(v => v * v);
        foreach (string name in new[] { "click", "sheepReady", "lifeHunting" })
        {
            short[] clip = SoundSynth.Get(name);
            // The best match: a ringing bell also resembles itself a little later.
            var found = new Recording(Array.ConvertAll(left, v => (short)Math.Round(v))).Find(clip, 0.1, 0.8);
            Assert.NotEmpty(found);
            var (at, _, gain) = found.MaxBy(f => f.Match);
            Assert.Equal(1.0, gain, 0.05);
            for (int i = 0; i < clip.Length && at + i < left.Length; i++)
            {
                left[at + i] -= gain * clip[i];
            }
        }
        double rest = left.Sum(v => v * v);
        Assert.True(rest < total * 1e-3, $"{10 * Math.Log10(rest / total):F1} dB of the sound is not the two whole clips");
    }

    /// <summary>
    /// Plays through a fresh backend into a private PulseAudio server once its output runs, and returns what
    /// was heard. The callback gets a speaker and a pump that keeps the backend fed for some seconds.
    /// </summary>
    private static short[] Record(Action<GameScene, AudioSource, Action<double>> play, string? streamFolder = null, Action<RaylibAudioBackend>? after = null,
        Action<MemoryLogSink>? checkLog = null)
    {
        PrivatePulseAudio.Require();
        using PrivatePulseAudio pulse = PrivatePulseAudio.Start();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var scene = new GameScene(log: log);
        Native.SetEnv("PULSE_SERVER", pulse.ServerAddress);
        // The client's own runtime folder, which it would otherwise make in the temporary folder and leave there.
        Native.SetEnv("PULSE_RUNTIME_PATH", pulse.Folder);

        // Room for the test thread to be kept off the CPU on a busy machine without a gap in what is heard.
        Native.SetEnv("PULSE_LATENCY_MSEC", PrivatePulseAudio.ClientLatencyMs);
        try
        {
            using var backend = new RaylibAudioBackend(log, streamFolder);
            Assert.False(backend.IsSilent, "the backend did not find the PulseAudio server");
            scene.Audio.Backend = backend;
            backend.Preload(scene.Audio);
            var source = new GameObject(scene, "speaker").AddComponent<AudioSource>();

            // Output starts a while after the device opens, and sounds played meanwhile bunch up:
            // wait until a short sound has played through.
            var clock = Stopwatch.StartNew();
            source.clip = scene.Audio.Clip("click");
            source.Play();
            while (source.isPlaying && clock.Elapsed.TotalSeconds < 10)
            {
                Pump(backend, clock, clock.Elapsed.TotalSeconds + 0.05);
            }

            Assert.False(source.isPlaying, "the output never started");
            source.Stop();
            play(scene, source, seconds => Pump(backend, clock, clock.Elapsed.TotalSeconds + seconds));
            after?.Invoke(backend);
        }
        finally
        {
            Native.UnsetEnv("PULSE_SERVER");
            Native.UnsetEnv("PULSE_RUNTIME_PATH");
            Native.UnsetEnv("PULSE_LATENCY_MSEC");
        }
        if (checkLog is null)
        {
            Assert.Equal(0, sink.Count(LogLevel.Warning));
        }
        else
        {
            checkLog(sink);
        }

        return pulse.StopRecording();
    }

    private static void Pump(RaylibAudioBackend backend, Stopwatch clock, double untilSeconds)
    {
        while (clock.Elapsed.TotalSeconds < untilSeconds)
        {
            backend.Update();
            Thread.Sleep(10);
        }
    }

    /// <summary>Offset, normalised correlation and gain of the best fit of the opening of <paramref name="clip"/> in a window.</summary>
    private static (int Offset, double Match, double Gain) BestMatch(IReadOnlyList<double> heard, short[] clip, int from, int to)
    {
        int bestAt = from;
        double best = double.NegativeInfinity;
        // Coarse on every 4th sample of the first 0.2 s, then exact around the winner.
        int probe = Math.Min(clip.Length, Rate / 5);
        for (int at = from; at <= to; at++)
        {
            double c = Correlate(heard, clip, at, probe, 4);
            if (c > best)
            {
                best = c;
                bestAt = at;
            }
        }
        // Match and gain from the opening only, before anything played later can overlap it.
        double match = Correlate(heard, clip, bestAt, probe, 1);
        double dot = 0, energy = 0;
        for (int i = 0; i < probe; i++)
        {
            dot += heard[bestAt + i] * clip[i];
            energy += (double)clip[i] * clip[i];
        }
        return (bestAt, match, dot / energy);
    }

    private static (int, double, double) BestMatch(short[] heard, short[] clip, int from, int to) =>
        BestMatch(Array.ConvertAll(heard, v => (double)v), clip, from, to);

    private static double Correlate(IReadOnlyList<double> heard, short[] clip, int at, int count, int step)
    {
        double c = 0, h2 = 0, c2 = 0;
        for (int i = 0; i < count; i += step)
        {
            double h = heard[at + i];
            c += h * clip[i];
            h2 += h * h;
            c2 += (double)clip[i] * clip[i];
        }
        return c / Math.Sqrt(h2 * c2 + 1e-9);
    }

    // Raylib reads PULSE_SERVER through the C library, which does not see Environment.SetEnvironmentVariable.
    private static class Native
    {
        [DllImport("libc", EntryPoint = "setenv")]
        private static extern int CSetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

        [DllImport("libc", EntryPoint = "unsetenv")]
        private static extern int CUnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        public static void SetEnv(string name, string value) => CSetEnv(name, value, 1);

        public static void UnsetEnv(string name) => CUnsetEnv(name);

        [DllImport("libc", EntryPoint = "mkfifo")]
        public static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
    }
}
