using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>
/// The real game scene on a manual 60 fps clock with a settings store in a fresh temporary folder, a recording
/// audio backend and a memory log; the screen flow is driven the way a player and the input script drive it.
/// </summary>
internal sealed class ScreensFixture : SceneFixture
{
    /// <param name="beforeFirstFrame">Set-up of the built scene that must be in place before its first frame runs.</param>
    public ScreensFixture(int seed = 11, Action<SettingsStore>? preset = null, string? adServer = null, string? configJson = null, string? folder = null,
        Action<SceneRefs>? beforeFirstFrame = null)
        : base(seed, folder, "tugofwool-screens-", preset: preset, adServer: adServer, configJson: configJson)
    {
        beforeFirstFrame?.Invoke(Refs);
        Frame();
    }

    public UIManager Ui => Refs.UIManager;

    /// <summary>Clicks the active button bound to that handler, as the script's <c>click</c> does, and runs the frame.</summary>
    public void Click(string handler, object? argument = null)
    {
        Assert.True(Scene.EventSystem.QueueClick(handler, argument), "no active button is bound to " + handler);
        Frame();
    }

    public bool CanClick(string handler, object? argument = null) => EventSystem.FindButton(Scene, handler, argument) is not null;

    /// <summary>The active button bound to that handler and its rectangle on the screen, for presses aimed at it.</summary>
    public (Button Button, UiRect Rect) ButtonOnScreen(string handler)
    {
        var button = EventSystem.FindButton(Scene, handler);
        Assert.True(button is not null, "no active button is bound to " + handler);
        Assert.True(UiLayout.TryGetScreenRect(button.gameObject, out var rect), handler + " has no place on the screen");
        return (button, rect);
    }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Key(KeyCode key)
    {
        Scene.Input.QueueKeyTap(key);
        Frame();
        Frame();
    }

    public void Type(string field, string text)
    {
        Assert.True(Scene.EventSystem.TypeText(field, text), "no usable text field " + field);
        Frame();
    }

    public void Slide(string slider, float value)
    {
        Assert.True(Scene.EventSystem.SetSlider(slider, value), "no usable slider " + slider);
        Frame();
    }

    public GameObject Panel(string name) => Refs.Panels.Single(p => p.name == name);

    public bool Active(string panel) => Panel(panel).activeSelf;

    /// <summary>Runs the staged search of a one-player mode until the match is armed.</summary>
    public void EnterOnePlayer(string modeHandler)
    {
        if (!Active("selectModePanel"))
        {
            Click(nameof(UIManager.OnHomePlay));
        }

        Click(modeHandler);
        Assert.False(float.IsNaN(Until(() => GameManager.currentState == State.START && !Active("matchingPanel"), 6f)), "the search did not arm the match");
    }

    public void EnterTwoPlayer(string modeHandler, string second = "Bo")
    {
        if (!Active("selectModePanel"))
        {
            Click(nameof(UIManager.OnHomePlay));
        }

        Click(modeHandler);
        Step(1.2f);
        Type("enemyInput", second);
        Click(nameof(MatchingPlayerVSPlayer.OnClickReady));
        Step(1.2f);
    }

    /// <summary>No exception was caught anywhere in the scene.</summary>
    public void AssertClean() => Assert.Empty(Scene.Exceptions);
}
