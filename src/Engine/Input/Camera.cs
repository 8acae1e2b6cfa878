/*
 * Converts points by scaling their offset from the screen's middle, which maps to the transform's
 * position. Both directions share UnitsPerPixel, so one undoes the other in x and y while that
 * scale is not zero; z is dropped.
 */
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Input;

/// <summary>Orthographic camera: maps screen pixels (origin bottom-left) to world units and back.</summary>
public sealed class Camera : Component
{
    /// <summary>
    /// Half the visible height in world units: 5 on a 1920-pixel-high screen makes a pixel 10 /
    /// 1920 units.
    /// </summary>
    public float orthographicSize { get; set; } = 5f;

    public Vector2 Center => new(transform.position.X, transform.position.Y);

    public float Aspect => Scene.Screen.height == 0 ? 1f : (float)Scene.Screen.width / Scene.Screen.height;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => Scene.Screen.height == 0 ? 0f : orthographicSize * 2f / Scene.Screen.height;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float upp = UnitsPerPixel;
        var c = Center;
        float x = c.X + (screen.X - Scene.Screen.width * 0.5f) * upp;
        float y = c.Y + (screen.Y - Scene.Screen.height * 0.5f) * upp;
        return new Vector3(x, y, 0f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float upp = UnitsPerPixel;
        var c = Center;
        // A zero screen height or orthographicSize would otherwise divide by zero below.
        if (upp == 0f)
        {
            return Vector3.Zero;
        }

        return new Vector3((world.X - c.X) / upp + Scene.Screen.width * 0.5f, (world.Y - c.Y) / upp + Scene.Screen.height * 0.5f, 0f);
    }

    protected internal override void OnLive()
    {
        // The first camera to go live keeps the role; later ones do not replace it.
        Scene.MainCamera ??= this;
    }
}
