/*
 * Changes one property of one object at a time in a small built scene and checks that the
 * renderer's frame signature changes with it. For each entry in Changes, Build makes a fresh
 * scene, Sign is called until the signature has settled, the change is applied through Parts, and
 * Sign is called again. The cases share one window, font set, texture store and renderer, but no
 * scene, so no change carries over into the next case. Names of changes that left the signature as
 * it was are gathered and reported together at the end.
 */
using System.Numerics;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using EColor = TugOfWool.Engine.Scene.Color;
using UiImage = TugOfWool.Engine.UI.Image;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// The window's frame signature over a real scene: whatever a player can see change in one object (where it is, its
/// size, turn, tint, text, fill, picture or the picture's pixels) makes a frame that is drawn, not skipped.
/// </summary>
public sealed class SceneSignatureTests : IClassFixture<VirtualDisplay>
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly VirtualDisplay _display;

    public SceneSignatureTests(VirtualDisplay display)
    {
        _display = display;
    }

    /// <summary>
    /// Handles to the objects that Build creates, so that a change can reach its target without
    /// searching the scene.
    /// </summary>
    private sealed class Parts
    {
        public required GameScene Scene { get; init; }

        public required SpriteRenderer Sheep { get; init; }

        public required SpriteRenderer Icon { get; init; }

        public required Sprite Video { get; init; }

        public required Text Label { get; init; }

        public required UiImage Timer { get; init; }

        public required UiImage Bar { get; init; }

        public required UiImage Panel { get; init; }
    }

    /// <summary>
    /// Each entry is a small step away from the values set in Build, so a signature that rounds too
    /// coarsely is caught. The label case swaps only the last letter, keeping the text's length, so
    /// signing the length alone would not pass.
    /// </summary>
    private static readonly (string Name, Action<Parts> Change)[] Changes =
    {
        ("sheep position", p => p.Sheep.transform.localPosition += new Vector3(0.01f, 0f, 0f)),
        ("sheep size", p => p.Sheep.size *= 1.02f),
        ("sheep scale", p => p.Sheep.transform.localScale = new Vector3(1f, 1.02f, 1f)),
        ("sheep rotation", p => p.Sheep.transform.localEulerAngles = new Vector3(0f, 0f, 3f)),
        ("sheep tint", p => p.Sheep.color = p.Sheep.color.WithAlpha(0.95f)),
        ("picture tint", p => p.Icon.color = new EColor(1f, 0.98f, 1f)),
        ("picture fade", p => p.Icon.color = p.Icon.color.WithAlpha(0.98f)),
        ("sheep picture", p => p.Sheep.sprite = p.Scene.Sprites.Get("pink3", 128, 128)),
        ("video frame pixels", p =>
        {
            // Flips one bit in place: Build leaves this byte at 0, so it becomes 64. The array
            // stays the same object, and Version goes from 1 to 2 to mark its new content.
            p.Video.Pixels![0] ^= 0x40;
            p.Video.Version++;
        }),
        ("label text", p => p.Label.text = "Zoë Łukasy"),
        ("label colour", p => p.Label.color = new EColor(0.1f, 0.1f, 0.12f)),
        ("timer fill", p => p.Timer.fillAmount = 0.55f),
        ("timer tint", p => p.Timer.color = p.Timer.color.WithAlpha(0.9f)),
        ("bar fill", p => p.Bar.fillAmount = 0.6f),
        ("panel colour", p => p.Panel.color = p.Panel.color.WithAlpha(0.9f)),
        ("panel position", p => p.Panel.rectTransform!.anchoredPosition += new Vector2(2f, 0f)),
    };

    [SkippableFact]
    public void Each_visible_change_of_one_object_changes_the_frame_signature()
    {
        _display.Require();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "scene signature");
        Assert.True(Raylib.IsWindowReady(), "no window on " + _display.Display);
        // The glyph size is worked out for 0.5, the same paint scale the texture store gets below;
        // keep the two equal.
        var fonts = FontSet.Load(null, windowed: true, FontSet.GlyphSizeFor(0.5f));
        var shapes = SoftShapes.Create();
        // No atlas and a still clock: no texture changes but the ones a case makes.
        var textures = new TextureStore(new SpriteArt(fonts), null, () => 0) { PaintScale = 0.5f, UseAtlas = false };
        var renderer = new SceneRenderer(fonts, textures, shapes);
        var view = Viewport.Fit(Width, Height);
        // Failures are collected instead of asserted one by one, so a single run names every
        // change that went unnoticed.
        var unchanged = new List<string>();
        try
        {
            foreach (var (name, change) in Changes)
            {
                // A new scene per case, so each change is measured from the same starting values.
                var parts = Build();
                // The screen size is set before the frame runs, so that frame already works with
                // the view that is signed later.
                parts.Scene.Screen.width = view.Width;
                parts.Scene.Screen.height = view.Height;
                // The only frame this scene runs. No time passes between the signings that follow,
                // so nothing but the change itself can alter them.
                parts.Scene.Frame(1f / 60f);

                // The first signing makes the textures; from then on the unchanged scene signs the same.
                Sign(renderer, parts.Scene, view);
                ulong before = Sign(renderer, parts.Scene, view);
                // The control for the case: a signature that differed on each call would otherwise
                // pass all the changes without noticing any of them.
                Assert.True(before == Sign(renderer, parts.Scene, view), "the unchanged scene signed differently before " + name);
                change(parts);
                if (Sign(renderer, parts.Scene, view) == before)
                {
                    unchanged.Add(name);
                }
            }
        }
        finally
        {
            // Textures, shapes and fonts are released while the window is still open, because
            // closing it takes the graphics context with it.
            textures.Dispose();
            shapes.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }

        Assert.True(unchanged.Count == 0, "the frame signed the same after: " + string.Join(", ", unchanged));
    }

    private static ulong Sign(SceneRenderer renderer, GameScene scene, Viewport view)
    {
        // Step comes first so that the signature is taken from the scene as it is now, including a
        // change made since the last call.
        renderer.Step(scene);
        ulong signature = renderer.Signature(scene, view, Width, Height);
        // Signing keeps the frame's draws for a later DrawSigned. This test never draws them, so
        // they are dropped before the next signing.
        Draws.DropHeld();
        return signature;
    }

    private static Parts Build()
    {
        var scene = new GameScene(3, new Log());
        // Filled inside the callback below and read after it. The null-forgiving marks in the
        // return statement rely on scene.Build having run the callback by then.
        SpriteRenderer? sheep = null, icon = null;
        Sprite? video = null;
        Text? label = null;
        UiImage? timer = null, bar = null, panel = null;
        scene.Build(() =>
        {
            // Supplies the camera, and a meadow at sorting order -10 behind the objects added
            // here.
            var root = MeadowField.Root(scene);

            var sheepObject = new GameObject(scene, "Pig", root.transform);
            sheepObject.transform.localPosition = new Vector3(1.4f, -2f, 0f);
            sheep = sheepObject.AddComponent<SpriteRenderer>();
            sheep.sprite = scene.Sprites.Get("black3", 128, 128);
            sheep.size = new Vector2(1.2f, 1.2f);

            // A picture without a weight badge, so its tint is seen only in its own draw.
            var iconObject = new GameObject(scene, "Icon", root.transform);
            iconObject.transform.localPosition = new Vector3(-1.4f, -2.5f, 0f);
            icon = iconObject.AddComponent<SpriteRenderer>();
            icon.sprite = scene.Sprites.Get("emote2", 128, 128);
            icon.size = new Vector2(1f, 1f);

            // A picture made at run time, as a video's frames are.
            var px = new byte[8 * 8 * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                // Only bytes 2 and 3 of each four are set. Byte 0 stays 0, which is what the video
                // case flips.
                px[i + 2] = 200;
                px[i + 3] = 255;
            }

            video = new Sprite("frame", 8, 8) { Pixels = px, Version = 1 };
            var screen = new GameObject(scene, "Video", root.transform);
            screen.transform.localPosition = new Vector3(-1.5f, 3f, 0f);
            var sr = screen.AddComponent<SpriteRenderer>();
            sr.sprite = video;
            sr.size = new Vector2(1.2f, 0.9f);

            var canvasObject = new GameObject(scene, "UICanvas", root.transform);
            canvasObject.AddComponent<Canvas>();
            // The canvas is 1080 by 1920 units, twice the 540 by 960 window on each side, so both
            // have the same proportions.
            canvasObject.AddComponent<RectTransform>().sizeDelta = new Vector2(1080f, 1920f);
            label = Ui(scene, canvasObject, "Label", new Vector2(0f, 600f), new Vector2(800f, 120f)).AddComponent<Text>();
            label.text = "Zoë Łukasz";
            label.fontSize = 80f;
            timer = Ui(scene, canvasObject, "Timer", new Vector2(-300f, -500f), new Vector2(160f, 160f)).AddComponent<UiImage>();
            timer.sprite = scene.Sprites.Get("emote3", 160, 160);
            timer.type = ImageType.Filled;
            timer.fillMethod = FillMethod.Radial360;
            timer.fillAmount = 0.5f;
            // The bar has a colour but no sprite while the timer has a sprite, so the two fill
            // cases cover both a plain block and a picture.
            bar = Ui(scene, canvasObject, "Bar", new Vector2(0f, -700f), new Vector2(600f, 40f)).AddComponent<UiImage>();
            bar.color = new EColor(0.9f, 0.2f, 0.2f);
            bar.type = ImageType.Filled;
            bar.fillAmount = 0.5f;
            panel = Ui(scene, canvasObject, "Panel", new Vector2(200f, 0f), new Vector2(300f, 200f)).AddComponent<UiImage>();
            panel.color = new EColor(0.2f, 0.4f, 0.9f);
            panel.cornerRadius = 24f;
            return root;
        });

        return new Parts { Scene = scene, Sheep = sheep!, Icon = icon!, Video = video!, Label = label!, Timer = timer!, Bar = bar!, Panel = panel! };
    }

    private static GameObject Ui(GameScene scene, GameObject canvas, string name, Vector2 at, Vector2 size)
    {
        var o = new GameObject(scene, name, canvas.transform);
        // The RectTransform is added here, before the caller adds its Text or UiImage; the panel
        // position case needs it to be there.
        var rt = o.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        return o;
    }
}
