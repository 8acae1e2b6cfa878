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
/// own calls (a new size, and F11's borderless full screen): every row of the field still belongs to exactly one side.
/// </summary>
public sealed class ResizeMidMatchTests : IClassFixture<VirtualDisplay>
{
    private const int StartWidth = 540;
    private const int StartHeight = 960;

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
        string folder = Path.Combine(Path.GetTempPath(), "tow-resize-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var run = new ResizeRun(fullScreen);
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
                        ScreenWidth = StartWidth,
                        ScreenHeight = StartHeight,
                    });
                    return game.Scene;
                },
                WindowWidth = StartWidth,
                WindowHeight = StartHeight,
                Seconds = 20,
                Output = TextWriter.Null,
                BeforeFrame = (scene, _) => run.Step(game!, scene),
                QuitRequested = () => run.Done || run.Stopped,
            });

            Assert.True(code == 0, "exit " + code + "\n" + string.Join("\n", lines.Lines));
            Assert.True(run.Done, "the run stopped at: " + run.Stage + "\n" + string.Join("\n", lines.Lines.TakeLast(20)));
            Assert.Empty(game!.Scene.Exceptions);
            Assert.NotEqual(StartHeight, run.Height);
            Assert.True(run.Misses.Count == 0, $"window {run.Width}×{run.Height}, view {run.ViewHeight} high: " + string.Join("; ", run.Misses));
            Assert.True(run.Checked >= 5, "only " + run.Checked + " rows were tapped");
        }
        finally
        {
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
        private readonly bool _fullScreen;
        private readonly Queue<int> _rows = new();
        private int _frame;
        private int _waited;
        private int? _pending;
        private float _x;
        private int _middle;

        public ResizeRun(bool fullScreen)
        {
            _fullScreen = fullScreen;
        }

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
                        Stage = "tapping";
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
                Done = true;
                return;
            }

            player.isHited = false;
            enemy.isHited = false;
            _pending = _rows.Dequeue();
            scene.Input.QueueTap(new Vector2(_x, _pending.Value));
        }
    }
}
