using System.Numerics;
using Raylib_cs;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Scene;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Draws a scene into the letterboxed game view: the meadow backdrop in the bars, then the world through the main
/// camera (sprites by sorting order, then from the top of the field down, then tree order; world-space labels), then
/// each canvas by its sorting order.
/// Walks the tree each frame without allocating; labels keep their laid-out text until it changes.
/// </summary>
public sealed partial class SceneRenderer
{
    private static readonly RColor FieldColour = new(110, 190, 82, 255);
    // A cached delegate: sorting with an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<SpriteItem> Order = CompareSprites;

    private readonly FontSet _fonts;
    private readonly TextureStore _textures;
    private readonly SoftShapes _shapes;
    private readonly MeadowBackdrop _backdrop;
    private readonly MatchFeedback _feedback = new();
    private readonly List<Text> _worldTexts = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<List<Component>> _scratch = new();
    private SpriteItem[] _sprites = new SpriteItem[256];
    private int _spriteCount;
    private int _sequence;
    private Viewport _view;

    public SceneRenderer(FontSet fonts, TextureStore textures, SoftShapes shapes)
    {
        _fonts = fonts;
        _textures = textures;
        _shapes = shapes;
        _backdrop = new MeadowBackdrop(shapes);
    }

    /// <summary>How many world sprites the last frame drew (for tests and the benchmark).</summary>
    public int LastSpriteCount { get; private set; }

    /// <summary>The scoring feedback drawn with the match.</summary>
    public MatchFeedback Feedback => _feedback;

    /// <summary>
    /// The field turned half a turn about the view's centre, for an online guest: sheep and pictures turn with it,
    /// texts and weight badges stay upright. Canvases are not turned (their layout puts each side's strip in place).
    /// </summary>
    public bool Turned { get; set; }

    /// <summary>How many canvases the last frame drew.</summary>
    public int LastCanvasCount { get; private set; }

    /// <summary>Draws one frame of <paramref name="scene"/>; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(GameScene scene, Viewport view, int windowWidth, int windowHeight)
    {
        Step(scene);
        DrawStepped(scene, view, windowWidth, windowHeight);
    }

    /// <summary>Moves the scoring feedback on by the frame; once a frame, before signing or drawing it.</summary>
    public void Step(GameScene scene) => _feedback.Step(scene, scene.Time.deltaTime);

    /// <summary>
    /// What the frame would draw, as a signature: equal to the last drawn frame's, the picture on screen is still
    /// right. It takes in the texture contents (a video frame updates its texture in place, under the same draw).
    /// Draws nothing, but keeps the frame's draws for <see cref="DrawSigned"/>.
    /// </summary>
    public ulong Signature(GameScene scene, Viewport view, int windowWidth, int windowHeight)
    {
        ulong signature;
        Draws.BeginSignature();
        bool held = Draws.BeginFrame(windowWidth, windowHeight);
        try
        {
            DrawAll(scene, view, windowWidth, windowHeight);
        }
        finally
        {
            signature = Draws.EndSignature();
            Draws.HoldFrame(held);
        }

        // After the walk: the walk itself uploads what changed.
        signature = Draws.Mix(signature, (ulong)_textures.Generation);
        return Draws.Mix(Draws.Mix(signature, (uint)windowWidth), (uint)windowHeight);
    }

    /// <summary>
    /// Draws the frame just signed (<see cref="Signature"/>, nothing changed since) without walking the scene again;
    /// with no signed frame kept, draws it as <see cref="DrawStepped"/> does.
    /// </summary>
    public void DrawSigned(GameScene scene, Viewport view, int windowWidth, int windowHeight)
    {
        if (!Draws.DrawHeld())
        {
            DrawStepped(scene, view, windowWidth, windowHeight);
        }
    }

    /// <summary>Draws the frame, the feedback already stepped (<see cref="Step"/>).</summary>
    public void DrawStepped(GameScene scene, Viewport view, int windowWidth, int windowHeight)
    {
        bool held = Draws.BeginFrame(windowWidth, windowHeight);
        try
        {
            DrawAll(scene, view, windowWidth, windowHeight);
        }
        finally
        {
            Draws.EndFrame(held);
        }
    }

    private void DrawAll(GameScene scene, Viewport view, int windowWidth, int windowHeight)
    {
        _view = view;
        _backdrop.Draw(windowWidth, windowHeight, view);
        Draws.Scissor(view.X, view.Y, view.Width, view.Height);
        Collect(scene);
        FindCover();
        if (_coverCanvas < 0)
        {
            DrawWorld(scene);
        }
        else
        {
            SkipWorld();
        }

        DrawCanvases();
        DrawOverlay(scene);
        Draws.EndScissor();
    }

    /// <summary>The confetti falls over every panel but never over an advert banner at the top.</summary>
    private void DrawOverlay(GameScene scene)
    {
        if (_feedback.ParticleCount == 0)
        {
            return;
        }

        var banner = TugOfWool.Game.Services.AdsManager.instance?.adView;
        var network = scene.Services.Get<TugOfWool.Engine.Ads.AdNetwork>();
        if (banner is not null && banner.IsShowing && banner.Position != TugOfWool.Engine.Ads.AdPosition.Bottom && network is not null)
        {
            int top = (int)MathF.Ceiling(network.BannerHeight * _view.Height / Viewport.AspectHeight);
            Draws.Scissor(_view.X, _view.Y + top, _view.Width, Math.Max(0, _view.Height - top));
        }

        _feedback.DrawOverlay(_view);
        Draws.Scissor(_view.X, _view.Y, _view.Width, _view.Height);
    }

    private void Collect(GameScene scene)
    {
        _spriteCount = 0;
        _sequence = 0;
        _worldTexts.Clear();
        _canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            CollectFrom(roots[i], 0, underCanvas: false);
        }

        // Canvases by sorting order; equal orders keep tree order (insertion sort is stable and the list is short).
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private void CollectFrom(GameObject go, int depth, bool underCanvas)
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return;
        }

        var comps = Scratch(depth);
        go.GetComponents(comps);
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer sr when sr.enabled && sr.sprite is not null:
                    AddSprite(sr);
                    break;
                case Canvas canvas when !underCanvas:
                    _canvases.Add(canvas);
                    underCanvas = true;
                    break;
            }
        }

        if (!underCanvas)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Text t && t.isActiveAndEnabled)
                {
                    _worldTexts.Add(t);
                }
            }
        }

        comps.Clear();
        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            CollectFrom(tr.GetChild(i).gameObject, depth + 1, underCanvas);
        }
    }

    private void AddSprite(SpriteRenderer sr)
    {
        if (_spriteCount == _sprites.Length)
        {
            Array.Resize(ref _sprites, _sprites.Length * 2);
        }

        _sprites[_spriteCount++] = new SpriteItem(sr, sr.sortingOrder, sr.transform.position.Y, _sequence++);
    }

    private List<Component> Scratch(int depth)
    {
        while (_scratch.Count <= depth)
        {
            _scratch.Add(new List<Component>(8));
        }

        var list = _scratch[depth];
        list.Clear();
        return list;
    }

    private void DrawWorld(GameScene scene)
    {
        LastSpriteCount = 0;
        LastBadgeCount = 0;
        var cam = scene.MainCamera;
        if (cam is null || cam.IsDestroyed || cam.orthographicSize <= 0f)
        {
            DrawField();
            return;
        }

        _sprites.AsSpan(0, _spriteCount).Sort(Order);
        float ppu = _view.Height / (cam.orthographicSize * 2f);
        var centre = cam.Center;
        if (!FieldHidden(ppu, centre))
        {
            DrawField();
        }

        for (int i = 0; i < _spriteCount; i++)
        {
            DrawSprite(_sprites[i].Renderer, ppu, centre);
            _sprites[i] = default;
        }

        DrawQueuedBadges();
        for (int i = 0; i < _worldTexts.Count; i++)
        {
            DrawWorldText(_worldTexts[i], ppu, centre);
        }

        _feedback.DrawWorld(_view, ppu, centre, _shapes, _fonts.Bold, Turned);
    }

    private void DrawField() => Draws.Rectangle(new Rectangle(_view.X, _view.Y, _view.Width, _view.Height), FieldColour);

    /// <summary>A frame whose view is covered: the world is collected as always but nothing of it is drawn.</summary>
    private void SkipWorld()
    {
        LastSpriteCount = 0;
        LastBadgeCount = 0;
        _badgeCount = 0;
        Array.Clear(_sprites, 0, _spriteCount);
    }

    private void DrawSprite(SpriteRenderer sr, float ppu, Vector2 centre)
    {
        var tex = _textures.Get(sr.sprite!);
        if (tex is null)
        {
            return;
        }

        var tint = ToColour(sr.color, 1f);
        if (tint.A == 0)
        {
            return;
        }

        var t = sr.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        var euler = t.eulerAngles;
        var size = sr.WorldSize;
        float sx = size.X * scale.X * Squash(euler.Y), sy = size.Y * scale.Y * Squash(euler.X);
        float w = MathF.Abs(sx) * ppu, h = MathF.Abs(sy) * ppu;
        if (w < 0.5f || h < 0.5f)
        {
            return;
        }

        var at = WorldToWindow(pos.X, pos.Y, ppu, centre);
        var src = new Rectangle(tex.Source.X, tex.Source.Y, sx < 0 ? -tex.Width : tex.Width, sy < 0 ? -tex.Height : tex.Height);
        var inside = tex.OpaqueInside;
        var opaque = new Rectangle(tex.Source.X + inside.X, tex.Source.Y + inside.Y, inside.Width, inside.Height);
        Draws.Texture(tex.Texture, src, new Rectangle(at.X, at.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), TurnsWithField(sr) ? 180f - euler.Z : -euler.Z, tint, opaque);
        LastSpriteCount++;
        int weightClass = WeightClassOf(sr.sprite);
        if (weightClass > 0)
        {
            QueueBadge(weightClass, new Rectangle(at.X - w * 0.5f, at.Y - h * 0.5f, w, h), tint.A);
        }
    }

    /// <summary>
    /// On a turned field the ground turns with it, but sheep and pick-ups stand upright as they do on the host's
    /// screen (the lane hint's sheep too), and so does the meadow's grass (upside down they read as a fault, not as the other end of the field).
    /// </summary>
    private bool TurnsWithField(SpriteRenderer sr) =>
        Turned && (sr.sortingOrder < GameSceneBuilder.HintOrder || sr.sortingOrder > GameSceneBuilder.SheepOrder + 1) && sr.sortingOrder != GameSceneBuilder.FieldOrder;

    private Vector2 WorldToWindow(float x, float y, float ppu, Vector2 centre)
    {
        float turn = Turned ? -1f : 1f;
        return new(_view.X + _view.Width * 0.5f + turn * (x - centre.X) * ppu, _view.Y + _view.Height * 0.5f - turn * (y - centre.Y) * ppu);
    }

    /// <summary>A turn about a vertical (or horizontal) axis seen flat: the picture narrows with the cosine.</summary>
    private static float Squash(float degrees) => degrees == 0f ? 1f : MathF.Abs(MathF.Cos(degrees * MathF.PI / 180f));

    private static RColor ToColour(TugOfWool.Engine.Scene.Color c, float alpha) =>
        new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a * alpha));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Turns the drawing that follows about a window point; false (and nothing pushed) for no turn.</summary>
    private static bool BeginTurn(float x, float y, float degrees)
    {
        if (MathF.Abs(degrees) < 0.01f)
        {
            return false;
        }

        Draws.Turn(x, y, degrees);
        return true;
    }

    private static void EndTurn(bool turned)
    {
        if (turned)
        {
            Draws.EndTurn();
        }
    }

    private readonly record struct SpriteItem(SpriteRenderer Renderer, int SortingOrder, float Y, int Sequence);

    // Within one order the lower picture is nearer the viewer and goes on top: in a column of sheep each sheep's
    // head and weight badge stay in front of the one above it instead of hiding under it.
    private static int CompareSprites(SpriteItem a, SpriteItem b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = b.Y.CompareTo(a.Y);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }
}
