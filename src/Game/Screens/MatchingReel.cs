using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The look of the matching screen's opponent slot: every search starts from the same reel layout (so the
/// opponent always lands on the draw's first reel image below the slot), and pictures fade out as they leave
/// the slot's window, since the reel runs far above and below it.
/// </summary>
public sealed class MatchingReel : Behaviour
{
    public RectTransform[] reel = Array.Empty<RectTransform>();
    public Vector2[] startPositions = Array.Empty<Vector2>();
    public Image[] pictures = Array.Empty<Image>();

    /// <summary>Fully shown within this distance of the slot's centre.</summary>
    public float clearRadius = 40f;

    /// <summary>Gone beyond this distance.</summary>
    public float fadeRadius = 190f;

    protected override void OnEnable()
    {
        int n = Math.Min(reel.Length, startPositions.Length);
        for (int i = 0; i < n; i++)
        {
            reel[i].anchoredPosition = startPositions[i];
        }

        Fade();
    }

    protected override void Update() => Fade();

    private void Fade()
    {
        float span = Math.Max(1f, fadeRadius - clearRadius);
        for (int i = 0; i < pictures.Length; i++)
        {
            var img = pictures[i];
            var rt = img.rectTransform;
            if (rt is null)
            {
                continue;
            }

            float d = Math.Abs(rt.anchoredPosition.Y);
            float a = Math.Clamp(1f - (d - clearRadius) / span, 0f, 1f);
            if (img.color.a != a)
            {
                img.color = img.color.WithAlpha(a);
            }
        }
    }
}
