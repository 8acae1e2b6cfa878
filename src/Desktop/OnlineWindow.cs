using System.Numerics;
using Raylib_cs;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game;
using TugOfWool.Game.Match;
using TugOfWool.Game.Online;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Desktop;

/// <summary>
/// Online play in the window. When the online panel has agreed a match with the other game, the match is played in
/// a fresh scene built from the host's seed (so both games start from the same state, whatever either window did
/// before); the window's own scene waits meanwhile, and gets its process-wide values back when the player leaves
/// the result, or at once when the match stops early ("Connection lost").
/// </summary>
internal sealed class OnlineWindow : ISceneOverride
{
    /// <summary>The screen both games' matches see, whatever each window's size: taps land on the same points.</summary>
    public const int MatchWidth = OnlineMatchDriver.MatchWidth;
    public const int MatchHeight = OnlineMatchDriver.MatchHeight;

    private readonly Func<OnlineMatchStart, GameHost> _build;
    private readonly OnlineMenu _menu;
    private readonly Engine.Audio.AudioSource? _homeMusic;
    private readonly LocalLaneHints _hints = new();
    private GameHost? _match;
    private OnlineMatchDriver? _driver;
    private OnlineLink? _link;
    private ProcessState.Snapshot? _home;

    public OnlineWindow(GameHost home, Func<OnlineMatchStart, GameHost> build)
    {
        _build = build;
        _menu = home.Refs.OnlineMenu;
        _homeMusic = home.Refs.SoundManager?.bgAu;
    }

    public GameScene? Scene => _match?.Scene;

    public bool Turned => _driver is { IsHost: false };

    /// <summary>The game the script's clicks and dumps reach: the match while it is on, else the window's own.</summary>
    public IGameHost? Match => _match;

    public OnlineMatchDriver? Driver => _driver;

    /// <summary>Lane taps drawn at once on the tapper's screen, before the match plays them.</summary>
    public LocalLaneHints Hints => _hints;

    /// <summary>Exceptions the match scenes played so far caught and logged (a strict run counts them too).</summary>
    public int MatchExceptions => _caught + (_match?.Scene.Exceptions.Count ?? 0);

    private int _caught;

    /// <summary>Before each drawn frame: starts the match the online panel agreed, if any.</summary>
    public void BeforeFrame()
    {
        if (_match is null && _menu.TakeMatch() is { } start)
        {
            Begin(start);
        }
    }

    /// <summary>A "lane" script command while the match is on: this player's lane as this player sees it.</summary>
    public bool ScriptLane(ScriptCommand command)
    {
        if (_driver is not { Active: true } || command.Top)
        {
            return false;
        }

        TapLane(_driver, command.Lane);
        return true;
    }

    /// <summary>A "key" script command while the match is on: it goes where the same key of this player's keyboard goes.</summary>
    public bool ScriptKey(ScriptCommand command)
    {
        if (_driver is not { Active: true } driver)
        {
            return false;
        }

        PressKey(driver, command.Key);
        return true;
    }

    private void PressKey(OnlineMatchDriver driver, KeyCode key)
    {
        int lane = OnlineKeys.LaneOf(key);
        if (lane > 0)
        {
            TapLane(driver, lane);
        }
    }

    private void Begin(OnlineMatchStart start)
    {
        _home = ProcessState.Capture();
        _homeMusic?.Stop();
        _link = start.Link;
        var game = _build(start);
        _match = game;
        game.Scene.Screen.width = MatchWidth;
        game.Scene.Screen.height = MatchHeight;
        _driver = new OnlineMatchDriver(game, start.Session, start.Link, start.Link.IsHost, start.Type, start.Fps);
        Dress(game, !start.Link.IsHost);
    }

    /// <summary>Layout only, the same rules: no pause or restart online, and the guest's own strip at the bottom.</summary>
    private static void Dress(GameHost game, bool guest)
    {
        var scene = game.Scene;
        scene.Find("PauseButton", includeInactive: true)?.SetActive(false);
        var win = game.Refs.UIManager.WinPanel;
        foreach (var restart in FindAll(win, "RestartButton"))
        {
            restart.SetActive(false);
        }

        // Home alone, in the middle of the result.
        foreach (var home in FindAll(win, "HomeButton"))
        {
            if (home.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchoredPosition = new System.Numerics.Vector2(0f, rt.anchoredPosition.Y);
            }
        }

        if (scene.Find("KeyHints", includeInactive: true)?.GetComponent<StartKeyHints>() is { } keys)
        {
            keys.onlineMatch = true;
        }

        if (guest)
        {
            var bottom = game.Refs.Player.GetComponent<RectTransform>();
            var top = game.Refs.Enemy.GetComponent<RectTransform>();
            if (bottom is not null && top is not null)
            {
                (bottom.anchorMin, top.anchorMin) = (top.anchorMin, bottom.anchorMin);
                (bottom.anchorMax, top.anchorMax) = (top.anchorMax, bottom.anchorMax);
                (bottom.pivot, top.pivot) = (top.pivot, bottom.pivot);
                (bottom.anchoredPosition, top.anchoredPosition) = (top.anchoredPosition, bottom.anchoredPosition);
            }
        }
    }

    private static IEnumerable<GameObject> FindAll(GameObject root, string name)
    {
        var found = new List<GameObject>();
        var stack = new Stack<Engine.Scene.Transform>();
        stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.gameObject.name == name)
            {
                found.Add(t.gameObject);
            }

            for (int i = 0; i < t.childCount; i++)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return found;
    }

    public void Frame(float dt, Viewport view, InputPump pump, Action render)
    {
        var game = _match!;
        var driver = _driver!;
        var scene = game.Scene;
        if (driver.Active)
        {
            // Every tap travels: nothing of this player reaches the match but its lanes, when both games play them.
            ReadTaps(view, driver);
            scene.Screen.width = MatchWidth;
            scene.Screen.height = MatchHeight;
            driver.Advance(dt);
            scene.Screen.width = view.Width;
            scene.Screen.height = view.Height;
            _hints.Step(dt);
            render();
            _hints.Draw(view, LaneShare);
            if (driver.Stopped is string why)
            {
                End(why.StartsWith("Desync", StringComparison.Ordinal) ? "The two games fell out of step" : "Connection lost");
            }

            return;
        }

        // The result is in: the panel plays as usual, and its Home brings the window's own scene back.
        pump.Poll(scene.Input, view);
        scene.Frame(dt, render);
        if (GameManager.currentState == State.PRESTART && game.Refs.UIManager.homePanel.activeSelf)
        {
            End(null);
        }
    }

    private void TapLane(OnlineMatchDriver driver, int lane)
    {
        if (driver.Tap(lane) > 0)
        {
            _hints.Add(lane);
        }
    }

    /// <summary>Where a lane's middle is across the view, as a share of its width (the lanes mirror onto each other).</summary>
    private float? LaneShare(int lane) => _driver?.LaneShare(lane);

    private void ReadTaps(Viewport view, OnlineMatchDriver driver)
    {
        // The keyboard's keys as the game names them, then the online match's own use of them (the script's keys take the same way).
        foreach (var (key, keys) in KeyMap.Entries)
        {
            foreach (var k in keys)
            {
                if (Raylib.IsKeyPressed(k))
                {
                    PressKey(driver, key);
                    break;
                }
            }
        }

        var window = Raylib.GetMousePosition();
        if (!Raylib.IsMouseButtonPressed(MouseButton.Left) || !view.ContainsWindowPoint(window))
        {
            return;
        }

        var screen = view.WindowToScreen(window);
        int lane = driver.LaneAt(screen.X / Math.Max(1, view.Width), screen.Y / Math.Max(1, view.Height));
        if (lane > 0)
        {
            TapLane(driver, lane);
        }
    }

    /// <summary>Back to the window's own scene; with a notice when the match stopped early (it counts for nobody).</summary>
    private void End(string? notice)
    {
        _link?.Close();
        _link?.Dispose();
        _link = null;
        if (_match is not null)
        {
            // Every sound of the match stops, and the audio backend lets go of the match's scene with it.
            var sources = new List<Engine.Audio.AudioSource>();
            foreach (var root in _match.Scene.Roots)
            {
                root.GetComponentsInChildren(sources, includeInactive: true);
                foreach (var source in sources)
                {
                    source.Stop();
                }

                sources.Clear();
            }

            _caught += _match.Scene.Exceptions.Count;
        }

        _match = null;
        _driver = null;
        _hints.Clear();
        ProcessState.Restore(_home!);
        _home = null;
        _homeMusic?.Play();
        _menu.MatchEnded(notice);
    }
}

/// <summary>The override of a window whose online play is made once its scene exists.</summary>
internal sealed class LateOverride : ISceneOverride
{
    private readonly Func<OnlineWindow?> _online;

    public LateOverride(Func<OnlineWindow?> online) => _online = online;

    public GameScene? Scene => _online()?.Scene;

    public bool Turned => _online()?.Turned ?? false;

    public void Frame(float dt, Viewport view, InputPump pump, Action render) => _online()!.Frame(dt, view, pump, render);
}

/// <summary>The game a window's script reaches: the online match while one is on, else the window's own.</summary>
internal sealed class ShownGame : IGameHost
{
    private readonly IGameHost _home;
    private readonly OnlineWindow _online;

    public ShownGame(IGameHost home, OnlineWindow online)
    {
        _home = home;
        _online = online;
    }

    private IGameHost Current => _online.Match ?? _home;

    public GameScene Scene => Current.Scene;

    public bool QuitRequested => _home.QuitRequested;

    public bool TryStart(string gameType, out string error) => Current.TryStart(gameType, out error);

    public string? DumpJson() => Current.DumpJson();

    public Vector2? LaneTapPoint(bool top, int lane) => Current.LaneTapPoint(top, lane);
}

