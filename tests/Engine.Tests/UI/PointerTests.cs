/*
 * Checks how presses, moves and releases on the screen become selections, clicks, tints and slider
 * values. The tests build a UiHarness, queue input on its scene, step frames, and then read the
 * EventSystem, the controls and the calls noted by the Recorder. Order matters: input is queued
 * first and its effect is read back only after a frame has run. A queued tap spans two frames,
 * with the press in the first and the release, which clicks, in the second. Tests that only ask
 * what lies under a point call HitTest or IsOverUi directly and queue nothing.
 */
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The three sizes give canvas scales of 1, 0.5 and 0.5625, the last with side margins, so the
    /// same tap must survive the mapping from canvas units to pixels.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void A_press_on_a_button_selects_it_that_frame_and_the_release_clicks(int w, int h)
    {
        var ui = new UiHarness(w, h);
        var button = ui.Button("play", new Vector2(0f, -400f), new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        ui.Frame();

        ui.Scene.Input.QueueTap(ui.CentreOf(button));
        ui.Frame();
        // Taken after the frame has run, so it is the number the Recorder saw in the update of the
        // press frame. Later checks count on from it.
        int pressFrame = ui.Scene.Time.frameCount;
        Assert.Same(button.gameObject, ui.Events.currentSelectedGameObject);
        Assert.True(ui.Handlers.SelectedAt(pressFrame));
        Assert.True(button.IsPressed);
        // The press alone must not call the handler; only the release does.
        Assert.Empty(ui.Handlers.Calls);

        ui.Frame();
        // The ":selected" suffix shows that the button still held the selection while its handler
        // ran, one frame after the press.
        Assert.Equal(new[] { $"OnPlay@{pressFrame + 1}:selected" }, ui.Handlers.Calls);
        Assert.False(button.IsPressed);

        // A button does not keep the selection once released.
        ui.Frame();
        // Selection outlives the release by no more than the click frame: held at pressFrame and
        // pressFrame + 1, gone by the update of pressFrame + 2.
        Assert.Null(ui.Events.currentSelectedGameObject);
        Assert.False(ui.Handlers.SelectedAt(pressFrame + 2));
        ui.AssertNoExceptions();
    }

    [Fact]
    public void A_release_away_from_the_button_does_not_click()
    {
        var ui = new UiHarness();
        var button = ui.Button("play", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        var input = ui.Scene.Input;
        input.QueuePress(ui.CentreOf(button));
        ui.Frame();
        Assert.True(button.IsPressed);
        // The button covers x 390 to 690 and y 900 to 1020 in pixels, so (10, 10) is well outside
        // it. Move and release get a frame each, which makes the pointer leave before it lets go.
        input.QueuePointerMove(new Vector2(10f, 10f));
        ui.Frame();
        input.QueueRelease(new Vector2(10f, 10f));
        ui.Frame();
        Assert.Empty(ui.Handlers.Calls);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_press_on_empty_space_clears_the_selection_before_updates_read_it()
    {
        var ui = new UiHarness();
        var button = ui.Button("play", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        // Selected by hand, so the test starts from a held selection without a press of its own.
        ui.Events.SetSelectedGameObject(button.gameObject);
        Assert.True(ui.Events.IsControlSelected);

        ui.Scene.Input.QueueTap(new Vector2(20f, 20f));
        ui.Frame();
        int f = ui.Scene.Time.frameCount;
        Assert.Null(ui.Events.currentSelectedGameObject);
        // The tuple reads as frame f, mouse down, nothing selected. Game code that tests for a
        // press off the controls in its update needs both facts in the same frame, so the UI step
        // has to clear the selection before updates run.
        Assert.Contains((f, true, false), ui.Handlers.Seen);
        Assert.False(ui.Events.PressOverUi);
        Assert.Empty(ui.Handlers.Calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_modal_background_above_a_button_blocks_it_unless_it_lets_presses_through(bool raycastTarget, bool clicks)
    {
        // The modal is created after the button on the same canvas, so it is drawn above it. The
        // ok button sits 400 units higher than the one behind, so the two taps cannot land on the
        // same control.
        var ui = new UiHarness();
        var button = ui.Button("behind", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        var modal = ui.Panel("modal");
        var bg = modal.AddComponent<Image>();
        bg.raycastTarget = raycastTarget;
        var ok = ui.Button("ok", new Vector2(0f, 400f), new Vector2(300f, 120f), nameof(Recorder.OnBack), parent: modal.transform);

        ui.Scene.Input.QueueTap(ui.CentreOf(button));
        // Two frames cover the press and the release. Stopping here also matters for the selection
        // check below, because a third frame would drop the selection of a clicked button.
        ui.Frames(2);
        Assert.Equal(clicks, ui.Handlers.Calls.Exists(c => c.StartsWith("OnPlay", StringComparison.Ordinal)));
        Assert.Equal(clicks, ui.Events.currentSelectedGameObject == button.gameObject);

        // The modal's own button, drawn above its background, still takes presses.
        ui.Scene.Input.QueueTap(ui.CentreOf(ok));
        ui.Frames(2);
        Assert.Contains(ui.Handlers.Calls, c => c.StartsWith("OnBack", StringComparison.Ordinal));
    }

    [Fact]
    public void A_blocked_press_clears_the_selection_but_counts_as_over_the_ui()
    {
        var ui = new UiHarness();
        var button = ui.Button("behind", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        ui.Panel("modal").AddComponent<Image>();
        ui.Scene.Input.QueueTap(ui.CentreOf(button));
        ui.Frame();
        Assert.Null(ui.Events.currentSelectedGameObject);
        // Separates a press swallowed by a panel from one on empty space: both leave nothing
        // selected, but only the swallowed one reports being over the UI.
        Assert.True(ui.Events.PressOverUi);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// A higher sorting order wins, as in 5 against 0. On the 0 and 0 tie the overlay, created
    /// later, is on top and takes the press.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(5, 0, true)]
    [InlineData(0, 0, false)]
    public void Canvases_stack_by_sorting_order_then_creation(int buttonOrder, int modalOrder, bool clicks)
    {
        var ui = new UiHarness();
        ui.Canvas.sortingOrder = buttonOrder;
        var button = ui.Button("b", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        var other = new GameObject(ui.Scene, "Overlay");
        other.AddComponent<Canvas>().sortingOrder = modalOrder;
        // At 600 by 600 around the same centre, the cover hides the whole 300 by 120 button, so
        // stacking alone decides who gets the tap.
        var cover = UiHarness.Node(ui.Scene, "cover", other.transform, Vector2.Zero, new Vector2(600f, 600f));
        cover.AddComponent<Image>();

        ui.Scene.Input.QueueTap(ui.CentreOf(button));
        ui.Frames(2);
        Assert.Equal(clicks, ui.Handlers.Calls.Count == 1);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_presses_through_and_a_graphic_inside_a_button_counts_as_the_button()
    {
        var ui = new UiHarness();
        var button = ui.Button("b", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        var icon = ui.Image("icon", Vector2.Zero, new Vector2(60f, 60f), button.transform);
        // The icon is a child with its own Image and no Button, so the hit has to climb from the
        // graphic to the control that owns it.
        Assert.Same(button, ui.Events.HitTest(ui.CentreOf(icon)));

        var fading = ui.Panel("fading");
        fading.AddComponent<Image>();
        var group = fading.AddComponent<CanvasGroup>();
        // The later panel's Image stops the search and has no control to offer, hence null and not
        // the button below.
        Assert.Null(ui.Events.HitTest(ui.CentreOf(button)));
        group.blocksRaycasts = false;
        Assert.Same(button, ui.Events.HitTest(ui.CentreOf(button)));
    }

    [Fact]
    public void Inactive_disabled_and_non_interactable_controls_take_no_press()
    {
        var ui = new UiHarness();
        var button = ui.Button("b", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        var p = ui.CentreOf(button);
        button.interactable = false;
        Assert.Null(ui.Events.HitTest(p));
        // A button that is not interactable still has its Image on screen, so the point counts as
        // UI although no control takes the press.
        Assert.True(ui.Events.IsOverUi(p));
        button.interactable = true;
        button.enabled = false;
        Assert.Null(ui.Events.HitTest(p));
        button.enabled = true;
        button.gameObject.SetActive(false);
        // Deactivating the object takes the Image away too. Nothing else is on this canvas at that
        // point, so it is no longer over the UI.
        Assert.False(ui.Events.IsOverUi(p));
        button.gameObject.SetActive(true);
        Assert.Same(button, ui.Events.HitTest(p));
    }

    [Fact]
    public void Hover_and_press_tint_the_button_without_changing_the_colour_the_game_set()
    {
        var ui = new UiHarness();
        var button = ui.Button("b", Vector2.Zero, new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        var img = button.GetComponent<Image>()!;
        var set = img.color;
        Assert.Same(img, button.targetGraphic);
        Assert.Equal(set, img.DisplayColor);

        ui.Scene.Input.QueuePointerMove(ui.CentreOf(button));
        ui.Frame();
        Assert.True(button.IsHovered);
        // Hover brightens from the harness colour (0.2, 0.4, 0.6), and the press below darkens
        // under that same base. DisplayColor carries the tint, while color keeps the value that
        // was set.
        Assert.True(img.DisplayColor.r > set.r && img.DisplayColor.b > set.b);

        ui.Scene.Input.QueuePress(ui.CentreOf(button));
        ui.Frame();
        Assert.True(button.IsPressed);
        Assert.True(img.DisplayColor.r < set.r && img.DisplayColor.g < set.g);
        Assert.Equal(set, img.color);

        ui.Scene.Input.QueueRelease(new Vector2(5f, 5f));
        ui.Frame();
        Assert.False(button.IsHovered);
        // Releasing outside ends both press and hover, so the shown colour must return exactly to
        // the set one with no tint left over.
        Assert.Equal(set, img.DisplayColor);
    }

    [Fact]
    public void Dragging_a_slider_moves_it_and_fires_value_changed()
    {
        var ui = new UiHarness(540, 960);
        var go = UiHarness.Node(ui.Scene, "musicSlider", ui.CanvasObject.transform, Vector2.Zero, new Vector2(800f, 80f));
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        var handle = UiHarness.Node(ui.Scene, "Handle", go.transform, Vector2.Zero, new Vector2(60f, 60f)).GetComponent<RectTransform>()!;
        slider.handleRect = handle;
        slider.BindValueChanged(ui.Handlers, nameof(Recorder.OnValue));
        Assert.True(UiLayout.TryGetScreenRect(go, out var r));
        var input = ui.Scene.Input;

        // On this half-size window the 800 by 80 slider is 400 by 40 pixels with its left edge at
        // x = 70. A quarter of the way along is x = 170, which must give 0.25.
        input.QueuePress(new Vector2(r.Min.X + r.Width * .25f, r.Center.Y));
        ui.Frame();
        Assert.Equal(.25f, slider.value, 3);
        Assert.Equal(.25f, handle.anchorMin.X, 3);
        Assert.True(ui.Events.IsControlSelected);

        // The pointer is 200 pixels above the slider's centre line, far outside its 40 pixel
        // height. The slider keeps following because the press began on it, and only x counts.
        input.QueuePointerMove(new Vector2(r.Min.X + r.Width * .75f, r.Center.Y + 200f));
        ui.Frame();
        Assert.Equal(.75f, slider.value, 3);

        // Past the end it clamps.
        input.QueuePointerMove(new Vector2(r.Max.X + 100f, r.Center.Y));
        ui.Frame();
        Assert.Equal(1f, slider.value);
        input.QueueRelease(new Vector2(r.Max.X + 100f, r.Center.Y));
        ui.Frame();
        ui.Frame();
        // One call for each change: 0.25, 0.75 and 1. The release happens where the last move
        // ended, so it changes no value and adds no call.
        Assert.Equal(3, ui.Handlers.Calls.Count);
        Assert.All(ui.Handlers.Calls, c => Assert.Equal("OnValue", c));
        Assert.False(ui.Events.IsControlSelected);
        ui.AssertNoExceptions();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_panel_shrunk_by_its_show_animation_covers_its_whole_rect_only_when_it_catches_its_whole_rect(bool whole, bool reachesBeneath)
    {
        var ui = new UiHarness();
        // Its centre is at x = 540 + 502 = 1042. The panel scaled to 0.9 spans x 54 to 1026, so
        // that centre shows past the shrunken edge but lies inside the unscaled 0 to 1080.
        var beneath = ui.Button("beneath", new Vector2(502f, 0f), new Vector2(72f, 72f), nameof(Recorder.OnPlay));
        var panel = ui.Panel("panel");
        panel.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.6f);
        panel.AddComponent<CanvasGroup>().catchesWholeRect = whole;
        panel.transform.localScale = new System.Numerics.Vector3(0.9f, 0.9f, 1f);
        var inside = ui.Button("inside", new Vector2(0f, 300f), new Vector2(200f, 100f), nameof(Recorder.OnPlay), parent: panel.transform);
        ui.Frame();

        var hit = ui.Events.HitTest(ui.CentreOf(beneath));
        Assert.Equal(reachesBeneath, ReferenceEquals(hit, beneath));
        // True in both cases: the point is over either the button beneath or the panel's whole
        // rect.
        Assert.True(ui.Events.IsOverUi(ui.CentreOf(beneath)));

        // The panel's own controls still take their presses, and a panel that lets presses through catches none.
        Assert.Same(inside, ui.Events.HitTest(ui.CentreOf(inside)));
        // blocksRaycasts overrides catchesWholeRect: once it is off, the panel stops catching
        // presses even in the case where it claimed its whole rect.
        panel.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
        Assert.Same(beneath, ui.Events.HitTest(ui.CentreOf(beneath)));
    }
}
