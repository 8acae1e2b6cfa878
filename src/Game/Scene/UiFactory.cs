/*
 * Builds canvas objects in code. Node makes a placed and sized object, Image and Text each add
 * their component to a Node, and Button combines an Image with an optional Text child. Fill stands
 * apart and stretches over its parent instead of taking a position and size. Nothing is kept here,
 * so the caller owns the returned object or component.
 */
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Scene;

/// <summary>Small helpers for building UI objects under the canvas.</summary>
public static class UiFactory
{
    /// <summary>
    /// Sets only position and size; the anchors keep the values a new RectTransform has, so a
    /// caller wanting others must set them afterwards.
    /// </summary>
    public static GameObject Node(GameScene scene, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>A node stretched over its whole parent.</summary>
    public static GameObject Fill(GameScene scene, string name, Transform parent)
    {
        var go = new GameObject(scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        // With the anchors on opposite corners, sizeDelta is the difference from the parent's
        // size, so zero means an exact fit.
        rt.sizeDelta = Vector2.Zero;
        return go;
    }

    public static Image Image(GameScene scene, string name, Transform parent, Vector2 position, Vector2 size, Sprite? sprite, Color? color = null)
    {
        var go = Node(scene, name, parent, position, size);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        return img;
    }

    public static Text Text(GameScene scene, string name, Transform parent, Vector2 position, Vector2 size, string text, float fontSize, Color? color = null, bool bold = false)
    {
        var go = Node(scene, name, parent, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.bold = bold;
        return t;
    }

    /// <summary>A button with a background image (a sprite, or a rounded shape in a colour) and an optional label.</summary>
    public static Button Button(GameScene scene, string name, Transform parent, Vector2 position, Vector2 size, Sprite? sprite, Color color, string? label = null, float fontSize = 56f, Color? labelColor = null)
    {
        var img = Image(scene, name, parent, position, size, sprite, color);
        if (sprite is null)
        {
            // Without a sprite the corners are rounded by 30% of the shorter side: a 200 by 100
            // button gets a radius of 30.
            img.cornerRadius = Math.Min(size.X, size.Y) * 0.3f;
        }

        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (label is not null)
        {
            // The label is created at the button's size and then stretched. Its sizeDelta must be
            // zeroed after the anchors change, or the size would be added to the parent's and the
            // label would come out twice as large as the button.
            var t = Text(scene, "Text", img.transform, Vector2.Zero, size, label, fontSize, labelColor ?? Color.white, bold: true);
            t.rectTransform!.anchorMin = Vector2.Zero;
            t.rectTransform.anchorMax = Vector2.One;
            t.rectTransform.sizeDelta = Vector2.Zero;
        }

        return button;
    }
}
