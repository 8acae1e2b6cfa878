namespace TugOfWool.Game.Sides;

/// <summary>What a touch at a screen point lands on: the main camera's world point, then the scene's point query.</summary>
internal static class TouchTarget
{
    public static GameObject? Hit(GameScene scene, Vector3 screen)
    {
        var cam = scene.MainCamera;
        if (cam is null)
        {
            return null;
        }

        var world = cam.ScreenToWorldPoint(screen);
        return scene.Physics.OverlapPoint(new Vector2(world.X, world.Y))?.gameObject;
    }
}
