/*
 * Runs a coroutine that yields an HTTP request against a loopback server whose reply the test
 * holds back. Two completion sources order the steps: one tells the test that the request arrived,
 * the other lets the server answer. Between them the test steps frames by hand and reads a log
 * stamped with frame numbers, once with the owner's clock running and once with it held.
 */
using System.Collections;
using System.Diagnostics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Tests.Core;
using TugOfWool.Engine.Timing;
using TugOfWool.Tests.Shared;

namespace TugOfWool.Engine.Tests.Platform;

/// <summary>A routine waits on an HTTP request the way it waits on any other pending operation.</summary>
public class RequestRoutineTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The first entry is logged before the yield and the second only on resuming, so the log shows
    /// exactly when the routine ran.
    /// </summary>
    private static IEnumerator Fetch(HttpRequest request, List<string> log, GameScene scene)
    {
        log.Add("sent@" + scene.Time.frameCount);
        yield return request;
        log.Add(request.Text + "@" + scene.Time.frameCount);
    }

    private static void WaitDone(HttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "request did not finish: " + request.Url);
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_routine_resumes_on_the_first_frame_after_its_request_is_done_and_not_while_its_clock_is_held(bool held)
    {
        // Asynchronous continuations keep SetResult from running the waiting side inline on the
        // thread that calls it.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (request, stream, token) =>
        {
            arrived.TrySetResult();
            await release.Task.WaitAsync(token);
            await LoopbackHttpServer.Reply(stream, "200 OK", "reply", token);
        });
        var scene = new GameScene();
        var clock = scene.CreateClock("match");
        var owner = new GameObject(scene, "owner") { clock = clock }.AddComponent<Probe>();
        var log = new List<string>();
        var request = new HttpService().Get(server.Url("/x"), HttpKind.Text);

        var routine = owner.StartCoroutine(Fetch(request, log, scene));
        await arrived.Task.WaitAsync(TimeSpan.FromSeconds(15));
        for (int i = 0; i < 5; i++)
        {
            scene.Frame(Dt);
        }

        // Five frames passed with the reply withheld, so only the entry from the start at frame 0
        // may exist.
        Assert.Equal(new[] { "sent@0" }, log);
        if (held)
        {
            clock.Hold();
        }

        release.SetResult();
        WaitDone(request);
        if (held)
        {
            // The request is already done here, so only the held clock can keep the routine
            // waiting.
            scene.Frame(Dt);
            scene.Frame(Dt);
            Assert.Equal(new[] { "sent@0" }, log);
            clock.Release();
        }

        scene.Frame(Dt);
        // Comparing with the current frame count proves the resume happened in this very frame, in
        // both cases.
        Assert.Equal(new[] { "sent@0", "reply@" + scene.Time.frameCount }, log);
        Assert.True(routine.IsDone);
    }
}
