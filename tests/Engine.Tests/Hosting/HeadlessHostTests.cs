/*
 * Runs HeadlessHost over a FakeGameHost with short input scripts and checks the exit code, the
 * number of frames, the recorded events, the log and the dump output. Nearly all tests go through
 * Run, which builds the game, applies the test's changes, parses the script and runs the host to
 * its end. Expected frame numbers follow from the time and the rate: a command at time t is
 * applied at a frame boundary, so its direct effects carry the number of the frame just finished,
 * while input shows in the next one.
 */
using System.Diagnostics;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private static (int Code, FakeGameHost Game, string Output, HeadlessHost Host) Run(string script, double? seconds = 1, Action<FakeGameHost>? setUp = null, bool strict = false, string? start = null, int seed = 0, double fps = 60)
    {
        var game = new FakeGameHost(seed);
        // Changes are made before the host exists, so they are in place for the first frame.
        setUp?.Invoke(game);
        var output = new StringWriter();
        var host = new HeadlessHost(game, new HeadlessOptions
        {
            Seconds = seconds,
            Fps = fps,
            Strict = strict,
            Script = InputScript.Parse(script),
            StartType = start,
        }, output);
        int code = host.Run();
        return (code, game, output.ToString(), host);
    }

    [Fact]
    public void Input_commands_reach_the_first_frame_that_starts_at_or_after_their_time()
    {
        // Frame k runs from (k-1)/60 to k/60: a command at 0.26 s is queued at the boundary 16/60 and seen by frame 17.
        var (code, game, _, host) = Run("0 tap 10 20\n0.5 key Escape\n0.26 tap 30 40\n0.5 lane top 2\n");
        Assert.Equal(HostExitCodes.Ok, code);
        Assert.Equal(60, host.FramesRun);
        // The Escape line stands before the 0.26 tap in the script yet comes after it here, as
        // commands are ordered by time. The lane command becomes a touch at the point LaneTapPoint
        // gives for top lane 2.
        Assert.Equal(new[] { "1 touch 10 20", "17 touch 30 40", "31 touch 200 1500", "31 down Escape", "32 up Escape" }, game.Recorder.Events);
    }

    [Fact]
    public void Commands_due_at_the_same_boundary_apply_in_file_order_and_earlier_times_first()
    {
        // 0.05 s is boundary 3 and 0.1 s boundary 6, so the clicks land in frames 4 and 7. The
        // three at 0.1 must keep their order, so sorting by time has to be stable.
        var (code, game, _, _) = Run("0.1 click OnPick 1\n0.1 click OnPick 2\n0.05 click OnPick 3\n0.1 click OnPlay\n");
        Assert.Equal(HostExitCodes.Ok, code);
        // A click is pressed and released at the UI step of the next frame, as a person's.
        Assert.Equal(new[] { "4 click OnPick 3", "7 click OnPick 1", "7 click OnPick 2", "7 click OnPlay" }, game.Recorder.Events);
    }

    [Fact]
    public void A_click_with_no_active_button_logs_an_error_and_ends_the_run_with_code_2()
    {
        // OnPick 9 is bound only on a button inside an inactive panel.
        var (code, game, _, host) = Run("0.1 click OnPlay\n0.2 click OnPick 9\n0.5 click OnPlay\n");
        Assert.Equal(HostExitCodes.BadInput, code);
        // 0.2 s is 12 frames. The run stops at that boundary, so the valid click at 0.5 never
        // happens.
        Assert.Equal(12, host.FramesRun);
        Assert.Equal(new[] { "7 click OnPlay" }, game.Recorder.Events);
        Assert.True(game.Sink.ContainsExact(LogLevel.Error, "Script line 2 (0.2 click OnPick 9): no active button is bound to OnPick with argument 9"));
    }

    [Fact]
    public void A_button_that_is_not_interactable_cannot_be_clicked_and_the_error_says_so()
    {
        var (code, game, _, _) = Run("0.1 click OnPlay\n", setUp: g => g.Scene.Find("playButton")!.GetComponent<TugOfWool.Engine.UI.Button>()!.interactable = false);
        Assert.Equal(HostExitCodes.BadInput, code);
        Assert.Empty(game.Recorder.Events);
        Assert.True(game.Sink.ContainsExact(LogLevel.Error, "Script line 1 (0.1 click OnPlay): no active button is bound to OnPlay (the one on 'playButton' is not interactable)"));
    }

    [Fact]
    public void Type_focuses_the_field_and_replaces_its_text_and_slider_fires_value_changed()
    {
        var (code, game, _, _) = Run("0.1 type playerInput Zoë Łukasz\n0.2 slider musicSlider 0.25\n0.3 slider musicSlider 7\n0.4 type playerInput\n");
        Assert.Equal(HostExitCodes.Ok, code);
        // Typing and sliding call their handlers at the boundary itself, so 0.1 s gives frame 6,
        // where a click would give 7. The slider value 7 is clamped to 1, and type without text
        // clears the field.
        Assert.Equal(new[] { "6 name 'Zoë Łukasz' focused=True", "12 volume 0.25", "18 volume 1", "24 name '' focused=True" }, game.Recorder.Events);
    }

    [Theory]
    [InlineData("0.1 type nobody hi", "no object named 'nobody'")]
    [InlineData("0.1 type hiddenInput hi", "the object 'hiddenInput' is not active")]
    [InlineData("0.1 slider playerInput 1", "'playerInput' has no enabled slider")]
    [InlineData("0.1 type musicSlider hi", "'musicSlider' has no enabled text field")]
    [InlineData("0.1 lane bottom 9", "unsupported: the game gives no tap point for that lane")]
    [InlineData("0.1 start CRAZY_9_PLAYER", "unknown game type CRAZY_9_PLAYER")]
    public void A_command_the_scene_or_game_cannot_serve_logs_an_error_and_ends_the_run_with_code_2(string line, string error)
    {
        // The second line is valid and would record a click, so the empty event list shows that
        // the run ended at the first error.
        var (code, game, _, host) = Run(line + "\n0.5 click OnPlay\n");
        Assert.Equal(HostExitCodes.BadInput, code);
        Assert.Equal(6, host.FramesRun);
        string reason = "Script line 1 (" + line + "): " + error;
        Assert.Equal(reason, host.StopReason);
        Assert.True(game.Sink.ContainsExact(LogLevel.Error, reason), string.Join("\n", game.Sink.Lines));
        Assert.Empty(game.Recorder.Events);
    }

    [Fact]
    public void Key_presses_last_two_frames_and_letters_and_digits_type_their_character()
    {
        var (_, game, _, _) = Run("0 key A\n0.1 key Digit3\n0.2 key Return\n");
        // Each press is down in one frame and up in the next: 0.1 s gives 7 and 8. Return adds no
        // text entry, and the letter A arrives as a lower-case a.
        Assert.Equal(new[] { "1 down A", "1 text a", "2 up A", "7 down Alpha3", "7 text 3", "8 up Alpha3", "13 down Return", "14 up Return" }, game.Recorder.Events);
    }

    [Fact]
    public void Start_calls_the_game_hook_and_the_start_option_runs_after_the_first_frame()
    {
        var (code, game, _, _) = Run("0.5 start NORMAL_1_PLAYER\n", start: "NORMAL_1_PLAYER");
        Assert.Equal(HostExitCodes.Ok, code);
        // The start option is served once frame 1 is over; the script's start at 0.5 s comes after
        // frame 30.
        Assert.Equal(new[] { "NORMAL_1_PLAYER@1", "NORMAL_1_PLAYER@30" }, game.Started);
    }

    [Fact]
    public void A_start_option_the_game_refuses_ends_the_run_with_code_2()
    {
        var (code, game, _, host) = Run(string.Empty, start: "NOPE");
        Assert.Equal(HostExitCodes.BadInput, code);
        Assert.Equal(1, host.FramesRun);
        Assert.True(game.Sink.ContainsExact(LogLevel.Error, "--start NOPE: unknown game type NOPE"));
        Assert.Equal("--start NOPE: unknown game type NOPE", host.StopReason);
    }

    [Fact]
    public void Dump_prints_one_line_per_command_including_one_due_at_the_very_end()
    {
        // The run lasts 1 s by default, so the second dump is due exactly when it ends and must
        // still be applied after frame 60.
        var (code, _, output, _) = Run("0.5 dump\n1 dump\n");
        Assert.Equal(HostExitCodes.Ok, code);
        Assert.Equal("DUMP {\"time\":0.5,\"frame\":30}\nDUMP {\"time\":1,\"frame\":60}\n", output);
    }

    [Fact]
    public void A_dump_spread_over_lines_is_printed_on_one_and_a_bad_one_is_an_error()
    {
        var (_, _, output, _) = Run("0 dump\n", setUp: g => g.Dump = () => "{\n  \"name\": \"Zoë\",\n  \"n\": [1, 2]\n}");
        // Only the white space between JSON tokens goes; the text inside strings, with its
        // non-ASCII letter, stays as it was.
        Assert.Equal("DUMP {\"name\":\"Zoë\",\"n\":[1,2]}\n", output);

        // At frame 0 the game answers a JSON array, which is valid JSON but no object, and later
        // null. Both are logged as errors, yet the code stays Ok: a failed dump does not end the
        // run as a failed click does.
        var (code, game, bad, _) = Run("0 dump\n0.1 dump\n", setUp: g => g.Dump = () => g.Scene.Time.frameCount == 0 ? "[1]" : null);
        Assert.Equal(HostExitCodes.Ok, code);
        Assert.Empty(bad);
        Assert.True(game.Sink.Contains(LogLevel.Error, "Script line 1 (0 dump): the game's dump is not a JSON object"));
        Assert.True(game.Sink.ContainsExact(LogLevel.Error, "Script line 2 (0.1 dump): unsupported: the game has no state dump"));
    }

    [Fact]
    public void Commands_after_the_end_are_reported_as_not_applied()
    {
        var (code, game, output, _) = Run("0.5 dump\n3 dump\n");
        Assert.Equal(HostExitCodes.Ok, code);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(game.Sink.ContainsExact(LogLevel.Warning, "Script line 2 (3 dump): not applied, the run ended at 1 s"));
    }

    [Fact]
    public void Without_seconds_the_run_lasts_until_the_last_command_and_at_least_one_frame()
    {
        // The last command sets the length: 0.25 s at 60 frames a second is 15 frames. An empty
        // script would give none, so the minimum of one applies.
        var (_, _, output, host) = Run("0.25 dump\n", seconds: null);
        Assert.Equal(15, host.FramesRun);
        Assert.Equal("DUMP {\"time\":0.25,\"frame\":15}\n", output);

        var (_, _, _, empty) = Run(string.Empty, seconds: null);
        Assert.Equal(1, empty.FramesRun);
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(24, 24)]
    [InlineData(60, 60)]
    public void The_frame_rate_sets_the_frame_count_and_step(double fps, int frames)
    {
        var (_, game, _, host) = Run(string.Empty, seconds: 1, fps: fps);
        Assert.Equal(frames, host.FramesRun);
        // The equality is exact, so the host's step must round as this does: divide in double,
        // then narrow to float.
        Assert.Equal((float)(1 / fps), game.Scene.Time.deltaTime);
    }

    [Fact]
    public void The_same_seed_and_script_repeat_to_the_bit_and_another_seed_differs()
    {
        const string script = "0 tap 1 2\n0.3 click OnPlay\n0.6 dump\n1 key Escape\n2 dump\n";
        // Joins log, events and dump output into one string, so a difference in any of them breaks
        // the equality. DrawEvery puts a random draw into the log every 7 frames, which is what
        // makes another seed visible.
        string Once(int seed)
        {
            var (code, game, output, _) = Run(script, seconds: 2, seed: seed, setUp: g => g.Recorder.DrawEvery = 7);
            Assert.Equal(HostExitCodes.Ok, code);
            return string.Join("\n", game.Sink.Lines) + "\n--\n" + string.Join("\n", game.Recorder.Events) + "\n--\n" + output;
        }

        string a = Once(42);
        Assert.Equal(a, Once(42));
        Assert.NotEqual(a, Once(43));
        Assert.Contains("frame 7 draw ", a);
    }

    [Fact]
    public void A_logged_exception_fails_only_a_strict_run()
    {
        var (lax, _, _, laxHost) = Run(string.Empty, setUp: g => g.Recorder.ThrowInUpdate = true);
        Assert.Equal(HostExitCodes.Ok, lax);
        Assert.Equal(60, laxHost.FramesRun);

        // The recorder throws only in frame 3, so the strict run reports exactly one exception;
        // the lax run above still completes its 60 frames.
        var (strict, game, _, _) = Run(string.Empty, strict: true, setUp: g => g.Recorder.ThrowInUpdate = true);
        Assert.Equal(HostExitCodes.StrictFailure, strict);
        Assert.True(game.Sink.Contains(LogLevel.Error, "recorder fails on purpose"));
        Assert.True(game.Sink.ContainsExact(LogLevel.Error, "Strict run: 1 exception(s) were logged"));
    }

    [Fact]
    public void An_exception_from_a_game_hook_is_logged_and_counts_in_a_strict_run()
    {
        // Unlike a refused start, which ends the run with BadInput, a hook that throws is logged
        // and the run goes on for all 60 frames; only the strict check changes the code.
        var (code, game, _, host) = Run("0.1 start THROW\n", strict: true);
        Assert.Equal(HostExitCodes.StrictFailure, code);
        Assert.Equal(60, host.FramesRun);
        Assert.True(game.Sink.Contains(LogLevel.Error, "Script line 1 (0.1 start THROW): exception: System.InvalidOperationException: start broke"));
    }

    [Fact]
    public void An_exception_that_escapes_the_frame_loop_ends_the_run_with_code_1()
    {
        // The exception comes from the QuitRequested getter, outside any script command or
        // component update, so it reaches the host's outermost handler. One frame has run because
        // the getter is read after a frame.
        var (code, game, _, host) = Run(string.Empty, setUp: g => g.QuitThrows = true);
        Assert.Equal(HostExitCodes.Crash, code);
        Assert.Equal(1, host.FramesRun);
        Assert.True(game.Sink.Contains(LogLevel.Error, "Unhandled exception in frame 1: System.InvalidOperationException: host broke"));
    }

    [Fact]
    public void A_quit_request_ends_the_run_after_that_frame()
    {
        // Frame 10 is long before the dump at 1 s, so empty output shows that the remaining
        // commands were dropped.
        var (code, _, output, host) = Run("1 dump\n", seconds: 2, setUp: g => g.QuitAtFrame = 10);
        Assert.Equal(HostExitCodes.Ok, code);
        Assert.Equal(10, host.FramesRun);
        Assert.Empty(output);
    }

    [Fact]
    public void The_screen_size_comes_from_the_options()
    {
        var game = new FakeGameHost();
        new HeadlessHost(game, new HeadlessOptions { Seconds = 0.1, ScreenWidth = 720, ScreenHeight = 1280 }, TextWriter.Null).Run();
        Assert.Equal((720, 1280), (game.Scene.Screen.width, game.Scene.Screen.height));
    }

    [Fact]
    public void A_realtime_run_is_paced_to_the_wall_clock()
    {
        var game = new FakeGameHost();
        var host = new HeadlessHost(game, new HeadlessOptions { Seconds = 0.3, Fps = 20, Realtime = true }, TextWriter.Null);
        var clock = Stopwatch.StartNew();
        Assert.Equal(HostExitCodes.Ok, host.Run());
        // Frame 6 may start no earlier than 5/20 s after the first.
        Assert.Equal(6, host.FramesRun);
        // Six frames have five gaps of 0.05 s, 0.25 s in all; the bound allows 5 ms of timer
        // slack. There is no upper bound, so a slow machine cannot fail the test.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.245, "a real-time run took only " + clock.Elapsed.TotalSeconds + " s");
    }
}
