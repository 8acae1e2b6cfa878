using System.Numerics;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>The smallest scene the renderer draws like the game's: a camera and the meadow under everything.</summary>
internal static class MeadowField
{
    public static GameObject Root(GameScene scene)
    {
        var root = new GameObject(scene, "Scene");
        var cam = new GameObject(scene, "Main Camera", root.transform);
        cam.transform.localPosition = new Vector3(0f, 0f, -10f);
        scene.MainCamera = cam.AddComponent<Camera>();
        var field = new GameObject(scene, "Field", root.transform).AddComponent<SpriteRenderer>();
        field.sprite = scene.Sprites.Get("meadow", 270, 480);
        field.size = new Vector2(5.625f, 10f);
        field.sortingOrder = -10;
        return root;
    }
}
