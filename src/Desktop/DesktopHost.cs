using System.Diagnostics;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Input;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop;

/// <summary>
/// Runs a scene in a resizable Raylib window: the game sees the letterboxed portrait view as its screen, gets the
/// mouse, keys and typed text, and is drawn each frame between its routines and the end of the frame. Escape never
/// closes the window (it is the game's back key); F11 toggles full screen.
/// </summary>
public sealed class DesktopHost
{
    /// <summary>The line written to the output once the first frame is on screen (a start-up benchmark waits for it).</summary>
    public const string FirstFrameMarker = "FIRST_FRAME";

    /// <summary>
    /// Longest frame time handed to the game, so a stall does not make sheep jump: five physics steps of 1/60 s,
    /// the most the physics takes from one frame. A longer cap let the game's clock run ahead of the sheep on every
    /// slow frame (a busy machine: charging and the match's time went on while the sheep ran a sixth short).
    /// </summary>
    public const float MaxFrameTime = 5f / 60f;

    /// <summary>Game seconds a screenshot run lasts when no length is given.</summary>
    public const double DefaultScreenshotSeconds = 3.0;

    private readonly Action _render;
    private GameScene? _scene;
    private SceneRenderer? _renderer;
    private Viewport _view;
    private int _windowWidth;
    private int _windowHeight;
    private bool _drawing;
    private bool _mayKeep;
    private ulong _shownSignature;
    private double _shownAt;
    private double _frameStart;

    /// <summary>Longest time an unchanged picture goes without being drawn again.</summary>
    public const double RedrawSeconds = 0.25;

    public DesktopHost()
    {
        _render = RenderFrame;
    }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Frames the loop drew because their picture changed (or was due again); a frame drawn only so a capture could
    /// read it is not counted.
    /// </summary>
    public int DrawnFrames { get; private set; }

    /// <summary>The game view of the last frame.</summary>
    public Viewport View => _view;

    /// <summary>Opens the window, runs until it closes (or the time is up, or the game quits) and returns the exit code.</summary>
    /// <summary>
    /// The canvas is 1920 high; pictures are painted for the largest view the monitor allows (full screen),
    /// never below half size, so they stay sharp after F11 without painting pixels nobody sees.
    /// </summary>
    public static float PaintScaleForDisplay()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int height = Math.Max(Raylib.GetMonitorHeight(monitor), Raylib.GetScreenHeight());
        return height <= 0 ? 1f : Math.Clamp(height / 1920f, 0.5f, 1f);
    }

    /// <summary>
    /// Loads Raylib's native library the way its calls will, so a missing or unusable one fails here, before any
    /// window work, with the runtime's account of every path it tried (what the crash report names).
    /// </summary>
    public static void LoadDrawingLibrary()
    {
        _ = System.Runtime.InteropServices.NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
    }

    public int Run(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var output = options.Output ?? Console.Out;
        if (DisplayProbe.Open(out var probe) is string noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: round edges are smoothed by their textures (SoftShapes), and four samples a pixel
        // would cost more memory than all the game's pictures.
        var flags = ConfigFlags.ResizableWindow;
        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        Raylib.SetConfigFlags(flags);
        try
        {
            Raylib.InitWindow(Math.Max(1, options.WindowWidth), Math.Max(1, options.WindowHeight), options.Title);
        }
        finally
        {
            // The window holds its own connection now.
            probe?.Dispose();
        }

        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("tugofwool: could not open a window (is there a display?)");
            return 1;
        }

        FontSet? fonts = null;
        TextureStore? textures = null;
        SoftShapes? shapes = null;
        try
        {
            // Escape is the game's back key, never a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Frames are paced by the loop itself: a frame whose picture is unchanged is not drawn, and Raylib
            // only paces the frames it draws.
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(270, 480);
            SetWindowIcon();

            // The glyphs are rasterised while the scene is built; only their upload waits for the window's thread.
            float paintScale = PaintScaleForDisplay();
            var loadFonts = FontSet.LoadInBackground(FontSet.GlyphSizeFor(paintScale));
            var scene = options.SceneFactory();
            _scene = scene;
            fonts = loadFonts(scene.Log);
            textures = new TextureStore(new SpriteArt(fonts), scene.Log) { PaintScale = paintScale, PaintingIdle = fonts.ReleaseIdleGlyphImages };
            textures.Prepare(scene.Sprites.All);
            shapes = SoftShapes.Create();
            _renderer = new SceneRenderer(fonts, textures, shapes);
            scene.Services.Set<IPictureSource>(new RaylibPictureSource(textures, () => _view, EnsureDrawn));
            return Loop(scene, options, output, textures);
        }
        finally
        {
            textures?.Dispose();
            shapes?.Dispose();
            fonts?.Dispose();
            _renderer = null;
            _scene = null;
            Raylib.CloseWindow();
        }
    }

    private int Loop(GameScene own, DesktopOptions options, TextWriter output, TextureStore textures)
    {
        var pictures = own.Services.Get<IPictureSource>();
        // Clicks and keys made between two frames are only seen as the window system's own events.
        var hooked = WindowInputHook.Install(out string how);
        own.Log.Info("Input: " + how);
        var pump = new InputPump(hooked);
        double? limit = options.Seconds ?? (options.ScreenshotPath is not null ? DefaultScreenshotSeconds : null);
        double elapsed = 0;
        bool sleepLogged = false;
        int exitCode = 0;
        double frameSeconds = 1.0 / Math.Max(1, options.TargetFps);
        var clock = Stopwatch.StartNew();
        double frameStart = -1;
        var housekeeping = IdleHousekeeping.ForProcess();
        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }

            var scene = options.Override?.Scene ?? own;
            if (!ReferenceEquals(scene, _scene))
            {
                // Another scene's pictures have the same names: what is painted already is drawn at once.
                _scene = scene;
                textures.Prepare(scene.Sprites.All);
                if (pictures is not null)
                {
                    scene.Services.Set(pictures);
                }
            }

            bool overridden = !ReferenceEquals(scene, own);
            _renderer!.Turned = overridden && options.Override!.Turned;

            // An online match draws more than the scene (its lane hints), so each of its frames is drawn.
            _mayKeep = !overridden;

            // The time from the last frame's start to this one's: what the last frame took, its wait included.
            double now = clock.Elapsed.TotalSeconds;
            float dt = frameStart < 0 ? (float)frameSeconds : Math.Min((float)(now - frameStart), MaxFrameTime);
            dt = dt <= 0f ? (float)frameSeconds : dt;
            frameStart = now;
            _frameStart = now;
            _windowWidth = Raylib.GetScreenWidth();
            _windowHeight = Raylib.GetScreenHeight();
            _view = Viewport.Fit(_windowWidth, _windowHeight);
            scene.Screen.width = _view.Width;
            scene.Screen.height = _view.Height;
            if (!overridden)
            {
                pump.Poll(scene.Input, _view);
            }

            options.BeforeFrame?.Invoke(scene, dt);
            if (!sleepLogged && scene.Screen.NeverSleep)
            {
                sleepLogged = true;
                scene.Log.Info("Screen sleep disabled");
            }

            _drawing = false;
            if (overridden)
            {
                options.Override!.Frame(dt, _view, pump, _render);
            }
            else
            {
                scene.Frame(dt, _render);
            }

            Frames++;
            elapsed += dt;
            bool timeUp = limit is double l && elapsed >= l - 1e-9;
            if (timeUp && options.ScreenshotPath is string shot)
            {
                EnsureDrawn();
                if (ScreenCapture.SaveWindow(shot))
                {
                    scene.Log.Info("Screenshot saved: " + shot);
                }
                else
                {
                    scene.Log.Error("Could not save the screenshot " + shot);
                    exitCode = 1;
                }
            }

            if (_drawing)
            {
                Raylib.EndDrawing();
            }
            else
            {
                // The window still shows this very picture: nothing to swap, only the input to read.
                Raylib.PollInputEvents();
            }

            textures.EndFrame();
            if (Frames == 1)
            {
                output.WriteLine(FirstFrameMarker);
                output.Flush();
            }

            if (timeUp || options.QuitRequested?.Invoke() == true)
            {
                break;
            }

            // Sleep out the rest of the frame (Raylib's wait: a sleep, then a short spin for the last moment).
            double left = frameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
            if (housekeeping.AfterFrame(clock.Elapsed.TotalSeconds, left))
            {
                left = frameSeconds - (clock.Elapsed.TotalSeconds - frameStart);
            }

            if (left > 0)
            {
                Raylib.WaitTime(left);
            }
        }

        return exitCode;
    }

    /// <summary>
    /// Signs the frame first: when it would draw exactly what the window already shows (the same calls, the same
    /// texture contents, the same window), it is not drawn again, but at least every <see cref="RedrawSeconds"/>, so
    /// a window uncovered on a desktop without a compositor gets its picture back soon.
    /// </summary>
    private void RenderFrame()
    {
        if (_scene is null || _renderer is null)
        {
            return;
        }

        _renderer.Step(_scene);
        ulong signature = _renderer.Signature(_scene, _view, _windowWidth, _windowHeight);
        if (_mayKeep && Frames > 0 && signature == _shownSignature && _frameStart - _shownAt < RedrawSeconds && !Raylib.IsWindowResized())
        {
            Draws.DropHeld();
            return;
        }

        _shownSignature = signature;
        _shownAt = _frameStart;
        DrawnFrames++;
        Draw(signed: true);
    }

    /// <summary>Draws the frame now if it was left undrawn, so that a capture of the window reads this frame.</summary>
    private void EnsureDrawn()
    {
        if (!_drawing && _scene is not null && _renderer is not null)
        {
            Draw(signed: false);
        }
    }

    /// <param name="signed">Right after signing the frame: its draws are kept, so the scene is not walked again.</param>
    private void Draw(bool signed)
    {
        if (!_drawing)
        {
            Raylib.BeginDrawing();
            _drawing = true;
        }

        if (signed)
        {
            _renderer!.DrawSigned(_scene!, _view, _windowWidth, _windowHeight);
        }
        else
        {
            _renderer!.DrawStepped(_scene!, _view, _windowWidth, _windowHeight);
        }
    }

    /// <summary>The game's own icon in the title bar and task switcher (macOS takes the bundle's instead).</summary>
    private static unsafe void SetWindowIcon()
    {
        const int Size = 64;
        byte[] rgba = AppIcon.Paint(Size).ToRgba8();
        fixed (byte* p = rgba)
        {
            // SetWindowIcon copies the pixels; the image is ours and stays managed.
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
