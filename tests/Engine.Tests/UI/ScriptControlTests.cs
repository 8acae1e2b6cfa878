/*
 * Checks the scripted way of driving the UI, where buttons are found by handler name and argument,
 * and sliders and text fields by object name. Clicks are queued through the EventSystem and fire
 * when the next frame runs, whereas SetSlider and TypeText act at once. The bool results tell
 * whether a usable target was found. Handler calls land in the harness's Recorder, whose list
 * order is what the tests compare.
 */
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

public class ScriptControlTests
{
    /// <summary>
    /// Four buttons share the OnPick handler and differ only in their bound argument, 0 to 3, while
    /// a fifth is bound to OnPlay without one. Lookups therefore have to use both handler and
    /// argument.
    /// </summary>
    private static (UiHarness Ui, Button[] Picks) Avatars()
    {
        var ui = new UiHarness();
        var picks = new Button[4];
        for (int i = 0; i < picks.Length; i++)
        {
            picks[i] = ui.Button("Avatar" + i, new Vector2(-300f + i * 200f, 0f), new Vector2(150f, 150f), nameof(Recorder.OnPick), i);
        }

        ui.Button("play", new Vector2(0f, -500f), new Vector2(300f, 120f), nameof(Recorder.OnPlay));
        return (ui, picks);
    }

    /// <summary>
    /// A null argument matches any binding of the handler, and the first button in creation order
    /// is returned, hence index 0.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    [InlineData(null, 0)]
    public void FindButton_picks_the_button_bound_to_the_handler_and_argument(int? arg, int expected)
    {
        var (ui, picks) = Avatars();
        Assert.Same(picks[expected], EventSystem.FindButton(ui.Scene, nameof(Recorder.OnPick), arg));
    }

    [Fact]
    public void FindButton_skips_inactive_non_interactable_and_unbound_buttons()
    {
        var (ui, picks) = Avatars();
        Assert.Null(EventSystem.FindButton(ui.Scene, nameof(Recorder.OnPick), 7));
        Assert.Null(EventSystem.FindButton(ui.Scene, "OnNothing", null));
        picks[0].gameObject.SetActive(false);
        picks[1].interactable = false;
        // Index 0 is inactive and index 1 is not interactable, so the search moves on to index 2.
        Assert.Same(picks[2], EventSystem.FindButton(ui.Scene, nameof(Recorder.OnPick), null));
        // A group on the canvas object reaches down to the buttons below it, so the ones still
        // enabled themselves stop matching as well.
        ui.CanvasObject.AddComponent<CanvasGroup>().interactable = false;
        Assert.Null(EventSystem.FindButton(ui.Scene, nameof(Recorder.OnPick), null));
    }

    [Fact]
    public void A_scripted_click_fires_at_the_next_ui_step_holding_the_selection_for_that_frame_only()
    {
        var (ui, _) = Avatars();
        Assert.True(ui.Events.QueueClick(nameof(Recorder.OnPick), 3));
        Assert.True(ui.Events.QueueClick(nameof(Recorder.OnPlay)));
        // No button is bound to OnPick with 9, so the request is refused when queued and leaves
        // nothing to fire later.
        Assert.False(ui.Events.QueueClick(nameof(Recorder.OnPick), 9));
        Assert.Empty(ui.Handlers.Calls);

        ui.Frame();
        int f = ui.Scene.Time.frameCount;
        // Both queued clicks fire in one frame, in the order they were queued.
        Assert.Equal(new[] { "OnPick 3", $"OnPlay@{f}:selected" }, ui.Handlers.Calls);
        Assert.True(ui.Handlers.SelectedAt(f));
        ui.Frame();
        Assert.False(ui.Handlers.SelectedAt(f + 1));
        ui.AssertNoExceptions();
    }

    [Fact]
    public void A_queued_click_on_a_button_hidden_before_the_step_is_skipped_with_a_warning()
    {
        var (ui, picks) = Avatars();
        // The button is still usable when queued. Whether it can be clicked is checked again when
        // the step runs, so hiding it in between cancels the click.
        ui.Events.QueueClick(picks[1]);
        picks[1].gameObject.SetActive(false);
        ui.Frame();
        Assert.Empty(ui.Handlers.Calls);
        Assert.Null(ui.Events.currentSelectedGameObject);
    }

    [Fact]
    public void Scripted_slider_and_typing_act_by_object_name()
    {
        var ui = new UiHarness();
        var sgo = UiHarness.Node(ui.Scene, "soundSlider", ui.CanvasObject.transform, Vector2.Zero, new Vector2(600f, 60f));
        var slider = sgo.AddComponent<Slider>();
        slider.BindValueChanged(ui.Handlers, nameof(Recorder.OnValue));
        var fgo = UiHarness.Node(ui.Scene, "nameInput", ui.CanvasObject.transform, new Vector2(0f, 300f), new Vector2(600f, 100f));
        var field = fgo.AddComponent<InputField>();
        field.characterLimit = 16;
        field.BindValueChanged(ui.Handlers, nameof(Recorder.OnChanged));
        field.BindEndEdit(ui.Handlers, nameof(Recorder.OnEnd));

        Assert.True(ui.Events.SetSlider("soundSlider", 0.4f));
        Assert.Equal(0.4f, slider.value);
        // The object exists but carries an InputField and no Slider, so a matching name alone is
        // not enough.
        Assert.False(ui.Events.SetSlider("nameInput", 0.4f));
        Assert.False(ui.Events.SetSlider("missing", 0.4f));

        Assert.True(ui.Events.TypeText("nameInput", "A very long player name"));
        Assert.True(field.isFocused);
        // "A very long " is 12 characters, so the limit of 16 leaves room for just "play", and the
        // caret ends after the last kept character.
        Assert.Equal("A very long play", field.text);
        Assert.Equal(16, field.caretPosition);
        ui.Frame();
        // Unlike a clicked button, a focused field keeps the selection across frames.
        Assert.True(ui.Events.IsControlSelected);

        Assert.True(ui.Events.TypeText("nameInput", string.Empty));
        Assert.Equal(string.Empty, field.text);
        // Each TypeText replaces the whole text and reports one change, not one for each
        // character. The empty string clears the field and counts as a change too.
        Assert.Equal(new[] { "OnValue", "OnChanged", "OnChanged" }, ui.Handlers.Calls);

        // A scripted click elsewhere ends the edit, as a press would.
        var save = ui.Button("save", new Vector2(0f, -400f), new Vector2(300f, 100f), nameof(Recorder.OnPlay));
        ui.Events.QueueClick(save);
        ui.Frame();
        Assert.False(field.isFocused);
        // Index 3 follows the three earlier calls. The edit ends in the same frame as the click
        // and is recorded ahead of anything the save button's handler adds.
        Assert.Equal("OnEnd@" + ui.Scene.Time.frameCount, ui.Handlers.Calls[3]);
        sgo.SetActive(false);
        Assert.False(ui.Events.SetSlider("soundSlider", 1f));
    }
}
