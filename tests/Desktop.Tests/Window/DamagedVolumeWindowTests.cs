using System.Globalization;
using System.Text.Json.Nodes;
using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Tests.Audio;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// A volume in settings.json that is not a number, heard in the real window through a private PulseAudio server:
/// the game plays at the default volume under the limiter's ceiling, where it once played full-scale noise.
/// </summary>
public sealed class DamagedVolumeWindowTests
{
    // The limiter's ceiling, 2 dB below full scale, as 16-bit samples (one step more for the sound server's rounding).
    private static readonly double CeilingSamples = Math.Pow(10, -2.0 / 20) * Recording.FullScale + 1;

    [SkippableTheory]
    [InlineData("MUSIC", "\"NaN\"", "NaN")]
    [InlineData("SOUND", "\"NaN\"", "NaN")]
    [InlineData("MUSIC", "\"Infinity\"", "Infinity")]
    public void A_volume_that_is_not_a_number_plays_at_its_default_under_the_ceiling_not_as_noise(string key, string stored, string shown)
    {
        WindowRun.RequireDisplay();
        PrivatePulseAudio.Require();
        bool match = key == "SOUND";
        double seconds = match ? 12 : 8;
        short[] heard;
        WindowRun run;
        string settings;
        string written;
        using (var pulse = PrivatePulseAudio.Start())
        using (var exe = new Executable())
        {
            exe.Environment["PULSE_SERVER"] = pulse.ServerAddress;
            exe.Environment["PULSE_LATENCY_MSEC"] = PrivatePulseAudio.ClientLatencyMs;
            exe.Environment["XDG_CACHE_HOME"] = Path.Combine(exe.Folder, "cache");
            Directory.CreateDirectory(exe.DataDir);
            settings = Path.Combine(exe.DataDir, "settings.json");
            File.WriteAllText(settings, "{\"ints\":{\"PLAYER_IMAGE_ID\":2},\"floats\":{\"" + key + "\":" + stored + "}}");

            // The effects are heard in a match: every lane tapped in turn.
            var script = new List<string>();
            for (double t = 0.3; match && t < seconds - 0.5; t += 0.35)
            {
                int lane = (int)Math.Round(t / 0.35) % 5 + 1;
                script.Add(t.ToString("F2", CultureInfo.InvariantCulture) + " lane bottom " + lane.ToString(CultureInfo.InvariantCulture));
            }

            string[] extra = match ? ["--start", "NORMAL_1_PLAYER", "--seed", "7"] : [];
            run = WindowRun.Take(exe, "damaged-volume", seconds, config: null, script.ToArray(), extra);
            heard = pulse.StopRecording();
            written = File.ReadAllText(settings);
        }

        string log = string.Join("\n", run.Lines);
        Assert.DoesNotContain("no playback device", log, StringComparison.Ordinal);
        Assert.True(heard.Length > seconds * PrivatePulseAudio.Rate * 0.7, $"only {heard.Length} samples were recorded");

        // Nothing over the ceiling, and not the noise: hardly a sample near it.
        int peak = heard.Max(s => Math.Abs((int)s));
        int near = heard.Count(s => Math.Abs((int)s) > CeilingSamples / 1.12);
        Assert.True(peak <= CeilingSamples, $"a sample reached {peak}, over the ceiling of {CeilingSamples:F0}");
        Assert.True(near < heard.Length / 1000, $"{near} of {heard.Length} samples sit within 1 dB of the ceiling: noise");

        // What plays is the game at its default volume: the music, and in a match its effects.
        var rec = new Recording(heard);
        short[] loop = SoundSynth.Get("bgNormal");
        // Short stretches of it: on a busy machine the sound server may play a moment of silence in the middle.
        var music = rec.Find(loop, 0.25, 0.8).Where(f => f.Gain > 0.85 && f.Gain < 1.15).ToList();
        Assert.True(music.Count > 0, $"the music was not heard at its default volume (peak {rec.PeakDbfs():F1} dBFS)\n{log}");
        if (match)
        {
            var launches = rec.Find(SoundSynth.Get("sheepStart"), 0.15, 0.6).Where(f => f.Gain > 0.5).ToList();
            Assert.True(launches.Count > 0, "no sheep was heard being launched at the default effects volume");
        }

        // Said once, and the file no longer holds it.
        var warning = Assert.Single(run.Lines, l => l.StartsWith("[W] ", StringComparison.Ordinal) && l.Contains("settings.json", StringComparison.Ordinal));
        Assert.Equal("[W] Settings file " + settings + ": the value " + shown + " of \"" + key + "\" is not a finite number; the key's default is used and the key is removed", warning);
        var left = JsonNode.Parse(written)!;
        Assert.Null(left["floats"]![key]);
        Assert.Equal(2, (int)left["ints"]!["PLAYER_IMAGE_ID"]!);
    }
}
