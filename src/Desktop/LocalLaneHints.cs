using Raylib_cs;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Desktop;

/// <summary>
/// An online tap lights its lane on the tapper's screen in the same drawn frame, while the tap travels to the other
/// game and waits out the input delay; the match's own hint and sheep follow when both games play it. Drawing only.
/// </summary>
internal sealed class LocalLaneHints
{
    public const float Life = 0.35f;

    // Age of each lane's light, as this player sees the lanes (1 on the left); negative when dark.
    private readonly float[] _age = { -1f, -1f, -1f, -1f, -1f };

    /// <summary>Lights lane 1 to 5 (as this player sees it); 0 or anything else is nothing.</summary>
    public void Add(int lane)
    {
        if (lane is >= 1 and <= 5)
        {
            _age[lane - 1] = 0f;
        }
    }

    public bool Lit(int lane) => lane is >= 1 and <= 5 && _age[lane - 1] >= 0f;

    public void Step(float dt)
    {
        for (int i = 0; i < _age.Length; i++)
        {
            if (_age[i] >= 0f)
            {
                _age[i] += dt;
                if (_age[i] > Life)
                {
                    _age[i] = -1f;
                }
            }
        }
    }

    public void Clear() => Array.Fill(_age, -1f);

    /// <summary>
    /// A soft column over the lit lanes' near half. <paramref name="laneX"/> gives a lane's centre as a share of the
    /// view's width (the turned view mirrors the lanes onto each other, so one table serves both players).
    /// </summary>
    public void Draw(Viewport view, Func<int, float?> laneX)
    {
        for (int lane = 1; lane <= 5; lane++)
        {
            float age = _age[lane - 1];
            if (age < 0f || laneX(lane) is not float share)
            {
                continue;
            }

            float fade = 1f - (age / Life);
            float w = view.Width * 0.15f;
            float x = view.X + (share * view.Width) - (w * 0.5f);
            float h = view.Height * 0.42f;
            float y = view.Y + view.Height - h - (view.Height * 0.04f);
            var colour = new Color((byte)255, (byte)255, (byte)255, (byte)(110 * fade));
            Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.5f, 8, colour);
        }
    }
}
