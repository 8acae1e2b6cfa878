namespace TugOfWool.Engine.Scene;

/// <summary>Draws a sprite in the world at the object's transform. Higher sorting orders draw on top; ties go by tree order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.white;

    public int sortingOrder { get; set; }

    public bool enabled { get; set; } = true;

    /// <summary>Size in world units; when zero the sprite's own size over its pixels per unit is used.</summary>
    public Vector2 size { get; set; }

    public Vector2 WorldSize
    {
        get
        {
            if (size != Vector2.Zero)
            {
                return size;
            }

            return sprite is null ? Vector2.One : new Vector2(sprite.width / sprite.pixelsPerUnit, sprite.height / sprite.pixelsPerUnit);
        }
    }
}
