using TugOfWool.Engine.Input;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;

namespace TugOfWool.Game.Sides;

/// <summary>
/// Keys 1 to 5 tap lanes 1 to 5 in the bottom half; in two-player games keys 6 to 0 tap them in the top half.
/// A key becomes an ordinary tap on the lane's touch area, so every touch rule applies to it (from the next frame).
/// Keys work only while the field is armed or played: elsewhere the tap would land on whatever screen is shown.
/// </summary>
public sealed class KeyboardLanes : Behaviour
{
    private static readonly KeyCode[] BottomKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5 };
    private static readonly KeyCode[] TopKeys = { KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0 };

    public List<GameObject> roads = new();

    protected override void Update()
    {
        var state = GameManager.currentState;
        if (state != State.START && state != State.PLAYING)
        {
            return;
        }

        for (int i = 0; i < BottomKeys.Length; i++)
        {
            if (Input.GetKeyDown(BottomKeys[i]))
            {
                Tap(top: false, i + 1);
            }
        }

        if (GameManager.Rules.IsOnePlayer)
        {
            return;
        }

        for (int i = 0; i < TopKeys.Length; i++)
        {
            if (Input.GetKeyDown(TopKeys[i]))
            {
                Tap(top: true, i + 1);
            }
        }
    }

    private void Tap(bool top, int lane)
    {
        if (LaneTapPoints.For(Scene, roads, top, lane) is Vector2 p)
        {
            Input.QueueTap(p);
        }
    }
}
