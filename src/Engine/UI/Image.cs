using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>A UI picture: sprite (or a plain rounded shape when none), colour, fill amount.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in canvas units for a sprite-less image.</summary>
    public float cornerRadius { get; set; }

    public bool preserveAspect { get; set; }

    /// <summary>Resizes the image to its picture's natural size.</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (sprite is not null && rt is not null)
        {
            rt.sizeDelta = new Vector2(sprite.width, sprite.height);
        }
    }
}
