using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Sides;

/// <summary>
/// The queue-slot steps both slot queues take (the sides' and the stand-alone top side's): fading a slot with its
/// pictures, growing it, and settling the queue after a launch. Only the direction the slots travel differs.
/// </summary>
internal static class SlotMotion
{
    /// <summary>Moves the fade toward the slot's alpha and tints the slot and every child picture with it.</summary>
    public static void Fade(GameObject slot, ref float fade, byte targetAlpha, float k)
    {
        // The fade value counts in bytes while the images start from fractions: a moving slot dips first.
        fade = SideLauncher.Approach(fade, targetAlpha, 10f * k);
        var tint = Color.FromBytes(255, 255, 255, (byte)Math.Clamp(fade, 0f, 255f));
        slot.GetComponent<Image>()!.color = tint;
        var st = slot.transform;
        for (int i = 0; i < st.childCount; i++)
        {
            var img = st.GetChild(i).gameObject.GetComponent<Image>();
            if (img is not null)
            {
                img.color = tint;
            }
        }
    }

    /// <summary>Grows (or shrinks) the slot in x and y toward its size; z stays.</summary>
    public static void Grow(Transform st, float targetScale, float k)
    {
        var s = st.localScale;
        var scaled = SideLauncher.Approach(new Vector2(s.X, s.Y), new Vector2(targetScale, targetScale), 5f * k);
        st.localScale = new Vector3(scaled.X, scaled.Y, s.Z);
    }

    /// <summary>
    /// After the queue moved on: names the slots, puts the new back slot at its start, unseen, and reads back the
    /// fade each slot starts from.
    /// </summary>
    public static void Settle(GameObject c1, GameObject c2, GameObject c3, Transform parent, Vector2 start, out float f1, out float f2, out float f3)
    {
        c1.name = "Creator1";
        c2.name = "Creator2";
        c3.name = "Creator3";
        c3.transform.SetParent(parent, false);
        c3.GetComponent<RectTransform>()!.anchoredPosition = start;
        c3.transform.localScale = Vector3.Zero;
        f1 = c1.GetComponent<Image>()!.color.a;
        f2 = c2.GetComponent<Image>()!.color.a;
        f3 = c3.GetComponent<Image>()!.color.a;
    }
}
