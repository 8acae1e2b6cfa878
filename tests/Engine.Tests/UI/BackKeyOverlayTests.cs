/*
 * Sends back presses into a scene with a screen that reads Input.BackDown and three overlays on
 * two canvases. The single test takes the candidates away from the top down, by clearing Takes or
 * by deactivating the object, and presses again after each step. The counters are not reset in
 * between, so each tuple holds the running totals of dialog, card and advert.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

/// <summary>The back key goes to the topmost overlay that takes it, and nothing beneath sees it.</summary>
public class BackKeyOverlayTests
{
    private const float Dt = 1f / 60f;

    private sealed class Overlay : Behaviour, IBackKeyOverlay
    {
        public bool Takes = true;

        public int Taken;

        public bool TakesBackKey => Takes;

        public void OnBackKey() => Taken++;
    }

    private sealed class BackReader : Behaviour
    {
        public int Seen;

        protected internal override void Update()
        {
            if (Input.BackDown)
            {
                Seen++;
            }
        }
    }

    private static GameObject Canvas(GameScene scene, string name, int order)
    {
        var go = new GameObject(scene, name);
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(1080f, 1920f);
        return go;
    }

    private static Overlay Add(GameObject canvas, string name)
    {
        var go = new GameObject(canvas.Scene, name, canvas.transform);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Overlay>();
    }

    /// <summary>
    /// Escape is what arrives as the back key. Two frames run for each press, yet a counter rises
    /// by only one.
    /// </summary>
    private static void Press(GameScene scene)
    {
        scene.Input.QueueKeyTap(KeyCode.Escape);
        scene.Frame(Dt);
        scene.Frame(Dt);
    }

    [Fact]
    public void The_last_overlay_in_drawing_order_takes_the_key_and_the_screen_beneath_never_sees_it()
    {
        var scene = new GameScene();
        var reader = new GameObject(scene, "screen").AddComponent<BackReader>();
        var ui = Canvas(scene, "ui", 0);
        var top = Canvas(scene, "top", 100);
        var dialog = Add(ui, "dialog");
        var card = Add(ui, "card");
        var advert = Add(top, "advert");
        scene.Frame(Dt);

        Press(scene);
        // The advert wins because its canvas has sorting order 100 against 0.
        Assert.Equal((0, 0, 1), (dialog.Taken, card.Taken, advert.Taken));
        Assert.Equal(0, reader.Seen);

        // An overlay that does not take the key now, or is hidden, is passed over.
        advert.Takes = false;
        Press(scene);
        // Card and dialog share a canvas; card was added later, so it is drawn above and comes
        // next.
        Assert.Equal((0, 1, 1), (dialog.Taken, card.Taken, advert.Taken));
        card.gameObject.SetActive(false);
        Press(scene);
        Assert.Equal((1, 1, 1), (dialog.Taken, card.Taken, advert.Taken));
        Assert.Equal(0, reader.Seen);

        dialog.gameObject.SetActive(false);
        Press(scene);
        // With no overlay left to take it, the key reaches the screen for the first time.
        Assert.Equal(1, reader.Seen);
    }
}
