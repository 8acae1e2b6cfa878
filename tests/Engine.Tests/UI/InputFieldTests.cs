/*
 * Drives an InputField through queued taps, text and keys, and checks its focus, text, caret and
 * end-of-edit calls. Make builds the field and binds its end-of-edit event to the harness's
 * handlers, whose Calls list then shows how often and in which frame an edit ended. Queued input
 * takes effect only when a frame runs, so a queue call is followed by Frame before anything is
 * checked. Focus, Unfocus, deactivation and the text setter act at once, with no frame between.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The label and placeholder are children of the field's object and have to be assigned to it
    /// by hand. One frame runs before the tuple is returned, so tests start from a field that has
    /// already been updated.
    /// </summary>
    private static (UiHarness Ui, InputField Field, Text Label, Text Placeholder) Make(int limit = 16)
    {
        var ui = new UiHarness();
        var go = UiHarness.Node(ui.Scene, "nameInput", ui.CanvasObject.transform, new Vector2(0f, 300f), new Vector2(600f, 100f));
        go.AddComponent<Image>();
        var label = UiHarness.Node(ui.Scene, "Text", go.transform, Vector2.Zero, new Vector2(580f, 90f)).AddComponent<Text>();
        var ph = UiHarness.Node(ui.Scene, "Placeholder", go.transform, Vector2.Zero, new Vector2(580f, 90f)).AddComponent<Text>();
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        field.placeholder = ph;
        field.characterLimit = limit;
        field.BindEndEdit(ui.Handlers, nameof(Recorder.OnEnd));
        ui.Frame();
        return (ui, field, label, ph);
    }

    [Fact]
    public void A_focused_field_keeps_the_selection_and_takes_typing_up_to_its_limit()
    {
        var (ui, field, label, ph) = Make();
        Assert.True(ph.enabled);
        ui.Scene.Input.QueueTap(ui.CentreOf(field));
        ui.Frame();
        Assert.True(field.isFocused);
        Assert.False(ph.enabled);
        ui.Frames(3);
        Assert.Same(field.gameObject, ui.Events.currentSelectedGameObject);
        Assert.True(ui.Handlers.SelectedAt(ui.Scene.Time.frameCount));

        // Counting the spaces, the sixteenth character is the s of shepherd, so the remaining
        // seven are dropped; the accented letters count as one each.
        ui.Scene.Input.QueueText("Łukasz Zoë the shepherd");
        ui.Frame();
        Assert.Equal("Łukasz Zoë the s", field.text);
        Assert.Equal(16, field.text.Length);
        Assert.Equal("Łukasz Zoë the s", label.text);

        ui.Scene.Input.QueueKeyTap(KeyCode.Backspace);
        ui.Frame();
        Assert.Equal("Łukasz Zoë the ", field.text);
        Assert.Equal(15, field.caretPosition);

        ui.Scene.Input.QueueKeyTap(KeyCode.Return);
        ui.Frame();
        Assert.False(field.isFocused);
        Assert.Null(ui.Events.currentSelectedGameObject);
        Assert.Single(ui.Handlers.Calls, c => c.StartsWith("OnEnd", StringComparison.Ordinal));

        // Typing without focus changes nothing.
        ui.Scene.Input.QueueText("xyz");
        ui.Frame();
        Assert.Equal("Łukasz Zoë the ", field.text);
        ui.AssertNoExceptions();
    }

    [Theory]
    [InlineData(4, "ABCD")]
    [InlineData(5, "ABCDE")]
    [InlineData(6, "ABCDE")]
    public void Typing_and_setting_stop_exactly_at_the_limit(int length, string expected)
    {
        var (ui, field, label, _) = Make(limit: 5);
        // Length 6 gives ABCDEF, one over the limit of 5, so F is lost both when typed and when
        // set.
        string text = "ABCDEFGH"[..length];
        field.Focus();
        ui.Scene.Input.QueueText(text);
        ui.Frame();
        Assert.Equal(expected, field.text);
        Assert.Equal(expected, label.text);
        Assert.Equal(expected.Length, field.caretPosition);

        field.text = text;
        Assert.Equal(expected, field.text);
    }

    [Fact]
    public void A_full_field_refuses_a_character_typed_before_its_end_instead_of_dropping_its_last_one()
    {
        var (ui, field, _, _) = Make(limit: 5);
        field.Focus();
        ui.Scene.Input.QueueText("ABCDE");
        ui.Frame();
        // Home puts the caret before the A. Making room for X there would push out the E, so the
        // field refuses X and the caret stays at 0.
        ui.Scene.Input.QueueKeyTap(KeyCode.Home);
        ui.Frame();
        ui.Scene.Input.QueueText("X");
        ui.Frame();
        Assert.Equal("ABCDE", field.text);
        Assert.Equal(0, field.caretPosition);

        // One under the limit, the same character goes in.
        ui.Scene.Input.QueueKeyTap(KeyCode.Delete);
        ui.Frame();
        // Delete has removed the A, leaving the four characters BCDE with the caret at 0, so X
        // fits in front.
        ui.Scene.Input.QueueText("X");
        ui.Frame();
        Assert.Equal("XBCDE", field.text);
    }

    [Fact]
    public void Focusing_selects_all_so_the_first_character_replaces_the_old_text_and_caret_keys_move()
    {
        var (ui, field, _, _) = Make();
        field.text = "Bob";
        field.Focus();
        Assert.True(field.allSelected);
        // The A replaces the selected Bob and ends the selection, so the l that follows in the
        // same frame is added after it.
        ui.Scene.Input.QueueText("Al");
        ui.Frame();
        Assert.Equal("Al", field.text);
        ui.Scene.Input.QueueKeyTap(KeyCode.Home);
        ui.Frame();
        ui.Scene.Input.QueueText("S");
        ui.Frame();
        Assert.Equal("SAl", field.text);
        // The caret stands after the inserted S, so Delete takes the A and leaves Sl.
        ui.Scene.Input.QueueKeyTap(KeyCode.Delete);
        ui.Frame();
        Assert.Equal("Sl", field.text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_clears_the_selection_in_that_frame()
    {
        var (ui, field, _, _) = Make();
        ui.Scene.Input.QueueTap(ui.CentreOf(field));
        ui.Frames(2);
        Assert.True(field.isFocused);

        ui.Scene.Input.QueueTap(new Vector2(30f, 30f));
        ui.Frame();
        int f = ui.Scene.Time.frameCount;
        Assert.False(field.isFocused);
        // The selection has to be gone in the very frame of the press, not one later; the handler
        // call below is stamped with the same frame number.
        Assert.False(ui.Handlers.SelectedAt(f));
        Assert.Equal(new[] { "OnEnd@" + f }, ui.Handlers.Calls);
    }

    [Fact]
    public void A_press_on_the_focused_field_keeps_it_focused_and_a_button_press_moves_the_selection()
    {
        var (ui, field, _, _) = Make();
        var button = ui.Button("save", new Vector2(0f, -300f), new Vector2(300f, 100f), nameof(Recorder.OnPlay));
        field.Focus();
        ui.Scene.Input.QueueText("Ann");
        ui.Frame();
        ui.Scene.Input.QueueTap(ui.CentreOf(field));
        ui.Frames(3);
        Assert.True(field.isFocused);
        Assert.Equal("Ann", field.text);

        ui.Scene.Input.QueueTap(ui.CentreOf(button));
        ui.Frame();
        Assert.False(field.isFocused);
        Assert.Same(button.gameObject, ui.Events.currentSelectedGameObject);
        ui.Frame();
        Assert.Contains(ui.Handlers.Calls, c => c.StartsWith("OnPlay", StringComparison.Ordinal));
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_is_solid_right_after_an_edit()
    {
        var (ui, field, _, _) = Make();
        Assert.False(field.CaretVisible);
        field.Focus();
        var seen = new List<bool>();
        for (int i = 0; i < 90; i++)
        {
            ui.Frame();
            seen.Add(field.CaretVisible);
        }

        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        // Waits for the hidden part of the blink, so that a caret shown one frame after typing
        // points to the edit restarting it.
        while (field.CaretVisible)
        {
            ui.Frame();
        }

        ui.Scene.Input.QueueText("a");
        ui.Frame();
        Assert.True(field.CaretVisible);
        field.Unfocus();
        Assert.False(field.CaretVisible);
    }

    [Fact]
    public void Deactivating_a_focused_field_ends_the_edit()
    {
        var (ui, field, _, _) = Make();
        field.Focus();
        field.gameObject.SetActive(false);
        // No frame runs after the deactivation, so losing focus, clearing the selection and
        // calling the handler once all happen inside SetActive.
        Assert.False(field.isFocused);
        Assert.False(ui.Events.IsControlSelected);
        Assert.Single(ui.Handlers.Calls);
    }
}
