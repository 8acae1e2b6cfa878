using Raylib_cs;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using UiImage = TugOfWool.Engine.UI.Image;

namespace TugOfWool.Desktop.Rendering;

// What is drawn only to be painted over: the software renderer pays for every hidden pixel as for a seen one. A
// screen's opaque full-view backdrop (a panel in its resting pose) hides the field, the world and every canvas
// beneath it; the meadow picture, when it fills the view, hides the plain field colour under it.
public sealed partial class SceneRenderer
{
    // The topmost cover of this frame: its canvas (index into _canvases) and which child of the canvas root, -1 for
    // the root's own picture; no canvas index when nothing covers the view.
    private int _coverCanvas = -1;
    private int _coverChild = -1;

    /// <summary>How many pictures (world sprites and canvas images) the last frame left out as hidden under a cover.</summary>
    public bool LastFrameCovered => _coverCanvas >= 0;

    /// <summary>
    /// Finds the last full-view opaque backdrop in drawing order among the canvases and their direct children (the
    /// screens' panels): a plain picture-less image at full opacity with square corners, not turned.
    /// </summary>
    private void FindCover()
    {
        _coverCanvas = -1;
        _coverChild = -1;
        for (int ci = 0; ci < _canvases.Count; ci++)
        {
            var canvas = _canvases[ci];
            if (canvas.IsDestroyed || !canvas.gameObject.activeInHierarchy)
            {
                continue;
            }

            var root = canvas.gameObject;
            var frame = UiLayout.CanvasFrame(canvas);
            if (frame.Alpha <= 0.002f)
            {
                continue;
            }

            float turn = root.transform.localEulerAngles.Z, spin = root.transform.localEulerAngles.Y;
            if (Covers(root, frame, turn, spin))
            {
                _coverCanvas = ci;
                _coverChild = -1;
            }

            var tr = root.transform;
            for (int k = 0; k < tr.childCount; k++)
            {
                var child = tr.GetChild(k).gameObject;
                if (child.IsDestroyed || !child.activeSelf)
                {
                    continue;
                }

                var euler = child.transform.localEulerAngles;
                if (Covers(child, UiLayout.ChildFrame(frame, child), turn + euler.Z, spin + euler.Y))
                {
                    _coverCanvas = ci;
                    _coverChild = k;
                }
            }
        }
    }

    private bool Covers(GameObject go, in UiFrame f, float turn, float spin)
    {
        if (f.Alpha <= 0.002f || MathF.Abs(turn) >= 0.01f || Squash(spin) < 0.999f)
        {
            return false;
        }

        var img = go.GetComponent<UiImage>();
        if (img is null || !img.isActiveAndEnabled || img.sprite is not null || img.type == ImageType.Filled
            || img.cornerRadius * MathF.Abs(f.Scale.Y) > 0.5f || ToColour(img.DisplayColor, f.Alpha).A != 255)
        {
            return false;
        }

        var rect = ToWindow(f);
        return rect.X <= _view.X && rect.Y <= _view.Y && rect.X + rect.Width >= _view.X + _view.Width && rect.Y + rect.Height >= _view.Y + _view.Height;
    }

    /// <summary>True when the first world picture is an opaque one filling the view: the plain field colour would never show.</summary>
    private bool FieldHidden(float ppu, System.Numerics.Vector2 centre)
    {
        if (_spriteCount == 0)
        {
            return false;
        }

        var sr = _sprites[0].Renderer;
        var tex = _textures.Get(sr.sprite!);
        if (tex is null || !tex.Opaque || ToColour(sr.color, 1f).A != 255)
        {
            return false;
        }

        var t = sr.transform;
        var euler = t.eulerAngles;
        if (euler.X != 0f || euler.Y != 0f || euler.Z != 0f)
        {
            return false;
        }

        var scale = t.lossyScale;
        var size = sr.WorldSize;
        float w = MathF.Abs(size.X * scale.X) * ppu, h = MathF.Abs(size.Y * scale.Y) * ppu;
        var at = WorldToWindow(t.position.X, t.position.Y, ppu, centre);
        var rect = new Rectangle(at.X - w * 0.5f, at.Y - h * 0.5f, w, h);
        return rect.X <= _view.X && rect.Y <= _view.Y && rect.X + rect.Width >= _view.X + _view.Width && rect.Y + rect.Height >= _view.Y + _view.Height;
    }
}
