using System.Globalization;
using System.Text;
using TugOfWool.Assets.Audio;
using TugOfWool.Desktop.Tests.Audio;
using TugOfWool.Desktop.Tests.Hosting;
using Xunit.Abstractions;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// A crowded one-player match in the real window, heard through the real audio backend and a private PulseAudio
/// server: at the default volumes the mix keeps its headroom and the effects sit a few dB above the music.
/// </summary>
public sealed class MatchAudioTests
{
    private const double MatchSeconds = 32;

    private readonly ITestOutputHelper _output;

    public MatchAudioTests(ITestOutputHelper output)
    {
        _output = output;
    }

    [SkippableFact]
    public void A_crowded_match_at_the_default_volumes_never_clips_and_its_effects_sit_a_few_dB_above_the_music()
    {
        WindowRun.RequireDisplay();
        PrivatePulseAudio.Require();
        short[] heard;
        WindowRun run;
        using (var pulse = PrivatePulseAudio.Start())
        using (var exe = new Executable())
        {
            exe.Environment["PULSE_SERVER"] = pulse.ServerAddress;
            // The client's own runtime folder, which it would otherwise make in the temporary folder and leave there.
            exe.Environment["PULSE_RUNTIME_PATH"] = pulse.Folder;
            exe.Environment["PULSE_LATENCY_MSEC"] = PrivatePulseAudio.ClientLatencyMs;
            // Taps on every lane in turn: each side launches as soon as its sheep is charged, the computer follows.
            var script = new List<string>();
            for (double t = 0.3; t < MatchSeconds - 0.5; t += 0.35)
            {
                int lane = (int)Math.Round(t / 0.35) % 5 + 1;
                script.Add(t.ToString("F2", CultureInfo.InvariantCulture) + " lane bottom " + lane.ToString(CultureInfo.InvariantCulture));
            }
            script.Add((MatchSeconds - 0.2).ToString("F1", CultureInfo.InvariantCulture) + " dump");
            run = WindowRun.Take(exe, "match-audio", MatchSeconds, config: null, script.ToArray(), "--start", "NORMAL_1_PLAYER", "--seed", "7");
            heard = pulse.StopRecording();
        }

        Assert.DoesNotContain(run.Lines, l => l.Contains("no playback device", StringComparison.Ordinal));
        Assert.True(heard.Length > MatchSeconds * PrivatePulseAudio.Rate * 0.8, $"only {heard.Length} samples were recorded");
        var rec = new Recording(heard);
        var report = new StringBuilder();

        double peak = rec.PeakDbfs();
        int clipped = rec.ClippedRuns();
        int limited = Enumerable.Range(0, rec.Length / (PrivatePulseAudio.Rate / 100)).Count(w => rec.PeakDbfs(w * PrivatePulseAudio.Rate / 100, PrivatePulseAudio.Rate / 100) > -2.5);
        report.AppendLine(CultureInfo.InvariantCulture, $"peak {peak:F2} dBFS, clipped runs {clipped}, {limited} of {rec.Length / (PrivatePulseAudio.Rate / 100)} hundredths of a second within 0.5 dB of the limiter's ceiling");

        // Peak and clipping are read from the recording as heard; then the music is taken out of it.
        short[] loop = SoundSynth.Get("bgNormal");
        var musicStart = rec.Find(loop, 1.0, 0.5, to: 12 * PrivatePulseAudio.Rate);
        Assert.True(musicStart.Count > 0, "the normal music was not found in the recording");
        var (musicAt, musicMatch, musicGain) = musicStart.MaxBy(f => f.Match);
        double music = Recording.LevelDb(loop, musicGain);
        var before = Enumerable.Range(0, (rec.Length - musicAt) / (PrivatePulseAudio.Rate / 10)).Select(w => rec.LevelDb(musicAt + w * PrivatePulseAudio.Rate / 10, PrivatePulseAudio.Rate / 10)).ToList();
        int slips = rec.RemoveLoop(loop, musicAt, musicGain);
        // Where only the music played (most of the tenths of a second) it must be gone from what is left, or the
        // effects below would be measured with music in them.
        var left = before.Select((b, w) => rec.LevelDb(musicAt + w * PrivatePulseAudio.Rate / 10, PrivatePulseAudio.Rate / 10) - b).Order().ToList();
        double leftOver = left[left.Count / 3];
        report.AppendLine(CultureInfo.InvariantCulture,
            $"music at {musicAt / (double)PrivatePulseAudio.Rate:F2} s, match {musicMatch:F3}, gain {musicGain:F3}, level {music:F1} dBFS, {slips} slip(s), left after removal {leftOver:F1} dB");
        Assert.True(leftOver < -30, $"the music did not come out of the recording\n{report}");

        // Every effect heard, found by its own samples; its level is what sounds there besides the music, which
        // counts the other side's copy when both sides play the same sound at once.
        var above = new Dictionary<string, double>(StringComparer.Ordinal);
        // Each clip is sought through the whole recording: one after another, that was most of this test's time.
        var sought = SoundSynth.ClipNames.Where(n => !SoundSynth.IsLoop(n)).AsParallel().AsOrdered().Select(name =>
        {
            short[] clip = SoundSynth.Get(name);
            // At the default volume a clip plays at its own level; a weak match at a small gain is another sound.
            return (Name: name, Clip: clip, Found: rec.Find(clip, 0.25, 0.6).Where(f => f.Gain > 0.5).ToList());
        }).ToList();
        foreach (var (name, clip, found) in sought)
        {
            if (found.Count == 0)
            {
                continue;
            }

            var levels = found.Select(f => rec.SoundingLevelDb(f.Offset, clip.Length)).Order().ToList();
            double median = levels[levels.Count / 2];
            above[name] = median - music;
            report.AppendLine(CultureInfo.InvariantCulture,
                $"{name}: {found.Count} heard, gains {string.Join(" ", found.Select(f => f.Gain.ToString("F2", CultureInfo.InvariantCulture)))}, median {median:F1} dBFS, {above[name]:+0.0;-0.0} dB against the music");
        }
        _output.WriteLine(report.ToString());

        Assert.True(peak < -1.0, $"the mix peaks at {peak:F2} dBFS\n{report}");
        Assert.Equal(0, clipped);
        foreach (string needed in new[] { "sheepStart", "sheepReady", "sheepHit", "lifeHunting", "scoreThud" })
        {
            Assert.True(above.ContainsKey(needed), $"{needed} was never heard\n{report}");
        }

        foreach (var (name, db) in above)
        {
            Assert.True(db >= 3 && db <= 8, $"{name} sits {db:F1} dB above the music, not 3 to 8\n{report}");
        }
    }
}
