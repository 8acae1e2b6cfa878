/*
 * Runs DesktopHost on a small hand-built scene and reads pixels back to see what was drawn where.
 * Both tests go through RunTestScene, which builds the scene with BuildScene, lets the window run
 * briefly and returns the log, the scene, the in-game capture and the path of a screenshot. The
 * tests then work out from the viewport and the camera where a coloured square must lie and sample
 * that pixel. The second test also uses the per-frame hook to lay a panel over the world and later
 * take it away.
 */
using System.Collections;
using System.Numerics;
using Raylib_cs;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Timing;
using TugOfWool.Engine.UI;
using EColor = TugOfWool.Engine.Scene.Color;
using UiImage = TugOfWool.Engine.UI.Image;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>The real window on a virtual display: what lands where on screen, the markers and the screen capture.</summary>
public sealed class DesktopHostWindowTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public DesktopHostWindowTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// 540 × 960 has the same 9:16 shape as the canvas; 1000 × 600 is far wider, which is the case
    /// the check of the side bars is meant for.
    /// </summary>
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    public void The_screenshot_shows_the_world_and_the_canvas_in_the_letterboxed_view(int width, int height)
    {
        _display.Require();
        var (code, output, log, scene, capture, shot) = RunTestScene(width, height);
        Assert.True(code == 0, "exit " + code + "\n" + string.Join("\n", log.Lines));
        Assert.Contains(DesktopHost.FirstFrameMarker, output.Split('\n').Select(l => l.Trim()));
        // Cuts the four-character level prefix, such as "[I] ", off each log line before
        // comparing. BuildScene asks for this with SetNeverSleep.
        Assert.Contains("Screen sleep disabled", log.Lines.Select(l => l[4..]));
        Assert.Empty(scene.Exceptions);

        var view = TugOfWool.Desktop.Rendering.Viewport.Fit(width, height);
        Assert.Equal((view.Width, view.Height), (scene.Screen.width, scene.Screen.height));

        var img = Raylib.LoadImage(shot);
        File.Delete(shot);
        try
        {
            Assert.Equal((width, height), (img.Width, img.Height));

            // The red canvas square sits at the canvas centre.
            var red = Raylib.GetImageColor(img, view.X + view.Width / 2, view.Y + view.Height / 2);
            Assert.True(red.R > 200 && red.G < 60 && red.B < 60, "centre is " + red);

            // The blue world square at (-1.6, 3): camera centred at (0.4, 0), half-height 5.
            float ppu = view.Height / 10f;
            // World y grows upwards and picture y downwards, hence the minus. At 540 × 960 there
            // are 96 pixels to a unit, so the square's middle is at x = 270 - 2 × 96 = 78 and y =
            // 480 - 3 × 96 = 192.
            int bx = (int)(view.X + view.Width / 2f + (-1.6f - 0.4f) * ppu), by = (int)(view.Y + view.Height / 2f - 3f * ppu);
            var blue = Raylib.GetImageColor(img, bx, by);
            Assert.True(blue.B > 200 && blue.R < 60, "world square is " + blue);

            // The backdrop beside a wide view is meadow green, never black.
            if (view.X > 20)
            {
                var bar = Raylib.GetImageColor(img, view.X / 2, height / 2);
                Assert.True(bar.G > 100 && bar.G > bar.R && bar.G > bar.B, "bar is " + bar);
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        // The game's own capture at the end of a frame is the view, as drawn.
        Assert.Equal((view.Width, view.Height), (capture.Width, capture.Height));
        Assert.True(capture.Centre.R > 200 && capture.Centre.G < 60, "captured centre " + capture.Centre);
    }

    /// <summary>
    /// Only an opaque panel with square corners hides the whole world. At alpha 0.9 the world
    /// shines through, and a corner radius of 40 leaves the corners open, so in those two cases the
    /// world's pictures must be loaded from the start.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f, 0f, false)]
    [InlineData(0.9f, 0f, true)]
    [InlineData(1f, 40f, true)]
    public void The_world_behind_an_opaque_full_view_panel_is_painted_only_once_it_shows(float alpha, float cornerRadius, bool seenAtOnce)
    {
        _display.Require();
        // Stay null if the sprites had no native picture while the panel was up, which is how the
        // test tells that the world was not painted.
        object? meadowAtFirst = null, sheepAtFirst = null;
        int frames = 0;
        var (code, _, log, scene, _, shot) = RunTestScene(540, 960, beforeFrame: s =>
        {
            var panel = s.Find("Hidden", includeInactive: true)!;
            // The hook runs before a frame is drawn, so the panel is already up for the very first
            // one and nothing of the world can be painted ahead of it.
            if (++frames == 1)
            {
                var look = panel.GetComponent<UiImage>()!;
                look.color = new EColor(0.2f, 0.3f, 0.9f, alpha);
                look.cornerRadius = cornerRadius;
                panel.SetActive(true);
            }
            else if (frames == 4)
            {
                // Three frames drawn behind the panel; then it goes and the world shows.
                meadowAtFirst = Picture(s, "Field").Native;
                sheepAtFirst = Picture(s, "Pig").Native;
                panel.SetActive(false);
            }
        });
        Assert.True(code == 0, "exit " + code + "\n" + string.Join("\n", log.Lines));
        // Without a fourth frame both locals would still be null, and the opaque case would pass
        // without having looked at anything.
        Assert.True(frames > 4, frames + " frames");
        Assert.Equal(seenAtOnce, meadowAtFirst is not null);
        Assert.Equal(seenAtOnce, sheepAtFirst is not null);
        Assert.NotNull(Picture(scene, "Field").Native);
        Assert.NotNull(Picture(scene, "Pig").Native);

        // Once the panel is gone the world is drawn as ever: the blue square at (-1.6, 3).
        var view = TugOfWool.Desktop.Rendering.Viewport.Fit(540, 960);
        var img = Raylib.LoadImage(shot);
        File.Delete(shot);
        try
        {
            float ppu = view.Height / 10f;
            var blue = Raylib.GetImageColor(img, (int)(view.X + view.Width / 2f + (-1.6f - 0.4f) * ppu), (int)(view.Y + view.Height / 2f - 3f * ppu));
            Assert.True(blue.B > 200 && blue.R < 60, "world square is " + blue);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static Sprite Picture(GameScene scene, string name) => scene.Find(name)!.GetComponent<SpriteRenderer>()!.sprite!;

    /// <summary>
    /// Blocks until the host has closed its window. The caller owns the screenshot file and has to
    /// delete it.
    /// </summary>
    private static (int Code, string Output, MemoryLogSink Log, GameScene Scene, Capture Capture, string Shot) RunTestScene(int width, int height, Action<GameScene>? beforeFrame = null)
    {
        var log = new MemoryLogSink();
        var sceneLog = new Log();
        sceneLog.AddSink(log);
        var scene = new GameScene(3, sceneLog);
        var capture = new Capture();
        // Built before the host starts; the factory only hands this instance over, so the tests
        // can still inspect it after the run.
        scene.Build(() => BuildScene(scene, capture));
        string shot = Path.Combine(Path.GetTempPath(), "tow-window-" + Guid.NewGuid().ToString("N") + ".png");
        var output = new StringWriter();
        var host = new DesktopHost();
        int code = host.Run(new DesktopOptions
        {
            SceneFactory = () => scene,
            WindowWidth = width,
            WindowHeight = height,
            ScreenshotPath = shot,
            Seconds = 0.3,
            Output = output,
            BeforeFrame = beforeFrame is null ? null : (s, _) => beforeFrame(s),
        });
        Assert.True(File.Exists(shot), "no screenshot written");
        // The grabber lets one frame pass before it captures, so a single frame would not be
        // enough.
        Assert.True(host.Frames >= 2);
        return (code, output.ToString(), log, scene, capture, shot);
    }

    private static GameObject BuildScene(GameScene scene, Capture capture)
    {
        var root = new GameObject(scene, "Scene");
        var cam = new GameObject(scene, "Main Camera", root.transform);
        // The camera stands 0.4 to the right of the origin so that its position counts. At 540 ×
        // 960, ignoring it would put the blue square about 38 pixels further right, and the
        // sampled point would miss its half-width of about 29.
        cam.transform.localPosition = new Vector3(0.4f, 0f, -10f);
        scene.MainCamera = cam.AddComponent<Camera>();

        var field = new GameObject(scene, "Field", root.transform);
        field.transform.localPosition = new Vector3(0.4f, 0f, 0f);
        var fr = field.AddComponent<SpriteRenderer>();
        fr.sprite = scene.Sprites.Get("meadow", 270, 480);
        // At ten units high and 9:16 wide, centred on the camera, the meadow fills the view; its
        // low sorting order keeps it behind the other sprites.
        fr.size = new Vector2(5.625f, 10f);
        fr.sortingOrder = -10;

        var sheep = new GameObject(scene, "Pig", root.transform);
        sheep.transform.localPosition = new Vector3(1.4f, -2f, 0f);
        var sr = sheep.AddComponent<SpriteRenderer>();
        sr.sprite = scene.Sprites.Get("black3", 128, 128);

        // A plain blue picture made at run time, like a video frame.
        var px = new byte[4 * 4 * 4];
        // Four bytes to a pixel in the order red, green, blue, alpha. Only blue and alpha are set,
        // as the array starts out as zeros.
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i + 2] = 255;
            px[i + 3] = 255;
        }

        var blue = new GameObject(scene, "Blue", root.transform);
        blue.transform.localPosition = new Vector3(-1.6f, 3f, 0f);
        var br = blue.AddComponent<SpriteRenderer>();
        br.sprite = new Sprite("frame", 4, 4) { Pixels = px, Version = 1 };
        br.size = new Vector2(0.6f, 0.6f);

        var canvasObj = new GameObject(scene, "UICanvas", root.transform);
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>().sizeDelta = new Vector2(1080f, 1920f);
        var square = new GameObject(scene, "Red", canvasObj.transform);
        square.AddComponent<RectTransform>().sizeDelta = new Vector2(200f, 200f);
        square.AddComponent<UiImage>().color = new EColor(1f, 0f, 0f);
        var label = new GameObject(scene, "Label", canvasObj.transform);
        var lrt = label.AddComponent<RectTransform>();
        lrt.anchoredPosition = new Vector2(0f, 600f);
        lrt.sizeDelta = new Vector2(800f, 120f);
        var text = label.AddComponent<Text>();
        // Letters beyond ASCII take the text drawing past the plain alphabet; no pixel of the
        // label is checked, but an exception in the scene would fail the first test.
        text.text = "Zoë Łukasz";
        text.fontSize = 80f;
        var hidden = new GameObject(scene, "Hidden", canvasObj.transform);
        hidden.AddComponent<RectTransform>().sizeDelta = new Vector2(1080f, 1920f);
        hidden.AddComponent<UiImage>().color = EColor.black;
        // As large as the canvas and added after the square and label, it would cover them, so it
        // stays off until a test finds it with includeInactive and turns it on.
        hidden.SetActive(false);

        var grabber = new GameObject(scene, "Grabber", root.transform).AddComponent<CaptureAtEndOfFrame>();
        grabber.Result = capture;
        scene.Screen.SetNeverSleep();
        return root;
    }

    /// <summary>
    /// Filled in by the grabber's coroutine. If no capture is made the sizes stay 0, and the
    /// comparison with the view fails.
    /// </summary>
    private sealed class Capture
    {
        public int Width { get; set; }

        public int Height { get; set; }

        public Raylib_cs.Color Centre { get; set; }
    }

    /// <summary>
    /// Takes the game's own screen capture from a coroutine: it skips one frame, then waits for the
    /// end of the next, when the world and the canvas have been drawn.
    /// </summary>
    private sealed class CaptureAtEndOfFrame : Behaviour
    {
        public Capture? Result { get; set; }

        protected override void Start() => StartCoroutine(Grab());

        private IEnumerator Grab()
        {
            yield return null;
            yield return WaitForEndOfFrame.Instance;
            var source = Scene.Services.Get<IPictureSource>();
            // Set beforehand because the null-conditional call leaves them unassigned when no
            // picture source is registered.
            int w = 0, h = 0;
            var px = source?.CaptureScreen(out w, out h);
            if (px is not null && Result is not null)
            {
                Result.Width = w;
                Result.Height = h;
                // Byte offset of the middle pixel: whole rows above it, plus half a row, times
                // four bytes. For 540 × 960 that is (480 × 540 + 270) × 4 = 1,037,880.
                int i = ((h / 2) * w + w / 2) * 4;
                Result.Centre = new Raylib_cs.Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
            }
        }
    }
}
