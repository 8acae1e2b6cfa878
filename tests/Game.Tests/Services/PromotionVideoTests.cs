/*
 * Steps the game scene against a PromoTestServer and judges the outcome from four traces: log
 * lines, files in the settings folder, requests the server received and, through a wrapper script,
 * ffmpeg starts. A test fills the server's catalogue, puts files in the folder if the start should
 * find them, and only then builds a ScreensFixture on both; ffmpegPath and the cache caps are set
 * on the manager right after that, before Until steps frames. Until and RunFor drive the scene
 * while downloads run in real time. The using declarations dispose in reverse order, so the
 * fixture closes before its folder is deleted or unmounted and before the server stops.
 */
using System.Diagnostics;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Services;
using TugOfWool.Game.Tests.Screens;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Game.Tests.Services;

/// <summary>
/// The promotion's video cache and downloads in the real scene, against a loopback server of ours that serves
/// good clips, a web page as a video and a catalogue held back like a slow server, with the real ffmpeg.
/// </summary>
public class PromotionVideoTests
{
    private static CrossPromotionVideoManager Video(ScreensFixture f) => f.Refs.CrossPromotionVideoManager;

    private static string Cached(ScreensFixture f, string name) => Path.Combine(f.Folder, name + ".mp4");

    /// <summary>
    /// Bare names in ordinal order, so a test can compare the whole array with a literal. The
    /// pattern leaves out .part files, but a player's own .mp4 in the folder is counted too.
    /// </summary>
    private static string[] CacheFiles(ScreensFixture f) => Directory.GetFiles(f.Folder, "*.mp4").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Steps 60 fps frames paced to the wall clock, as the window does, until the condition holds: the server and
    /// ffmpeg take wall time, and game time running ahead of them would show what no player sees.
    /// </summary>
    private static bool Until(ScreensFixture f, Func<bool> condition, double wallSeconds = 20, Action? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            // The limit is checked only after the condition has failed, so a condition that
            // already holds returns true without stepping a frame.
            if (clock.Elapsed.TotalSeconds > wallSeconds)
            {
                return false;
            }

            // Frame n is due at n * Dt of wall time: with Dt at 1/60, the frame after 120 stepped
            // ones waits for the 2 s mark. Early passes sleep and poll the condition again without
            // stepping; after a slow frame the loop catches up without sleeping.
            if (clock.Elapsed.TotalSeconds < frames * ScreensFixture.Dt)
            {
                Thread.Sleep(1);
                continue;
            }

            f.Frame();
            frames++;
            // Runs only after a stepped frame, not on sleeping passes, and before the condition is
            // checked again, so the last frame is observed too.
            eachFrame?.Invoke();
        }

        return true;
    }

    /// <summary>
    /// The condition never holds, so this runs out the full time and the false result is dropped.
    /// Tests use it before asserting that something did not happen, to give it time to show.
    /// </summary>
    private static void RunFor(ScreensFixture f, double wallSeconds) => Until(f, () => false, wallSeconds);

    /// <summary>A folder the test hands to more than one start of the game, removed at the end.</summary>
    private sealed class TempFolder(string prefix) : IDisposable
    {
        /// <summary>
        /// Inside this class the property hides System.IO.Path. The folder is created with the
        /// object, so a test can write files into it straight away.
        /// </summary>
        public string Path { get; } = TestScenes.NewFolder(prefix);

        public void Dispose() => TestScenes.DeleteFolder(Path);
    }

    /// <summary>The player picks a mode before the server answers, then backs out to the mode list: home stays hidden.</summary>
    private static void LeaveHomeForTheModeList(ScreensFixture f)
    {
        var home = f.Refs.UIManager.homePanel;
        f.Click(nameof(UIManager.OnHomePlay));
        f.Click(nameof(UIManager.OnNormal_1_Player));
        // NaN means the panel was still active when the limit ran out. Backing out before home is
        // hidden would not set up the state the callers need.
        Assert.False(float.IsNaN(f.Until(() => !home.activeSelf, 3f)));
        f.Click(nameof(UIManager.OnBackMatchingScreen));
        f.Step(1f);
        Assert.False(home.activeInHierarchy);
    }

    /// <summary>
    /// Counts finished transfers, not files in the cache: a download later refused as unplayable is
    /// logged here as well.
    /// </summary>
    private static int Downloaded(ScreensFixture f) => f.LogCount(LogLevel.Info, "video is downloaded");

    /// <summary>
    /// The bad bytes are both in the cache and behind the app's video address, so a second download
    /// would show up as a video request and a second playback as another ffmpeg start.
    /// </summary>
    [SkippableFact]
    public void A_cached_file_that_gives_no_picture_is_logged_once_removed_and_not_started_again()
    {
        VideoTools.RequireFfmpeg();
        using var server = new PromoTestServer();
        server.AddApp("1", "Hop Frog Rally", VideoTools.NotAVideo);
        using var temp = new TempFolder("tugofwool-badclip-");
        string folder = temp.Path;
        File.WriteAllBytes(Path.Combine(folder, "Hop Frog Rally.mp4"), VideoTools.NotAVideo);
        string wrapper = VideoTools.CountingFfmpeg(folder, out var runs);
        using var f = new ScreensFixture(configJson: server.ConfigJson, folder: folder);
        Video(f).videoPlayer.ffmpegPath = wrapper;
        string removed = "Cached video gave no picture and is removed: " + Cached(f, "Hop Frog Rally");

        // The wrapper records the arguments of whatever it is asked to run; only starts that
        // mention rawvideo count as playback.
        int Plays() => runs().Count(r => r.Contains("rawvideo", StringComparison.Ordinal));
        Assert.True(Until(f, () => f.Log.ContainsExact(LogLevel.Info, removed)), "no line for the bad clip; the player started ffmpeg " + Plays() + " times\n" + string.Join("\n", f.Log.Entries.Take(80).Select(e => e.Value)) + string.Join("\n", f.Scene.Exceptions));

        // The card shows an app's icon rather than an empty video frame.
        Assert.True(Until(f, () => f.Log.ContainsExact(LogLevel.Info, "Showad Image 22")));
        Assert.True(Video(f).CrossPromoObject.activeInHierarchy);
        Assert.NotSame(Video(f).myTexture, Video(f).VideoTexture.sprite);

        // Asking for a video again (the key, the periodic reset) finds nothing to play.
        f.Key(KeyCode.A);
        Video(f).ResetCrossPromo();
        // Two seconds give a wrongly repeated start time to reach the record before the counts
        // below are read.
        RunFor(f, 2);

        Assert.Equal(1, Plays());
        Assert.Equal(1, f.LogCount(LogLevel.Info, removed));
        Assert.False(File.Exists(Cached(f, "Hop Frog Rally")));
        Assert.False(Video(f).videoPlayer.isPlaying);
        Assert.Equal(0, server.VideoHits());

        f.AssertClean();
    }

    /// <summary>
    /// The fake clip is listed first, so the good one reaching the cache shows that a refusal does
    /// not end the queue.
    /// </summary>
    [SkippableFact]
    public void A_download_that_is_not_a_video_is_refused_before_it_enters_the_cache_and_the_next_goes_on()
    {
        VideoTools.RequireFfmpeg();
        using var server = new PromoTestServer();
        server.AddApp("1", "Fake Farm", VideoTools.NotAVideo);
        server.AddApp("2", "Bubble Barn", VideoTools.Clip);
        using var f = new ScreensFixture(configJson: server.ConfigJson);

        // Two, although one is refused: the line is logged before the content check decides.
        Assert.True(Until(f, () => Downloaded(f) == 2), string.Join("\n", f.Log.Entries.Select(e => e.Value)));

        Assert.Equal(new[] { "Bubble Barn.mp4" }, CacheFiles(f));
        Assert.Empty(Directory.GetFiles(f.Folder, "*.part"));
        Assert.Single(f.Log.Entries, e => e.Value.StartsWith("Not a playable video", StringComparison.Ordinal));
        Assert.Equal(1, server.Hits(PromoTestServer.VideoPath("1")));
        f.AssertClean();
    }

    /// <summary>
    /// Both rows follow the same path. Removing Zed leaves Alpine and Barn; Dune makes three; Echo
    /// pushes out Alpine; Alpine, now missing, is fetched again and pushes out Barn. Barn then
    /// finds only videos from this start. With a cap of 3 files it is not requested, giving 3
    /// requests; with 3.5 clips' worth of bytes its size counts only after the fetch, giving 4.
    /// </summary>
    [SkippableTheory]
    [InlineData(3, 1000, 3)] // the file cap stops the walk before the last download
    [InlineData(20, 3.5, 4)] // the byte cap refuses the last download once it is on disk
    public void The_cache_stays_within_its_caps_evicting_the_least_recently_used_and_forgets_unlisted_videos(int maxFiles, double maxClips, int expectedRequests)
    {
        VideoTools.RequireFfmpeg();
        using var server = new PromoTestServer();
        using var temp = new TempFolder("tugofwool-cap-");
        string folder = temp.Path;

        // A video of the player's own in the folder is none of the cache's business.
        File.WriteAllBytes(Path.Combine(folder, "Holiday.mp4"), VideoTools.Clip);

        // First start: three apps are cached; then they age, Alpine the oldest.
        foreach (var (id, name) in new[] { ("1", "Alpine Alp"), ("2", "Barn Boogie"), ("3", "Zed Gone") })
        {
            server.AddApp(id, name, VideoTools.Clip);
        }

        // The block closes the first start before the files' times are changed and a second start
        // opens the same folder.
        using (var first = new ScreensFixture(configJson: server.ConfigJson, folder: folder))
        {
            Assert.True(Until(first, () => Downloaded(first) == 3));
            Video(first).videoPlayer.Stop();
        }

        var now = DateTime.UtcNow;
        foreach (var (name, daysAgo) in new[] { ("Alpine Alp", 3), ("Barn Boogie", 2), ("Zed Gone", 1) })
        {
            // The last write time is what the cache ranks by when it evicts, so setting it fixes
            // the order whatever order the first start downloaded in.
            File.SetLastWriteTimeUtc(Path.Combine(folder, name + ".mp4"), now.AddDays(-daysAgo));
        }

        // Next start: Zed is gone from the catalogue and two new apps come first.
        server.ClearApps();
        foreach (var (id, name) in new[] { ("4", "Dune Dash"), ("5", "Echo Ewe"), ("1", "Alpine Alp"), ("2", "Barn Boogie") })
        {
            server.AddApp(id, name, VideoTools.Clip);
        }

        // The server outlives both starts and has already counted the first one's three downloads,
        // so they are subtracted below.
        int before = server.VideoHits();
        using var f = new ScreensFixture(configJson: server.ConfigJson, folder: folder);
        Video(f).cacheMaxFiles = maxFiles;
        Video(f).cacheMaxBytes = (long)(maxClips * VideoTools.Clip.Length);

        int most = 0;
        // Samples the folder after each frame to catch a cache that goes over its cap only
        // briefly. One is taken off for Holiday.mp4, which the cache does not own.
        bool walked = Until(f, () => f.Log.Entries.Any(e => e.Value.StartsWith("Video cache is full", StringComparison.Ordinal)), 20,
            () => most = Math.Max(most, CacheFiles(f).Length - 1));
        Assert.True(walked, string.Join("\n", f.Log.Entries.Select(e => e.Value)));
        RunFor(f, 0.5);

        // Zed goes at once; Alpine (oldest) is evicted before Barn; Barn, met last, finds no room.
        Assert.Equal(new[] { "Alpine Alp.mp4", "Dune Dash.mp4", "Echo Ewe.mp4", "Holiday.mp4" }, CacheFiles(f));
        Assert.True(most <= 3, "the cache held " + most + " files");
        // The log line ends with the file's path, so GetFileName on the whole line leaves just the
        // name.
        var evicted = f.Log.Entries.Where(e => e.Value.StartsWith("Least recently used video is evicted", StringComparison.Ordinal)).Select(e => Path.GetFileName(e.Value)).ToArray();
        Assert.Equal(new[] { "Alpine Alp.mp4", "Barn Boogie.mp4" }, evicted);
        Assert.Contains("Cached video no longer in the catalogue is removed: " + Cached(f, "Zed Gone"), f.Log.Entries.Select(e => e.Value));
        Assert.Equal(expectedRequests, server.VideoHits() - before);
        Assert.Single(f.Log.Entries, e => e.Value.StartsWith("Video cache is full", StringComparison.Ordinal));
        f.AssertClean();
    }

    /// <summary>
    /// The catalogue is held so that the disk is filled after the scene has started but before any
    /// download begins. Each video is 300 KiB and only about 64 KiB stays free, so the first one
    /// already fails.
    /// </summary>
    [SkippableFact]
    public void A_full_disk_is_told_apart_from_the_network_and_stops_the_downloads_with_one_line()
    {
        using var disk = SmallDisk.TryMount(512, out string reason);
        Needs.That(disk is not null, reason);
        using var server = new PromoTestServer(holdCatalogue: true);
        var big = new byte[300 * 1024];
        new Random(5).NextBytes(big);
        foreach (var id in new[] { "1", "2", "3" })
        {
            server.AddApp(id, "App " + id, big);
        }

        using var f = new ScreensFixture(configJson: server.ConfigJson, folder: disk!.Folder);
        f.Step(0.2f);
        disk.FillLeaving(64 * 1024);
        server.ReleaseCatalogue();

        Assert.True(Until(f, () => f.Log.Entries.Any(e => e.Value.StartsWith("Cannot write ", StringComparison.Ordinal))), string.Join("\n", f.Log.Entries.Select(e => e.Value)));
        RunFor(f, 1);
        // Asks for a promotion again after the failure; the single log line and single video
        // request below show that this does not restart the downloads.
        Video(f).LoadButtonCrossPromo();
        RunFor(f, 1);

        var line = Assert.Single(f.Log.Entries, e => e.Value.StartsWith("Cannot write ", StringComparison.Ordinal));
        Assert.EndsWith("; no more videos are downloaded until the next start", line.Value);
        Assert.Equal(1, server.VideoHits());
        Assert.Equal(0, Downloaded(f));
        // The trailing wildcard also catches partial files whose names carry something after .mp4.
        Assert.Empty(Directory.GetFiles(f.Folder, "*.mp4*"));
    }

    /// <summary>
    /// Releasing the catalogue only after home is hidden makes the whole download run without the
    /// card in view.
    /// </summary>
    [SkippableFact]
    public void A_catalogue_that_arrives_after_the_player_left_home_is_downloaded_and_its_card_shows_when_home_returns()
    {
        VideoTools.RequireFfmpeg();
        using var server = new PromoTestServer(holdCatalogue: true);
        server.AddApp("1", "Hop Frog Rally", VideoTools.Clip);
        server.AddApp("2", "Bubble Barn", VideoTools.Clip);
        using var f = new ScreensFixture(configJson: server.ConfigJson);
        var home = f.Refs.UIManager.homePanel;
        LeaveHomeForTheModeList(f);
        server.ReleaseCatalogue();

        Assert.True(Until(f, () => Downloaded(f) == 2 && f.Log.ContainsExact(LogLevel.Info, "Showad Image 22")), string.Join("\n", f.Log.Entries.Select(e => e.Value)));
        Assert.Equal(2, Video(f).videoCPDR!.crosspromodata.Count);
        Assert.Equal(new[] { "Bubble Barn.mp4", "Hop Frog Rally.mp4" }, CacheFiles(f));
        // Which app the card picks is left open, so the hits are summed: one icon is fetched, for
        // one of the two apps.
        Assert.Equal(1, server.Hits(PromoTestServer.IconPath("1")) + server.Hits(PromoTestServer.IconPath("2")));
        Assert.False(home.activeInHierarchy);

        f.Click(nameof(UIManager.OnSelectModeHome));
        Assert.True(Video(f).CrossPromoObject.activeInHierarchy);
        Assert.NotEmpty(Video(f).GameNameText.text);
        f.AssertClean();
    }

    /// <summary>
    /// Both clips are in the folder before the start, so the scene meets them as cached files and
    /// could play them at once.
    /// </summary>
    [SkippableFact]
    public void Cached_videos_met_while_home_is_hidden_start_no_ffmpeg_until_the_card_is_seen()
    {
        VideoTools.RequireFfmpeg();
        using var server = new PromoTestServer(holdCatalogue: true);
        server.AddApp("1", "Hop Frog Rally", VideoTools.Clip);
        server.AddApp("2", "Bubble Barn", VideoTools.Clip);
        using var temp = new TempFolder("tugofwool-hidden-");
        File.WriteAllBytes(Path.Combine(temp.Path, "Hop Frog Rally.mp4"), VideoTools.Clip);
        File.WriteAllBytes(Path.Combine(temp.Path, "Bubble Barn.mp4"), VideoTools.Clip);
        string wrapper = VideoTools.CountingFfmpeg(temp.Path, out var runs);
        using var f = new ScreensFixture(configJson: server.ConfigJson, folder: temp.Path);
        Video(f).videoPlayer.ffmpegPath = wrapper;
        int Plays() => runs().Count(r => r.Contains("rawvideo", StringComparison.Ordinal));

        LeaveHomeForTheModeList(f);
        server.ReleaseCatalogue();

        // Both cached files have been met by now, so the zero below is not just a catalogue that
        // has yet to arrive.
        Assert.True(Until(f, () => f.LogCount(LogLevel.Info, "video is available") == 2));
        RunFor(f, 1);
        Assert.Equal(0, Plays());

        f.Click(nameof(UIManager.OnSelectModeHome));
        Assert.True(Until(f, () => Video(f).videoPlayer.FramesShown > 0), "no frame reached the card; ffmpeg started " + Plays() + " times");
        Assert.True(Video(f).CrossPromoObject.activeInHierarchy);
        // One start for two cached clips: only the clip on the card is played.
        Assert.Equal(1, Plays());
        f.AssertClean();
    }
}
