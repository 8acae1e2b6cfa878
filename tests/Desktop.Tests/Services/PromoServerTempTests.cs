/*
 * Runs a promotion server as a separate process with a private folder as its temporary folder,
 * then looks at what remains there once it has stopped. Each test first fetches a clip through
 * FetchVideo, so the server has had to make one, then calls Stop, and only then lists the folder
 * with Left. xunit builds a new instance for each test, so _temp is not shared between them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Desktop.Tests.Services;

/// <summary>
/// The promotion server makes its clips in the temporary folder: a run that ends leaves nothing there, and the
/// folders of servers that were killed are removed by the next server, never those of one still running.
/// </summary>
[ParallelSafe]
public sealed class PromoServerTempTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tow-promo-run-").FullName;

    [SkippableFact]
    public void A_server_stopped_after_serving_its_videos_leaves_its_temporary_folder_empty()
    {
        Needs.Tools("ffmpeg", "ffmpeg");
        using var server = PromoServerProcess.StartIn(_temp);
        foreach (int id in new[] { 1, 2 })
        {
            Assert.True(FetchVideo(server, id) > 1000, "video " + id + " is too small\n" + server.Output);
        }

        Assert.True(server.Stop(TimeSpan.FromSeconds(20)) == 0, "the server did not stop cleanly on SIGTERM\n" + server.Output);
        Assert.True(Left().Count == 0, "left behind: " + string.Join(", ", Left()) + "\n" + server.Output);
    }

    [SkippableFact]
    public void The_clip_folder_of_a_killed_server_is_removed_by_the_next_and_a_running_ones_is_kept()
    {
        Needs.Tools("ffmpeg", "ffmpeg");
        int ended = EndedProcessId();
        // The process id in the name tells the two planted folders apart: this one names a process
        // that has ended, the other one that is alive.
        string stale = Path.Combine(_temp, "tugofwool-promo-" + ended + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(stale);
        // With a file inside, the folder can't be removed by a plain non-recursive delete.
        File.WriteAllBytes(Path.Combine(stale, "1.mp4.part"), new byte[100]);
        // This test process plays the running server, since it is sure to be alive for the whole
        // test.
        string running = Path.Combine(_temp, "tugofwool-promo-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(running);

        using var server = PromoServerProcess.StartIn(_temp);
        Assert.True(FetchVideo(server, 1) > 1000, server.Output);
        Assert.True(server.Stop(TimeSpan.FromSeconds(20)) == 0, "the server did not stop cleanly on SIGTERM\n" + server.Output);

        Assert.False(Directory.Exists(stale), "the killed server's folder is still there\n" + server.Output);
        Assert.Contains("Removed the video folder " + stale + " of a server that has ended", server.Output, StringComparison.Ordinal);
        Assert.True(Directory.Exists(running), "the folder of a server still running was removed");
        // Removed by the test itself so that Left counts only what the server left. The
        // non-recursive delete also throws if anything was put inside.
        Directory.Delete(running);
        Assert.True(Left().Count == 0, "left behind: " + string.Join(", ", Left()) + "\n" + server.Output);
    }

    /// <summary>
    /// Runs after the test method has returned, so its server is already disposed of by then.
    /// </summary>
    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// Directories are listed as well as files, so even an empty clip folder counts as left behind.
    /// </summary>
    private List<string> Left() => Directory.EnumerateFileSystemEntries(_temp, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(_temp, p)).ToList();

    /// <summary>The clip's length once made (the server answers 503 while it is still being made).</summary>
    private static int FetchVideo(PromoServerProcess server, int id)
    {
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var reply = http.GetAsync(server.BaseUrl + "/videos/" + id + ".mp4").GetAwaiter().GetResult();
            // Any status but 503 ends the wait at once. After 60 seconds a 503 gets here too and
            // fails the assertion below, so the loop can't run for ever.
            if (reply.StatusCode != HttpStatusCode.ServiceUnavailable || clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                return reply.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult().Length;
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>The id of a process that has ended, as a killed server's would be.</summary>
    private static int EndedProcessId()
    {
        using var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
