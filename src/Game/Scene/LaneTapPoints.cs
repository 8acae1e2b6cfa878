using TugOfWool.Engine.Physics;

namespace TugOfWool.Game.Scene;

/// <summary>
/// Where a tap on a lane lands for one side: the middle of the part of the lane's touch area that lies in that
/// side's half of the screen, in screen pixels (origin bottom-left).
/// </summary>
public static class LaneTapPoints
{
    public static Vector2? For(GameScene scene, IReadOnlyList<GameObject> roads, bool top, int lane)
    {
        var cam = scene.MainCamera;
        if (cam is null || lane < 1 || lane > roads.Count || scene.Screen.height <= 0)
        {
            return null;
        }

        var area = roads[lane - 1].transform.Find("Road")?.gameObject.GetComponent<BoxCollider2D>();
        if (area is null)
        {
            return null;
        }

        var centre = area.transform.TransformPoint(new Vector3(area.offset, 0f));
        float half = MathF.Abs(area.size.Y * area.transform.lossyScale.Y) * 0.5f;
        float low = centre.Y - half, high = centre.Y + half;

        // The two halves meet at the screen's middle row, which belongs to the bottom side.
        float middle = cam.ScreenToWorldPoint(new Vector3(0f, Sides.TouchSplit.Middle(scene.Screen.height), 0f)).Y;
        float from = top ? Math.Max(low, middle) : low;
        float to = top ? high : Math.Min(high, middle);
        if (to <= from)
        {
            return null;
        }

        var screen = cam.WorldToScreenPoint(new Vector3(centre.X, (from + to) * 0.5f, 0f));
        return new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
    }
}
