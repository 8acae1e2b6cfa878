/*
 * Queues window events as the toolkit would report them and checks what the game's input shows
 * frame by frame. A test passes events to the Frame helper, which adds them to the replay, plays
 * as many as one frame can hold into the scene's input and runs that scene for a sixtieth of a
 * second. Events that do not fit stay in the replay for the next call, so a later call without
 * events shows what was held over. The allocation test drives the same steps by hand, to count
 * only the queueing and the replaying.
 */
using System.Numerics;
using Raylib_cs;
using TugOfWool.Desktop.Input;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests.Input;

/// <summary>The window's recorded events as the game's frames see them.</summary>
[ParallelSafe]
public sealed class InputReplayTests
{
    // A window wider than the game: bars of 180 pixels either side of a 540 x 960 view.
    private static readonly Viewport View = Viewport.Fit(900, 960);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test starts with its own scene
    /// and replay, and nothing held over from another.
    /// </summary>
    private readonly GameScene _scene = new();
    private readonly InputReplay _replay = new();

    /// <summary>
    /// Takes window pixels, with y counted down from the top. The game sees x less the 180 pixel
    /// bar and y counted up from the bottom of the 960 pixel view.
    /// </summary>
    private static WindowEvent Down(float x, float y, int button = WindowEvent.LeftButton) => new(WindowEventKind.ButtonDown, button, new Vector2(x, y));

    private static WindowEvent Up(float x, float y, int button = WindowEvent.LeftButton) => new(WindowEventKind.ButtonUp, button, new Vector2(x, y));

    private static WindowEvent Key(WindowEventKind kind, KeyboardKey key) => new(kind, (int)key, Vector2.Zero);

    /// <summary>
    /// An int rather than a char, since a code point above 0xFFFF does not fit in one char.
    /// </summary>
    private static WindowEvent Char(int c) => new(WindowEventKind.Char, c, Vector2.Zero);

    /// <summary>
    /// Events queue behind those still waiting from earlier calls. Calling it with none adds
    /// nothing and plays only the leftovers, which is how the tests look at the following frame.
    /// </summary>
    private InputState Frame(params WindowEvent[] events)
    {
        foreach (var e in events)
        {
            _replay.Add(e);
        }

        _replay.Replay(_scene.Input, View);
        _scene.Frame(1f / 60f);
        return _scene.Input;
    }

    /// <summary>
    /// Keeps only touches that started in this frame. A press held from an earlier frame is not
    /// counted, so Assert.Single on the result means one new press.
    /// </summary>
    private static List<Touch> Began(InputState input) =>
        Enumerable.Range(0, input.touchCount).Select(input.GetTouch).Where(t => t.phase == TouchPhase.Began).ToList();

    [Fact]
    public void Two_clicks_between_two_frames_are_two_taps_one_frame_after_the_other()
    {
        // The first click lands at 300 - 180 = 120 and 960 - 200 = 760. The second cannot share
        // the frame, as a single pair of down and up flags would merge both clicks into one.
        var input = Frame(Down(300, 200), Up(300, 200), Down(500, 700), Up(500, 700));
        Assert.Equal(new Vector2(120, 760), Assert.Single(Began(input)).position);
        Assert.True(input.mouseDownThisFrame && input.mouseUpThisFrame);
        // Both edges were seen in this frame, yet the button is no longer held at its end.
        Assert.False(input.GetMouseButton(0));

        input = Frame();
        Assert.Equal(new Vector2(320, 260), Assert.Single(Began(input)).position);
        Assert.True(input.mouseDownThisFrame && input.mouseUpThisFrame);
        Assert.Equal(0, _replay.Waiting);

        input = Frame();
        Assert.Empty(Began(input));
        Assert.False(input.mouseDownThisFrame || input.mouseUpThisFrame);
    }

    [Fact]
    public void A_press_in_the_bars_is_no_touch_and_its_release_inside_ends_nothing()
    {
        // The view spans x from 180 to 720, so 100 is in the left bar and 400 is inside. The
        // ignored press must leave no hold behind for the release to end.
        var input = Frame(Down(100, 500), Up(400, 500));
        Assert.Empty(Began(input));
        Assert.False(input.mouseDownThisFrame || input.mouseUpThisFrame);

        // A press made inside ends with its release, wherever that is.
        input = Frame(Down(400, 500), Up(850, 500));
        Assert.Single(Began(input));
        Assert.True(input.mouseUpThisFrame);
        // The position is not clamped to the view: 850 - 180 = 670, past its width of 540.
        Assert.Equal(new Vector2(670, 460), input.mousePosition);
    }

    [Fact]
    public void A_release_and_a_new_press_in_one_frame_end_the_old_hold_then_start_a_held_one()
    {
        Frame(Down(400, 500));
        Assert.True(Frame().GetMouseButton(0));

        // The release ends the hold from the earlier frames at once. The new press has to wait,
        // because played now it would put an up and a down in one frame, which reads as a click
        // already finished.
        var input = Frame(Up(400, 500), Down(420, 520));
        Assert.True(input.mouseUpThisFrame);
        Assert.Empty(Began(input));

        input = Frame();
        Assert.Single(Began(input));
        Assert.True(input.mouseDownThisFrame);
        Assert.True(Frame().GetMouseButton(0));
    }

    [Fact]
    public void Events_after_a_held_over_press_wait_with_it_so_their_order_is_kept()
    {
        // The first press and release of the key fill this frame. Its second press must wait, and
        // the character and the click queue behind it, though nothing of their own kind has been
        // played yet.
        var input = Frame(Key(WindowEventKind.KeyDown, KeyboardKey.One), Key(WindowEventKind.KeyUp, KeyboardKey.One), Key(WindowEventKind.KeyDown, KeyboardKey.One), Char('x'), Down(400, 500), Up(400, 500));
        Assert.True(input.GetKeyDown(KeyCode.Alpha1) && input.GetKeyUp(KeyCode.Alpha1));
        Assert.Equal(string.Empty, input.inputString);
        Assert.Empty(Began(input));

        // The click came after the character: it waits once more, and the key's release that came later with it.
        input = Frame(Key(WindowEventKind.KeyUp, KeyboardKey.One));
        Assert.True(input.GetKeyDown(KeyCode.Alpha1) && input.GetKey(KeyCode.Alpha1));
        Assert.Equal("x", input.inputString);
        Assert.Empty(Began(input));

        // Third frame: the click that followed the character and the key's release that came after
        // the click now play together, which empties the queue.
        input = Frame();
        Assert.Single(Began(input));
        Assert.True(input.GetKeyUp(KeyCode.Alpha1) && !input.GetKeyDown(KeyCode.Alpha1));
        Assert.Equal(0, _replay.Waiting);
    }

    [Fact]
    public void A_click_after_typing_waits_for_the_next_frame_and_one_before_it_does_not()
    {
        // The first click comes ahead of the text, so it shares the frame with both characters and
        // the key. The second click follows them and is left for the next frame, where its x is
        // 410 - 180 = 230.
        var input = Frame(Down(400, 500), Up(400, 500), Char('a'), Key(WindowEventKind.KeyDown, KeyboardKey.B), Char('b'), Down(410, 500), Up(410, 500));
        Assert.Equal("ab", input.inputString);
        Assert.Equal(new Vector2(220, 460), Assert.Single(Began(input)).position);
        Assert.True(input.GetKeyDown(KeyCode.B));

        input = Frame();
        Assert.Equal(new Vector2(230, 460), Assert.Single(Began(input)).position);
        Assert.True(input.mouseUpThisFrame);
        Assert.Equal(string.Empty, input.inputString);
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Three, KeyCode.Alpha3)]
    [InlineData(KeyboardKey.Kp8, KeyCode.Alpha8)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    public void A_key_pressed_and_released_between_two_frames_goes_down_and_up_in_the_next(KeyboardKey key, KeyCode code)
    {
        // Unlike a repeated press of the same key, one press and its release fit in a single
        // frame: both edges show, and the key does not count as held.
        var input = Frame(Key(WindowEventKind.KeyDown, key), Key(WindowEventKind.KeyUp, key));
        Assert.True(input.GetKeyDown(code));
        Assert.True(input.GetKeyUp(code));
        Assert.False(input.GetKey(code));
        Assert.False(Frame().GetKeyDown(code));
    }

    [Fact]
    public void A_game_key_of_two_keyboard_keys_is_up_only_when_both_are()
    {
        Assert.True(Frame(Key(WindowEventKind.KeyDown, KeyboardKey.Enter)).GetKeyDown(KeyCode.Return));
        // Enter and KpEnter both drive Return. The second goes down before the first comes up, so
        // one of the two is held throughout and Return must report no release until KpEnter is up
        // as well.
        var input = Frame(Key(WindowEventKind.KeyDown, KeyboardKey.KpEnter), Key(WindowEventKind.KeyUp, KeyboardKey.Enter));
        Assert.False(input.GetKeyUp(KeyCode.Return));
        Assert.True(input.GetKey(KeyCode.Return));
        Assert.True(Frame(Key(WindowEventKind.KeyUp, KeyboardKey.KpEnter)).GetKeyUp(KeyCode.Return));
    }

    [Fact]
    public void Held_editing_keys_repeat_and_others_do_not()
    {
        Frame(Key(WindowEventKind.KeyDown, KeyboardKey.Backspace), Key(WindowEventKind.KeyDown, KeyboardKey.A));
        // A repeat of Backspace counts as a fresh key down, so holding it acts again. The repeat
        // of A gives no new down and leaves the key held.
        var input = Frame(Key(WindowEventKind.KeyRepeat, KeyboardKey.Backspace), Key(WindowEventKind.KeyRepeat, KeyboardKey.A));
        Assert.True(input.GetKeyDown(KeyCode.Backspace));
        Assert.False(input.GetKeyDown(KeyCode.A));
        Assert.True(input.GetKey(KeyCode.A));
    }

    [Fact]
    public void The_back_button_clicked_between_two_frames_is_the_back_key_once()
    {
        // Neither the back button nor button 1 may begin a touch, although all these clicks fall
        // inside the view.
        var input = Frame(Down(400, 500, WindowEvent.BackButton), Up(400, 500, WindowEvent.BackButton), Down(400, 500, 1), Up(400, 500, 1));
        Assert.True(input.BackDown && input.BackUp);
        Assert.Empty(Began(input));
        Assert.False(Frame().BackDown);
    }

    [Fact]
    public void Replaying_a_frame_of_clicks_keys_and_text_allocates_nothing()
    {
        var events = new List<WindowEvent>
        {
            Down(400, 500), Up(400, 500), Key(WindowEventKind.KeyDown, KeyboardKey.Three), Key(WindowEventKind.KeyUp, KeyboardKey.Three),
            Char('s'), Key(WindowEventKind.KeyRepeat, KeyboardKey.Backspace), Down(410, 500, WindowEvent.BackButton), Up(410, 500, WindowEvent.BackButton),
        };
        // Warm-up rounds, so that one-time costs such as buffers growing to their working size are
        // paid before the counting starts.
        for (int i = 0; i < 3; i++)
        {
            _replay.AddRange(events);
            _replay.Replay(_scene.Input, View);
            _scene.Frame(1f / 60f);
        }

        // The frames themselves run outside the count; each frame's events are played into an emptied queue.
        long allocated = 0;
        for (int i = 0; i < 100; i++)
        {
            // The counter covers the current thread alone, so tests running on other threads do
            // not disturb the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _replay.AddRange(events);
            _replay.Replay(_scene.Input, View);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            _scene.Frame(1f / 60f);
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Typed_characters_arrive_in_order_also_beyond_the_basic_plane()
    {
        // 0x1F411 takes two UTF-16 chars, so four events must give a string of five chars with the
        // pair unbroken.
        Assert.Equal("hé🐑!", Frame(Char('h'), Char('é'), Char(0x1F411), Char('!')).inputString);
    }
}
