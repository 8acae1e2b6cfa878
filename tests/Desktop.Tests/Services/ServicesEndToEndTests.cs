/*
 * Runs the game executable headless in real time for a set number of seconds and judges it by its
 * log lines, the files in its data folder and the request counts the promotion server reports at
 * /stats. Most tests start a server, then an Executable, and pass both to RunGame, which points
 * the game at that server. Server and Executable belong to one test, so nothing carries over
 * between tests. Running the same Executable twice keeps its data folder, which is how a second
 * start is tested.
 */
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Services;

/// <summary>The game run headless against the bundled promotion server on a loopback port.</summary>
[ParallelSafe]
public class ServicesEndToEndTests
{
    /// <summary>
    /// Writes the server's settings to a config file, runs the game to its end and fails the test
    /// on any exit code but 0, so callers check only the log. Blank lines are dropped, so
    /// neighbouring indexes mean neighbouring non-empty lines.
    /// </summary>
    private static string[] RunGame(Executable exe, PromoServerProcess server, double seconds, params string[] extra)
    {
        string config = exe.WriteFile("config.json", server.ConfigJson());
        // The invariant culture keeps the decimal mark a point whatever the machine's locale.
        var args = new List<string> { "--headless", "--realtime", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", exe.DataDir, "--config", config };
        args.AddRange(extra);
        var (code, stdout, stderr) = exe.Run(args.ToArray());
        Assert.True(code == 0, "exit " + code + "\n" + stdout + "\n" + stderr);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Compares whole lines, so a line that carries on with more text, such as a path, is not
    /// counted.
    /// </summary>
    private static int Count(string[] lines, string line) => lines.Count(l => l == line);

    private static bool FfmpegPresent => TugOfWool.Engine.Platform.FfmpegLocator.Find() is not null;

    /// <summary>
    /// Without ffmpeg the test is skipped, but where CI is "true" it fails instead, so a build
    /// can't pass with the video tests silently left out. Skip.If works by throwing, so callers
    /// must be marked SkippableFact rather than Fact.
    /// </summary>
    private static void RequireFfmpeg()
    {
        if (!FfmpegPresent)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "ffmpeg is required in CI");
            Skip.If(true, "ffmpeg is not installed; the promotion videos cannot be made or played");
        }
    }

    [SkippableFact]
    public void Fresh_install_downloads_both_videos_and_the_next_start_plays_a_cached_one()
    {
        RequireFfmpeg();
        using var server = PromoServerProcess.Start();
        using var exe = new Executable();
        var lines = RunGame(exe, server, 6);

        Assert.Contains("[I] Adding Details", lines);
        Assert.Contains(lines, l => l.StartsWith("[I] Form upload complete!  {", StringComparison.Ordinal));
        Assert.Contains("[I] her 2", lines);
        Assert.Contains("[I] her 3 : 3", lines);
        Assert.Contains("[I] her 3", lines);
        Assert.Contains("[I] Showad Image", lines);
        Assert.Equal(2, Count(lines, "[I] video is downloading"));
        Assert.Equal(2, Count(lines, "[I] video is downloaded"));
        string first = Path.Combine(exe.DataDir, "Hop Frog Rally.mp4");
        string second = Path.Combine(exe.DataDir, "Bubble Barn.mp4");
        Assert.True(File.Exists(first));
        Assert.True(File.Exists(second));
        // A leftover .part file would mean a download that was never finished or never cleaned up.
        Assert.Empty(Directory.GetFiles(exe.DataDir, "*.part"));
        // Taken between the two runs, as the baseline for the comparison at the end.
        string stats = server.Get("/stats");

        var again = RunGame(exe, server, 4);
        Assert.Contains("[I] video is available " + exe.DataDir + "/Hop Frog Rally.mp4", again);
        Assert.Contains("[I] video is available " + exe.DataDir + "/Bubble Barn.mp4", again);
        // Contains on an array matches a whole element, so the two lines with paths above don't
        // satisfy this; the bare line must be there as well.
        Assert.Contains("[I] video is available", again);
        Assert.DoesNotContain("[I] video is downloading", again);
        Assert.Contains(again, l => l.StartsWith("[I] Video frames reached the promotion panel", StringComparison.Ordinal));

        // No video was fetched a second time.
        Assert.Equal(VideoRequests(stats), VideoRequests(server.Get("/stats")));
    }

    /// <summary>
    /// Adds up the counts of all videos, so counts of 1 and 1 give 2. A missing "videos" group
    /// gives 0, while a value in it that is not a number throws and fails the test.
    /// </summary>
    private static int VideoRequests(string statsJson)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(statsJson);
        int n = 0;
        if (doc.RootElement.TryGetProperty("videos", out var v) && v.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                n += p.Value.GetInt32();
            }
        }

        return n;
    }

    [Fact]
    public void A_malformed_catalogue_is_reported_after_her_2_and_nothing_else_breaks()
    {
        using var server = PromoServerProcess.Start("--malformed-catalogue");
        using var exe = new Executable();
        var lines = RunGame(exe, server, 3);
        int her2 = Array.IndexOf(lines, "[I] her 2");
        // Needed before the next step: a missing line gives -1, and her2 + 1 would then quietly
        // test the first line of the log.
        Assert.True(her2 >= 0);
        Assert.StartsWith("[I] Catalogue could not be read: ", lines[her2 + 1]);
        Assert.DoesNotContain("[I] her 3", lines);
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_video_that_fails_with_an_http_error_logs_it_writes_nothing_and_the_next_entry_goes_on()
    {
        RequireFfmpeg();
        // The argument pairs a video id with the HTTP status to answer: the first video gets a 500
        // and the second is served as usual.
        using var server = PromoServerProcess.Start("--fail-video", "1:500");
        using var exe = new Executable();
        var lines = RunGame(exe, server, 6);
        int firstDownloading = Array.IndexOf(lines, "[I] video is downloading");
        // FindIndex throws on a start index of -1, so the line must be known to exist before the
        // search from it.
        Assert.True(firstDownloading >= 0);
        // Other services log in between; the error text comes before that entry's "downloaded" line.
        int error = Array.FindIndex(lines, firstDownloading, l => l.StartsWith("[I] HTTP/", StringComparison.Ordinal) && l.Contains("500", StringComparison.Ordinal));
        Assert.True(error > firstDownloading, string.Join("\n", lines));
        // The search starts at the error, so a "downloaded" line logged earlier can't satisfy it.
        Assert.True(Array.IndexOf(lines, "[I] video is downloaded", error) > error);
        Assert.False(File.Exists(Path.Combine(exe.DataDir, "Hop Frog Rally.mp4")));
        Assert.True(File.Exists(Path.Combine(exe.DataDir, "Bubble Barn.mp4")));
    }

    [SkippableFact]
    public void An_appname_that_climbs_out_of_the_data_folder_writes_nothing_outside_it()
    {
        RequireFfmpeg();
        using var server = PromoServerProcess.Start("--bad-appname");
        using var exe = new Executable();
        RunGame(exe, server, 6);
        // Only files directly in the data folder are accepted; one in a subfolder of it counts as
        // outside too.
        var outside = Directory.GetFiles(exe.Folder, "*.mp4", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != exe.DataDir).ToArray();
        Assert.Empty(outside);
        // Checked by itself because two levels above the data folder may lie beyond exe.Folder,
        // where the search above doesn't look.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(exe.DataDir, "../../x.mp4"))));
        // Both videos must still be saved, so dropping the entry with the bad name would not pass.
        Assert.Equal(2, Directory.GetFiles(exe.DataDir, "*.mp4").Length);
    }

    [Fact]
    public void Each_start_sends_one_startup_form_and_logs_the_reply()
    {
        using var server = PromoServerProcess.Start();
        using var exe = new Executable();
        var lines = RunGame(exe, server, 2);
        Assert.Contains("[I] OK AppStoreId=0", lines);
        using var doc = System.Text.Json.JsonDocument.Parse(server.Get("/stats"));
        // Counted by the server, so a form sent twice is caught even if the game logs it once.
        Assert.Equal(1, doc.RootElement.GetProperty("startup").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("crosspromo").GetInt32());
        Assert.Equal("0", doc.RootElement.GetProperty("lastForm").GetProperty("startup").GetProperty("AppStoreId").GetString());
    }

    [Fact]
    public void With_the_server_up_a_banner_and_an_interstitial_load()
    {
        using var server = PromoServerProcess.Start();
        using var exe = new Executable();
        var lines = RunGame(exe, server, 7);
        // The [E] prefix marks no failure here: these lines are expected in a good run.
        Assert.Contains("[E] Load banner", lines);
        Assert.Contains("[E] TOP", lines);
        Assert.Contains("[E] Load interstrial", lines);
        Assert.Contains("[I] Interstitial ad loaded.", lines);
        Assert.DoesNotContain("[E] Banner Fail", lines);
    }

    [Fact]
    public void With_no_server_the_banner_fails_and_retries_and_nothing_else_breaks()
    {
        using var exe = new Executable();
        string config = exe.WriteFile("config.json", "{ \"PromoServer\": \"http://127.0.0.1:9\" }");
        // Calls Run directly because RunGame needs a server to take its config from. The run must
        // be long enough for a second banner attempt, as two failures are expected below.
        var run = exe.Run("--headless", "--realtime", "--seconds", "11", "--data-dir", exe.DataDir, "--config", config);
        var (code, stdout, _) = run;
        ChildAssert.Exit(0, run);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(Count(lines, "[E] Banner Fail") >= 2, stdout);
        Assert.True(Count(lines, "[E] Load banner") >= 2);
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_requests_nothing_at_all()
    {
        // The server is up although the game should not use it, so the zero counts below show that
        // nothing was sent, not that nothing could be reached.
        using var server = PromoServerProcess.Start();
        using var exe = new Executable();
        var lines = RunGame(exe, server, 6, "--offline");
        Assert.DoesNotContain("[E] Load banner", lines);
        Assert.DoesNotContain("[E] Load interstrial", lines);
        // Exactly two requests are refused and logged in a run, no more and no fewer.
        Assert.Equal(2, Count(lines, "[I] " + TugOfWool.Engine.Platform.HttpService.OfflineError));
        using var doc = System.Text.Json.JsonDocument.Parse(server.Get("/stats"));
        var stats = doc.RootElement;
        Assert.Equal(0, stats.GetProperty("crosspromo").GetInt32());
        Assert.Equal(0, stats.GetProperty("startup").GetInt32());
        foreach (string group in new[] { "ads", "adImages", "icons", "videos" })
        {
            Assert.True(Requests(stats, group) == 0, group + " were requested offline");
        }
    }

    /// <summary>
    /// Sums the numeric values of one group. A group that is missing or not an object gives 0,
    /// which suits a server that was never asked. Values of other kinds are passed over, where
    /// VideoRequests would throw: 3, a string and 2 give 5.
    /// </summary>
    private static int Requests(System.Text.Json.JsonElement stats, string group)
    {
        if (!stats.TryGetProperty(group, out var ads) || ads.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            return 0;
        }

        int n = 0;
        foreach (var p in ads.EnumerateObject())
        {
            if (p.Value.ValueKind == System.Text.Json.JsonValueKind.Number)
            {
                n += p.Value.GetInt32();
            }
        }

        return n;
    }
}
