/*
 * Drives HttpService over real loopback connections and checks what a finished request reports. A
 * typical test scripts the server's reply in a handler, starts a request, polls it with WaitDone
 * and then reads Error, the fault flags, the body and any files left on disk. The flags separate
 * kinds of failure: network for transport faults, caps and timeouts, HTTP for error statuses, and
 * rejected for a download its own check refuses. Small caps and timeouts are injected through
 * HttpLimits.With. Requests finish in the background, so results should be read only after IsDone.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TugOfWool.Engine.Platform;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Engine.Tests.Platform;

public class HttpServiceTests
{
    /// <summary>
    /// Polls every 2 ms and fails the test after 15 seconds, which is longer than the limits set
    /// through With, so a request's own timeout shows up as its error first. Returns the same
    /// request so that calls can be chained.
    /// </summary>
    private static HttpRequest WaitDone(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "request did not finish: " + request);
            Thread.Sleep(2);
        }

        return request;
    }

    [Fact]
    public void A_form_post_sends_a_urlencoded_body_and_returns_the_reply()
    {
        using var server = new LoopbackHttpServer((request, stream, token) => LoopbackHttpServer.Reply(stream, "200 OK", "{\"data\":[]}", token, "application/json"));
        var fields = new List<KeyValuePair<string, string>>
        {
            new("AppStoreId", "0"),
            new("name", "Zoë & co=1"),
        };

        var request = WaitDone(new HttpService().PostForm(server.Url("/crosspromo"), fields, HttpKind.Catalogue));

        // An empty Error is how a request reports success.
        Assert.Equal(string.Empty, request.Error);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"data\":[]}", request.Text);
        // Exactly one received request also shows that the post was not sent twice.
        var received = Assert.Single(server.Received);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/crosspromo", received.Path);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("TugOfWool/" + AppVersion.Current, received.Headers["User-Agent"]);
        // Form encoding turns a space into "+", "&" into %26 and "=" into %3D, while "ë" becomes
        // its two UTF-8 bytes, %C3%AB. The fields keep the order of the list.
        Assert.Equal("AppStoreId=0&name=Zo%C3%AB+%26+co%3D1", received.BodyText);
    }

    [Fact]
    public void A_404_is_an_http_error_with_the_status_line_and_keeps_the_body()
    {
        using var server = new LoopbackHttpServer((request, stream, token) => LoopbackHttpServer.Reply(stream, "404 Not Found", "no such app", token));

        var request = WaitDone(new HttpService().Get(server.Url("/missing"), HttpKind.Text));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.True(request.IsHttpError);
        // A complete reply did arrive, so this is not a network fault, and the body stays readable
        // for callers that want the server's explanation.
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("no such app", request.Text);
    }

    [Fact]
    public void A_status_without_reason_phrase_gets_the_standard_one()
    {
        // The status line ends after "503 " with no phrase, so "Service Unavailable" in the error
        // has to come from the client's side.
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
            await stream.WriteAsync(LoopbackHttpServer.Head("503 ", "Content-Length: 0", "Connection: close"), token));

        var request = WaitDone(new HttpService().Get(server.Url("/"), HttpKind.Text));

        Assert.Equal("HTTP/1.1 503 Service Unavailable", request.Error);
    }

    [Fact]
    public void A_body_over_the_cap_without_content_length_fails_while_streaming()
    {
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            // Without a Content-Length the client cannot know the size in advance and has to count
            // while reading.
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Content-Type: application/json", "Connection: close"), token);
            var chunk = new byte[512];
            // Forty chunks of 512 bytes make 20480. Eight of them fill the cap of 4096 exactly, so
            // the ninth is the one that breaks it.
            for (int i = 0; i < 40; i++)
            {
                await stream.WriteAsync(chunk, token);
            }
        });
        var limits = HttpLimits.Default.With(HttpKind.Catalogue, 4096, TimeSpan.FromSeconds(10));

        var request = WaitDone(new HttpService(limits).Get(server.Url("/big"), HttpKind.Catalogue));

        Assert.Equal("Response too large (limit 4096 bytes)", request.Error);
        Assert.True(request.IsNetworkError);
        // What was read before the cap was hit is discarded, so callers never see a truncated
        // body.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_declared_length_over_the_cap_fails_before_the_body()
    {
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            // The declared 2000000 bytes exceed the text limit of 1048576. The server then sends
            // no body, so this error can only come from the header.
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Content-Length: 2000000"), token);
            await Task.Delay(TimeSpan.FromSeconds(5), token);
        });

        var request = WaitDone(new HttpService().Get(server.Url("/declared"), HttpKind.Text));

        Assert.Equal("Response too large (limit 1048576 bytes)", request.Error);
    }

    [Fact]
    public void The_overall_timeout_covers_a_stalled_body()
    {
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Content-Length: 100"), token);
            // The headers and 10 of the 100 promised bytes arrive at once, so a timeout that
            // covered only the wait for headers would never fire.
            await stream.WriteAsync(new byte[10], token);
            await Task.Delay(TimeSpan.FromSeconds(10), token);
        });
        var limits = HttpLimits.Default.With(HttpKind.Text, 1 << 20, TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();

        var request = WaitDone(new HttpService(limits).Get(server.Url("/slow"), HttpKind.Text));

        Assert.Equal("Request timeout", request.Error);
        Assert.True(request.IsNetworkError);
        // The server stalls for 10 seconds, so finishing in under 5 shows that the 300 ms limit
        // ended the request and not the server.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_refused_connection_says_it_cannot_connect()
    {
        // Bound but never listening: connections are refused, and no other process can take the port meanwhile.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 asks the system for any free port; the number it chose is read back on the next
        // line.
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port;

        var request = WaitDone(new HttpService().Get("http://127.0.0.1:" + port + "/", HttpKind.Text));

        Assert.Equal("Cannot connect to destination host", request.Error);
        Assert.True(request.IsNetworkError);
        // Zero means that no status was ever received.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task An_aborted_request_completes_with_an_error()
    {
        // Asynchronous continuations keep the rest of the test from running inside the server's
        // handler when it sets the result.
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            arrived.TrySetResult();
            await Task.Delay(TimeSpan.FromSeconds(10), token);
        });
        var request = new HttpService().Get(server.Url("/hang"), HttpKind.Text);

        // Aborted once the server holds the request, not after a guessed pause.
        await arrived.Task.WaitAsync(TimeSpan.FromSeconds(15));
        request.Abort();

        Assert.Equal("Request aborted", WaitDone(request).Error);
    }

    /// <summary>
    /// The rows include another scheme, a relative path, a missing scheme, a leading space and a
    /// line break inside the host. On Unix, .NET can read "/crosspromo" as an absolute file path,
    /// so the scheme has to be checked as well as absoluteness.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://example.com/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/crosspromo")]
    [InlineData("example.com/x")]
    [InlineData(" http://example.com/")]
    [InlineData("http://exa\nmple.com/")]
    public void Addresses_other_than_absolute_http_complete_at_once_with_an_error(string url)
    {
        var service = new HttpService();
        // All three ways to start a request must refuse the address. There is no WaitDone here
        // because IsDone has to be true as soon as the call returns.
        foreach (var request in new[]
        {
            service.Get(url, HttpKind.Text),
            service.PostForm(url, new List<KeyValuePair<string, string>>(), HttpKind.Catalogue),
            service.Download(url, Path.Combine(Path.GetTempPath(), "never-" + Guid.NewGuid().ToString("N")), HttpKind.Video),
        })
        {
            Assert.True(request.IsDone);
            Assert.True(request.IsNetworkError);
            Assert.StartsWith("Invalid URL", request.Error);
        }
    }

    [Fact]
    public void A_download_goes_through_a_part_file_and_lands_whole()
    {
        byte[] video = new byte[300_000];
        // Seeded random bytes make a lost, repeated or reordered chunk show up in the final
        // comparison.
        new Random(5).NextBytes(video);
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Content-Type: video/mp4", "Connection: close"), token);
            // Sends four full chunks of 65536 bytes and a last one of 37856, which Math.Min cuts
            // to size.
            for (int at = 0; at < video.Length; at += 65536)
            {
                await stream.WriteAsync(video.AsMemory(at, Math.Min(65536, video.Length - at)), token);
            }
        });
        using var dir = new TempFolder();
        // The "videos" folder is not created here, so the download has to create it.
        string destination = Path.Combine(dir.Path, "videos", "Hop Frog Rally.mp4");

        var request = WaitDone(new HttpService().Download(server.Url("/v.mp4"), destination, HttpKind.Video));

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(destination, request.FilePath);
        Assert.Equal(video, File.ReadAllBytes(destination));
        Assert.False(File.Exists(destination + ".part"));
        // The body went to disk, so it is not kept in memory as well.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_failed_download_leaves_the_destination_untouched_and_no_part_file()
    {
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            // Promises more than it sends, then hangs up.
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Content-Length: 100000", "Connection: close"), token);
            await stream.WriteAsync(new byte[20000], token);
        });
        using var dir = new TempFolder();
        string destination = dir.File("app.mp4");
        // An existing file at the destination makes it visible if a broken download were to
        // overwrite or delete it.
        File.WriteAllText(destination, "old video");

        var request = WaitDone(new HttpService().Download(server.Url("/cut"), destination, HttpKind.Video));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Connection closed before the response was complete", request.Error);
        Assert.Equal("old video", File.ReadAllText(destination));
        // The old video is the only file left, so the partial one was cleaned up.
        Assert.Equal(new[] { destination }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_download_its_check_refuses_is_not_renamed_and_says_why_apart_from_network_faults()
    {
        // The header claims video/mp4 while the body is HTML, so only a look at the content can
        // tell that the file is wrong.
        using var server = new LoopbackHttpServer((request, stream, token) => LoopbackHttpServer.Reply(stream, "200 OK", "<html>not a video</html>", token, "video/mp4"));
        using var dir = new TempFolder();
        string destination = dir.File("app.mp4");
        string? seen = null;

        // The check receives the path of the finished part file before it is renamed, and the text
        // it returns becomes the request's Error.
        var request = WaitDone(new HttpService().Download(server.Url("/v.mp4"), destination, HttpKind.Video, part =>
        {
            seen = File.ReadAllText(part);
            return "Not a playable video";
        }));

        Assert.Equal("<html>not a video</html>", seen);
        Assert.Equal("Not a playable video", request.Error);
        // A refusal has its own flag, so a caller can tell a bad file from a failed connection or
        // a failed write.
        Assert.True(request.IsRejected);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsWriteError);
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_download_over_the_cap_writes_nothing()
    {
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Connection: close"), token);
            // Sends 65536 bytes against a cap of 10000, which the tenth chunk passes at 10240.
            for (int i = 0; i < 64; i++)
            {
                await stream.WriteAsync(new byte[1024], token);
            }
        });
        using var dir = new TempFolder();
        var limits = HttpLimits.Default.With(HttpKind.Video, 10_000, TimeSpan.FromSeconds(10));

        var request = WaitDone(new HttpService(limits).Download(server.Url("/huge"), dir.File("app.mp4"), HttpKind.Video));

        Assert.Equal("Response too large (limit 10000 bytes)", request.Error);
        // Neither the destination nor a part file may remain, even though some bytes arrived
        // before the cap was reached.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_download_answered_404_creates_no_file()
    {
        using var server = new LoopbackHttpServer((request, stream, token) => LoopbackHttpServer.Reply(stream, "404 Not Found", "gone", token));
        using var dir = new TempFolder();

        var request = WaitDone(new HttpService().Download(server.Url("/gone.mp4"), dir.File("gone.mp4"), HttpKind.Video));

        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.True(request.IsHttpError);
        // The body of an error reply must not be saved under the video's name.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Redirects_are_followed_up_to_three_times()
    {
        using var server = new LoopbackHttpServer((request, stream, token) =>
        {
            // The path is a counter: each number below 10 redirects to the next one, and 10
            // answers with the text.
            int hop = int.Parse(request.Path.TrimStart('/'), System.Globalization.CultureInfo.InvariantCulture);
            return hop < 10
                ? WriteRedirect(stream, "/" + (hop + 1), token)
                : LoopbackHttpServer.Reply(stream, "200 OK", "end", token);
        });
        var service = new HttpService();

        // From 7 the chain 8, 9, 10 takes exactly three redirects and reaches the end. From 1 the
        // third redirect leads to 4, whose own 302 is no longer followed.
        var near = WaitDone(service.Get(server.Url("/7"), HttpKind.Text));
        var far = WaitDone(service.Get(server.Url("/1"), HttpKind.Text));

        Assert.Equal("end", near.Text);
        // Once the allowance is used up, the last redirect is returned as it stands and reported
        // like any other unsuccessful status.
        Assert.Equal("HTTP/1.1 302 Found", far.Error);
    }

    /// <summary>
    /// An empty body and a closed connection complete each hop, so the client has nothing left to
    /// read before it follows the Location.
    /// </summary>
    private static async Task WriteRedirect(NetworkStream stream, string location, CancellationToken token)
        => await stream.WriteAsync(LoopbackHttpServer.Head("302 Found", "Location: " + location, "Content-Length: 0", "Connection: close"), token);

    [Fact]
    public void Text_is_decoded_as_utf8()
    {
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            // The body starts with the three-byte UTF-8 mark, which must not appear in Text.
            // Content-Length counts bytes and not characters: 3 for the mark and 4 for "Zoë", 7 in
            // all. No charset is sent, so UTF-8 has to be the client's own choice.
            byte[] body = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("Zoë")).ToArray();
            await stream.WriteAsync(LoopbackHttpServer.Head("200 OK", "Content-Length: " + body.Length), token);
            await stream.WriteAsync(body, token);
        });

        Assert.Equal("Zoë", WaitDone(new HttpService().Get(server.Url("/"), HttpKind.Text)).Text);
    }
}
