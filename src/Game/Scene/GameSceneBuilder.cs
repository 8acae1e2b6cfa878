/*
 * Build resets the process state, then hands BuildAll to the scene as a callback, and AfterBuild
 * runs next. BuildAll makes the root, camera, game manager and canvas first, because area steps
 * such as BuildSides read them from the shared _refs. A wiring pass follows, where one area can
 * look up objects that another made.
 */
using TugOfWool.Engine.Input;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Scene;

/// <summary>
/// Builds the one game scene in code: every object, template, panel and field reference, each named after the
/// field that refers to it. Areas (field, sides, screens, services) live in partial files of their own.
/// </summary>
public sealed partial class GameSceneBuilder
{
    private readonly GameScene _scene;
    private readonly SceneRefs _refs = new();

    private GameSceneBuilder(GameScene scene)
    {
        _scene = scene;
        _refs.Scene = scene;
    }

    public static SceneRefs Build(GameScene scene)
    {
        ProcessState.ResetFor(scene);
        var builder = new GameSceneBuilder(scene);
        scene.Build(builder.BuildAll);
        builder.AfterBuild();
        return builder._refs;
    }

    private GameObject BuildAll()
    {
        var root = new GameObject(_scene, "Scene");
        _refs.Root = root;

        var cam = new GameObject(_scene, "Main Camera", root.transform);
        cam.transform.localPosition = new Vector3(0.4f, 0f, -10f);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        _refs.Camera = camera;
        _scene.MainCamera = camera;

        var gmObj = new GameObject(_scene, "GameManager", root.transform);
        _refs.GameManager = gmObj.AddComponent<GameManager>();

        var canvasObj = new GameObject(_scene, "UICanvas", root.transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080f, 1920f);
        var crt = canvasObj.AddComponent<RectTransform>();
        crt.sizeDelta = canvas.referenceResolution;
        _refs.UICanvas = canvasObj;
        _refs.Canvas = canvas;

        // Order matters: BuildSides copies _refs.Roads and takes the hint container, so both must
        // be filled before it runs.
        BuildField();
        BuildSides();
        BuildScreens();
        BuildServices();
        // Runs ahead of the wiring, so it sees the sides' strips still under the canvas.
        SceneTreeCheck.Verify(_refs);
        return root;
    }

    // Each area wires what it made once everything exists.
    private void AfterBuild()
    {
        WireField();
        WireSides();
        WireScreens();
        WireServices();
        WireMatchClock();
    }

    /// <summary>
    /// A partial void method without a body is dropped together with its calls, so an absent area
    /// gives no compile error.
    /// </summary>
    partial void BuildField();

    partial void BuildSides();

    partial void BuildScreens();

    partial void BuildServices();

    partial void WireField();

    /// <summary>
    /// Moves the strips under "playPanel", found by name even while inactive; if there is none,
    /// they stay on the canvas.
    /// </summary>
    partial void WireSides();

    partial void WireScreens();

    partial void WireServices();

    private Sprite Sprite(string name, float width, float height, float pixelsPerUnit = 100f) =>
        _scene.Sprites.Get(name, width, height, pixelsPerUnit);
}
