using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using TugOfWool.Desktop.Tests.Rendering;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// The real game in a real window on a virtual display, resized in the middle of a two-player match by the window's
/// own calls (a new size, and F11's borderless full screen): every row of the field still belongs to exactly one side,
/// and real key presses still tap the lanes of both players.
/// </summary>
public sealed class ResizeMidMatchTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public ResizeMidMatchTests(VirtualDisplay display)
    {
        _display = display;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_window_changes_size_each_touch_reaches_exactly_one_side(bool fullScreen)
    {
        _display.Require();
        var run = Play(new ResizeRun(540, 960, fullScreen, keys: false));
        Assert.True(run.Misses.Count == 0, $"window {run.Width}×{run.Height}, view {run.ViewHeight} high: " + string.Join("; ", run.Misses));
        Assert.True(run.Checked >= 5, "only " + run.Checked + " rows were tapped");
    }

    [SkippableFact]
    public void After_F11_the_lane_keys_of_both_players_still_reach_their_sides()
    {
        _display.Require();
        RequireXdotool();
        // From the smallest window: full screen more than doubles its height, and a split kept from the start would
        // put the bottom side's key taps above its old half.
        var run = Play(new ResizeRun(270, 480, fullScreen: true, keys: true));
        Assert.True(run.Misses.Count == 0, $"window {run.Width}×{run.Height}, view {run.ViewHeight} high: " + string.Join("; ", run.Misses));
        Assert.Equal(2, run.Checked);
    }

    private static void RequireXdotool()
    {
        bool have = Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => p.Length > 0 && File.Exists(Path.Combine(p, "xdotool")));
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && !have, "xdotool is required on CI (apt-get install xdotool)");
        Skip.IfNot(have, "xdotool is not installed (apt-get install xdotool): real key presses cannot be sent to the window");
    }

    /// <summary>Runs the real game in a window until the run is done or stuck; fails on an exit code, a stuck run or an exception.</summary>
    private static ResizeRun Play(ResizeRun run)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tow-resize-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var log = new Log();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            IGameHost? game = null;
            var host = new DesktopHost();
            int code = host.Run(new DesktopOptions
            {
                SceneFactory = () =>
                {
                    game = GameBootstrap.Create(new GameBootstrapOptions
                    {
                        Seed = 5,
                        DataFolder = folder,
                        Settings = new SettingsStore(folder, log),
                        Log = log,
                        Config = AppConfig.Defaults(),
                        Links = new LoggingLinkOpener(log),
                        Reachability = new SwitchableReachability(false),
                        Offline = true,
                        ScreenWidth = run.StartWidth,
                        ScreenHeight = run.StartHeight,
                    });
                    return game.Scene;
                },
                WindowWidth = run.StartWidth,
                WindowHeight = run.StartHeight,
                Seconds = 20,
                Output = TextWriter.Null,
                BeforeFrame = (scene, _) => run.Step(game!, scene),
                QuitRequested = () => run.Done || run.Stopped,
            });

            Assert.True(code == 0, "exit " + code + "\n" + string.Join("\n", lines.Lines));
            Assert.True(run.Done, "the run stopped at: " + run.Stage + "\n" + string.Join("\n", lines.Lines.TakeLast(20)));
            Assert.Empty(game!.Scene.Exceptions);
            Assert.NotEqual(run.StartHeight, run.Height);
            return run;
        }
        finally
        {
            run.ReleaseKey();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The steps of the run, one call a frame before the game's frame: arm, resize, then tap row after row.</summary>
    private sealed class ResizeRun
    {
        // A key held this many frames is surely seen; pressed and released within one frame it would be lost.
        private const int KeyFrames = 6;

        private readonly bool _fullScreen;
        private readonly bool _keys;
        private readonly Queue<int> _rows = new();
        private readonly Queue<(string Key, bool Top)> _keyQueue = new(new[] { ("3", false), ("8", true) });
        private string? _heldKey;
        private bool _heldTop;
        private int _heldFrames;
        private int _frame;
        private int _waited;
        private int? _pending;
        private float _x;
        private int _middle;

        public ResizeRun(int width, int height, bool fullScreen, bool keys)
        {
            StartWidth = width;
            StartHeight = height;
            _fullScreen = fullScreen;
            _keys = keys;
        }

        public int StartWidth { get; }

        public int StartHeight { get; }

        public string Stage { get; private set; } = "arming";

        public bool Done { get; private set; }

        /// <summary>The run cannot go on (see <see cref="Stage"/>).</summary>
        public bool Stopped { get; private set; }

        public int Width { get; private set; }

        public int Height { get; private set; }

        public int ViewHeight { get; private set; }

        public int Checked { get; private set; }

        public List<string> Misses { get; } = new();

        public void Step(IGameHost game, GameScene scene)
        {
            _frame++;
            switch (Stage)
            {
                case "arming":
                    if (_frame == 2)
                    {
                        Assert.True(game.TryStart("NORMAL_2_PLAYER", out string error), error);
                    }
                    else if (_frame == 4)
                    {
                        // The first tap starts play; it lands on lane 1 for the bottom side.
                        scene.Input.QueueTap(game.LaneTapPoint(false, 1)!.Value);
                    }
                    else if (_frame > 4 && GameManager.currentState == State.PLAYING)
                    {
                        if (_fullScreen)
                        {
                            Raylib.ToggleBorderlessWindowed();
                        }
                        else
                        {
                            Raylib.SetWindowSize(720, 760);
                        }

                        Stage = "resizing";
                    }

                    break;
                case "resizing":
                    if (scene.Screen.height != StartHeight)
                    {
                        Width = Raylib.GetScreenWidth();
                        Height = Raylib.GetScreenHeight();
                        ViewHeight = scene.Screen.height;
                        PlanRows(scene);
                        Stage = _keys ? "keys" : "tapping";
                    }
                    else if (++_waited > 120)
                    {
                        Stage = "the window never changed size";
                        Stopped = true;
                    }

                    break;
                case "tapping":
                    Tap(scene);
                    break;
                case "keys":
                    PressKeys();
                    break;
            }
        }

        private void PlanRows(GameScene scene)
        {
            var cam = scene.MainCamera!;
            _x = cam.WorldToScreenPoint(new Vector3(0.4f, 0f, 0f)).X;
            int low = (int)cam.WorldToScreenPoint(new Vector3(0.4f, -4f, 0f)).Y;
            int high = (int)cam.WorldToScreenPoint(new Vector3(0.4f, 4f, 0f)).Y;
            _middle = scene.Screen.height / 2;
            foreach (int y in new SortedSet<int> { low, _middle - 1, _middle, _middle + 1, StartHeight / 2, StartHeight / 2 + 1, high })
            {
                if (y >= low && y <= high)
                {
                    _rows.Enqueue(y);
                }
            }
        }

        private void Tap(GameScene scene)
        {
            var player = PlayerManager.instance!;
            var enemy = EnemyManager.instance!;
            if (_pending is int y)
            {
                bool bottom = y <= _middle;
                if (player.isHited != bottom || enemy.isHited == bottom)
                {
                    Misses.Add($"y {y}: bottom {player.isHited}, top {enemy.isHited}");
                }

                Checked++;
                _pending = null;
            }

            if (_rows.Count == 0)
            {
                Finish();
                return;
            }

            player.isHited = false;
            enemy.isHited = false;
            _pending = _rows.Dequeue();
            scene.Input.QueueTap(new Vector2(_x, _pending.Value));
        }

        /// <summary>Real key presses through the X server: key 3 is the bottom side's lane 3, key 8 the top side's.</summary>
        private void PressKeys()
        {
            var player = PlayerManager.instance!;
            var enemy = EnemyManager.instance!;
            if (_heldKey is string key)
            {
                bool reached = _heldTop ? enemy.isHited : player.isHited;
                bool other = _heldTop ? player.isHited : enemy.isHited;
                if (!reached && ++_heldFrames < KeyFrames * 4)
                {
                    return;
                }

                ReleaseKey();
                if (!reached || other)
                {
                    Misses.Add($"key {key}: bottom {player.isHited}, top {enemy.isHited}");
                }

                Checked++;
            }

            if (_keyQueue.Count == 0)
            {
                Finish();
                return;
            }

            player.isHited = false;
            enemy.isHited = false;
            (_heldKey, _heldTop) = _keyQueue.Dequeue();
            _heldFrames = 0;

            // The pointer goes over the window first: with no window manager the keyboard follows the pointer.
            var at = Raylib.GetWindowPosition();
            Xdotool("mousemove", ((int)at.X + Width / 2).ToString(CultureInfo.InvariantCulture), ((int)at.Y + Height / 2).ToString(CultureInfo.InvariantCulture), "keydown", _heldKey);
        }

        /// <summary>
        /// The run is over. Borderless full screen is undone while the window is still open: the window library
        /// keeps that state across windows of one process, so the next window test would start "full screen".
        /// </summary>
        private void Finish()
        {
            if (_fullScreen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            Done = true;
        }

        public void ReleaseKey()
        {
            if (_heldKey is string key)
            {
                Xdotool("keyup", key);
                _heldKey = null;
            }
        }

        private static void Xdotool(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
        }
    }
}
