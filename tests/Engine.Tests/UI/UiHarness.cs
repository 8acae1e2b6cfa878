/*
 * Builds a small scene for UI tests: a sized screen, one canvas and a separate object whose
 * Recorder receives the handler calls. Node is the base for placing things; Image, Button and
 * Panel build on it and default to the canvas as parent. Tests aim with CentreOf, queue input on
 * the scene, and step time with Frame or Frames.
 */
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Color = TugOfWool.Engine.Scene.Color;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

/// <summary>A scene with one canvas and helpers to place controls and drive the pointer.</summary>
internal sealed class UiHarness
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The default size matches the canvas's own 1080 by 1920 units, so one unit is one pixel
    /// unless a test asks for another window.
    /// </summary>
    public UiHarness(int width = 1080, int height = 1920)
    {
        Scene = new GameScene();
        Scene.Screen.width = width;
        Scene.Screen.height = height;
        CanvasObject = new GameObject(Scene, "Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        var handlers = new GameObject(Scene, "Handlers");
        Handlers = handlers.AddComponent<Recorder>();
    }

    public GameScene Scene { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public Recorder Handlers { get; }

    public EventSystem Events => Scene.EventSystem;

    /// <summary>
    /// Anchors and pivot keep their centred defaults, so pos is the offset from the parent's centre
    /// to the new object's centre.
    /// </summary>
    public static GameObject Node(GameScene scene, string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    public Image Image(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var img = Node(Scene, name, parent ?? CanvasObject.transform, pos, size).AddComponent<Image>();
        // Each channel lies strictly between 0 and 1, which leaves room for a tint to go lighter
        // or darker.
        img.color = new Color(0.2f, 0.4f, 0.6f);
        return img;
    }

    public Button Button(string name, Vector2 pos, Vector2 size, string handler, object? arg = null, Transform? parent = null)
    {
        var img = Image(name, pos, size, parent);
        var b = img.gameObject.AddComponent<Button>();
        b.Bind(Handlers, handler, arg);
        return b;
    }

    /// <summary>Full-canvas node stretched over its parent.</summary>
    public GameObject Panel(string name, Transform? parent = null)
    {
        var go = Node(Scene, name, parent ?? CanvasObject.transform, Vector2.Zero, Vector2.Zero);
        var rt = go.GetComponent<RectTransform>()!;
        // With anchors at opposite corners, sizeDelta is added to the parent's size, so zero means
        // an exact fit.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return go;
    }

    /// <summary>Screen pixel of a canvas point (canvas origin bottom-left).</summary>
    public Vector2 Screen(Vector2 canvasPoint) => UiLayout.CanvasToScreen(Canvas, canvasPoint);

    /// <summary>Screen centre of an object's rect.</summary>
    public Vector2 CentreOf(Component c)
    {
        // Fails the test at once if the object is not under a canvas, since r would then hold no
        // usable rect.
        Assert.True(UiLayout.TryGetScreenRect(c.gameObject, out var r));
        return r.Center;
    }

    public void Frame() => Scene.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Scene.Frame(Dt);
        }
    }

    public void AssertNoExceptions() => Assert.Empty(Scene.Exceptions);
}
