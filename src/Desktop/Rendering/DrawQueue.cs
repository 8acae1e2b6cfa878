using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// A frame's draws held back and handed to Raylib grouped by texture. A draw joins an earlier group of its texture
/// (and clip) when nothing drawn in between reaches any of its pixels: pixels no two draws share blend the same in
/// any order, so the picture stays the same to the pixel while the GPU gets far fewer draw calls (every change of
/// texture ends one). Bounds are kept generous; when in doubt a draw keeps its place.
/// </summary>
public sealed class DrawQueue
{
    // The window in cells of this many pixels, each holding the latest group that drew into it: a draw may join
    // any group of its texture from the latest one under its cells on.
    private const int CellSize = 16;

    // Draws one draw may test against one by one when the cells say no.
    private const int TestBudget = 256;

    private int[] _cells = Array.Empty<int>();
    private int _width;
    private int _height;
    private int _columns;
    private int _rows;
    private (uint Key, int Scissor, int Batch)[] _latest = new (uint, int, int)[16];
    private int _latestCount;

    private Command[] _commands = new Command[512];
    private int _count;
    private Batch[] _batches = new Batch[128];
    private int _batchCount;
    private byte[] _text = new byte[4096];
    private int _textLength;
    private Rectangle[] _scissors = new Rectangle[8];
    private int _scissorCount;
    private int _scissor = -1;
    private TurnNode[] _turns = new TurnNode[16];
    private int _turnCount;
    private int _turn = -1;
    private readonly Dictionary<(uint, nint), FontReach> _reach = new();

    // The last text measured (where it sits in the held text): outlined labels draw the same line nine times.
    private int _measuredStart = -1;
    private int _measuredLength;
    private float _measuredSize;
    private uint _measuredFont;
    private Vector2 _measured;

    public enum Kind : byte
    {
        Texture,
        Rectangle,
        RectanglePro,
        GradientV,
        GradientH,
        Circle,
        Text,
        Pie,
    }

    /// <summary>
    /// Draws keep the order they were made in and are drawn whole (for comparing pictures): a draw joins only the
    /// group just before it, as Raylib's own batch would.
    /// </summary>
    public bool KeepOrder { get; set; }

    /// <summary>Draw groups the last frame was handed to Raylib in (for tests and the benchmark).</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Draws the last frame held.</summary>
    public int LastCommandCount { get; private set; }

    /// <param name="opaque">Texels of the source known fully opaque (or empty).</param>
    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor tint, Rectangle opaque = default)
    {
        ref var c = ref Next(Kind.Texture, texture.Id);
        c.Texture = texture;
        c.Source = source;
        c.Dest = dest;
        c.Origin = origin;
        c.Rotation = rotation;
        c.Colour = tint;
        c.Cover = rotation == 0f && _turn < 0 && tint.A == 255 ? Covered(source, dest, origin, opaque) : default;
        if (_scissor >= 0 && !c.Cover.IsEmpty)
        {
            c.Cover = c.Cover.Clipped(_scissors[_scissor]);
        }

        Place(QuadBounds(dest, origin, rotation));
    }

    public void Rectangle(Kind kind, Rectangle rect, Vector2 origin, float rotation, RColor colour, RColor second)
    {
        ref var c = ref Next(kind, Raylib.GetShapesTexture().Id);
        c.Dest = rect;
        c.Origin = origin;
        c.Rotation = rotation;
        c.Colour = colour;
        c.Second = second;
        Place(QuadBounds(rect, origin, rotation));
    }

    public void Circle(Vector2 centre, float radius, RColor colour)
    {
        ref var c = ref Next(Kind.Circle, Raylib.GetShapesTexture().Id);
        c.Origin = centre;
        c.Rotation = radius;
        c.Colour = colour;
        Place(new Box(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius));
    }

    public void Pie(Texture2D texture, Rectangle source, Rectangle dest, float fill, RColor colour)
    {
        ref var c = ref Next(Kind.Pie, texture.Id);
        c.Texture = texture;
        c.Source = source;
        c.Dest = dest;
        c.Rotation = fill;
        c.Colour = colour;
        Place(QuadBounds(dest, Vector2.Zero, 0f));
    }

    public unsafe void Text(Font font, bool bold, sbyte* text, Vector2 at, float size, RColor colour)
    {
        int length = 0;
        bool lines = false;
        while (text[length] != 0)
        {
            lines |= text[length] == (sbyte)'\n';
            length++;
        }

        if (_textLength + length + 1 > _text.Length)
        {
            Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + length + 1));
        }

        int start = _textLength;
        new ReadOnlySpan<byte>(text, length + 1).CopyTo(_text.AsSpan(start));
        _textLength += length + 1;
        ref var c = ref Next(Kind.Text, font.Texture.Id);
        c.Font = font;
        c.Bold = bold;
        c.TextStart = start;
        c.Origin = at;
        c.Rotation = size;
        c.Colour = colour;

        // Lines below lines are laid out by Raylib's own spacing: such a text keeps its place.
        Place(lines ? Box.Everything : TextBounds(font, start, length, at, size));
    }

    public void Scissor(int x, int y, int width, int height)
    {
        // A clip round the whole window clips nothing (a view without bars): no clip, and no flush for it.
        if (x <= 0 && y <= 0 && x + width >= _width && y + height >= _height)
        {
            _scissor = -1;
            return;
        }

        var rect = new Rectangle(x, y, width, height);
        for (int i = 0; i < _scissorCount; i++)
        {
            if (_scissors[i].Equals(rect))
            {
                _scissor = i;
                return;
            }
        }

        if (_scissorCount == _scissors.Length)
        {
            Array.Resize(ref _scissors, _scissors.Length * 2);
        }

        _scissors[_scissorCount] = rect;
        _scissor = _scissorCount++;
    }

    public void EndScissor() => _scissor = -1;

    public void Turn(float x, float y, float degrees)
    {
        if (_turnCount == _turns.Length)
        {
            Array.Resize(ref _turns, _turns.Length * 2);
        }

        _turns[_turnCount] = new TurnNode(_turn, x, y, degrees, _turn < 0 ? 1 : _turns[_turn].Depth + 1);
        _turn = _turnCount++;
    }

    public void EndTurn() => _turn = _turn < 0 ? -1 : _turns[_turn].Parent;

    /// <summary>Starts holding a frame for a window of this size.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        _width = windowWidth;
        _height = windowHeight;
        _columns = Math.Max(1, (windowWidth + CellSize - 1) / CellSize);
        _rows = Math.Max(1, (windowHeight + CellSize - 1) / CellSize);
        if (_cells.Length < _columns * _rows)
        {
            _cells = new int[_columns * _rows];
        }

        Array.Fill(_cells, -1, 0, _columns * _rows);
        _latestCount = 0;
        Clear();
    }

    /// <summary>The held draws (numbered as made, from 0) in the order <see cref="Flush"/> hands them to Raylib, with their group's number.</summary>
    public void Order(List<(int Draw, int Group)> into)
    {
        into.Clear();
        for (int b = 0; b < _batchCount; b++)
        {
            for (int i = _batches[b].Head; i >= 0; i = _commands[i].Next)
            {
                into.Add((i, b));
            }
        }
    }

    /// <summary>The pieces (whole window pixels) held draw <paramref name="draw"/> is drawn in; just its box when drawn whole.</summary>
    public void Pieces(int draw, List<PixelBox> into)
    {
        into.Clear();
        FindCovers();
        int place = 0;
        for (int b = 0; b < _batchCount; b++)
        {
            for (int i = _batches[b].Head; i >= 0; i = _commands[i].Next, place++)
            {
                if (i != draw)
                {
                    continue;
                }

                if (_commands[i].Kind == Kind.Texture && Uncovered(ref _commands[i], place))
                {
                    into.AddRange(_pieces.AsSpan(0, _pieceCount).ToArray());
                }
                else
                {
                    into.Add(PixelBox.Round(_commands[i].Bounds, _width, _height));
                }
            }
        }
    }

    /// <summary>Hands every held draw to Raylib, group by group, and starts a new frame.</summary>
    public unsafe void Flush()
    {
        FindCovers();
        int scissor = -1, turn = -1, place = 0;
        for (int b = 0; b < _batchCount; b++)
        {
            for (int i = _batches[b].Head; i >= 0; i = _commands[i].Next, place++)
            {
                ref var c = ref _commands[i];
                if (c.Scissor != scissor)
                {
                    SetScissor(c.Scissor);
                    scissor = c.Scissor;
                }

                if (c.Turn != turn)
                {
                    SetTurn(turn, c.Turn);
                    turn = c.Turn;
                }

                if (c.Kind == Kind.Texture && Uncovered(ref c, place))
                {
                    // Drawn piece by piece round what later draws replace: the clip changed, so set it again next.
                    EmitPieces(ref c);
                    scissor = Unknown;
                    continue;
                }

                Emit(ref c);
            }
        }

        SetTurn(turn, -1);
        if (scissor != _scissor)
        {
            SetScissor(_scissor);
        }

        LastBatchCount = _batchCount;
        LastCommandCount = _count;
        Clear();
    }

    /// <summary>Forgets every held draw.</summary>
    public void Clear()
    {
        _count = 0;
        _batchCount = 0;
        _textLength = 0;
        _scissorCount = 0;
        _scissor = -1;
        _turnCount = 0;
        _turn = -1;
        _measuredStart = -1;
    }

    private unsafe void Emit(ref Command c)
    {
        switch (c.Kind)
        {
            case Kind.Texture:
                Draws.EmitTexture(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Colour);
                break;
            case Kind.Rectangle:
                Draws.EmitRectangle(c.Dest, c.Colour);
                break;
            case Kind.RectanglePro:
                Draws.EmitRectangle(c.Dest, c.Origin, c.Rotation, c.Colour);
                break;
            case Kind.GradientV:
                Draws.EmitGradientV((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height, c.Colour, c.Second);
                break;
            case Kind.GradientH:
                Draws.EmitGradientH((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height, c.Colour, c.Second);
                break;
            case Kind.Circle:
                Draws.EmitCircle(c.Origin, c.Rotation, c.Colour);
                break;
            case Kind.Text:
                fixed (byte* p = &_text[c.TextStart])
                {
                    Draws.EmitText(c.Font, c.Bold, (sbyte*)p, c.Origin, c.Rotation, c.Colour);
                }

                break;
            case Kind.Pie:
                Draws.EmitPie(c.Texture, c.Source, c.Dest, c.Rotation, c.Colour);
                break;
        }
    }

    // The clip Raylib has after a draw drawn in pieces: set again whatever comes next.
    private const int Unknown = -2;

    // Draws this large or larger are drawn round what later draws replace, when they spare this much a piece;
    // smaller ones are not worth the clips.
    private const float CullArea = 128f * 128f;

    // Pieces a draw may be cut into; more and it is drawn whole.
    private const int MaxPieces = 24;

    private (int Place, PixelBox Box)[] _covers = new (int, PixelBox)[16];
    private int _coverCount;
    private PixelBox[] _pieces = new PixelBox[MaxPieces];
    private PixelBox[] _split = new PixelBox[MaxPieces];
    private int _pieceCount;

    /// <summary>The pixels later draws replace outright, each with its place in the order drawn.</summary>
    private void FindCovers()
    {
        _coverCount = 0;
        int place = 0;
        for (int b = 0; b < _batchCount; b++)
        {
            for (int i = _batches[b].Head; i >= 0; i = _commands[i].Next, place++)
            {
                if (_commands[i].Cover.IsEmpty)
                {
                    continue;
                }

                if (_coverCount == _covers.Length)
                {
                    Array.Resize(ref _covers, _covers.Length * 2);
                }

                _covers[_coverCount++] = (place, _commands[i].Cover);
            }
        }
    }

    /// <summary>
    /// True when later draws replace part of this large draw: <see cref="_pieces"/> then holds what of it still shows,
    /// in whole pixels, at most <see cref="MaxPieces"/> boxes.
    /// </summary>
    private bool Uncovered(ref Command c, int place)
    {
        if (KeepOrder || _coverCount == 0 || (c.Bounds.MaxX - c.Bounds.MinX) * (c.Bounds.MaxY - c.Bounds.MinY) < CullArea)
        {
            return false;
        }

        var whole = PixelBox.Round(c.Bounds, _width, _height);
        Span<PixelBox> parts = stackalloc PixelBox[4];
        _pieces[0] = whole;
        _pieceCount = 1;
        bool cut = false;
        for (int k = 0; k < _coverCount; k++)
        {
            var (at, cover) = _covers[k];
            if (at <= place || !cover.Intersects(whole))
            {
                continue;
            }

            int n = 0;
            for (int p = 0; p < _pieceCount; p++)
            {
                var piece = _pieces[p];
                if (!cover.Intersects(piece))
                {
                    if (n == MaxPieces)
                    {
                        return false;
                    }

                    _split[n++] = piece;
                    continue;
                }

                cut = true;
                // What of the piece lies above, below, left and right of the cover.
                parts[0] = new PixelBox(piece.X0, piece.Y0, piece.X1, cover.Y0);
                parts[1] = new PixelBox(piece.X0, cover.Y1, piece.X1, piece.Y1);
                parts[2] = new PixelBox(piece.X0, Math.Max(piece.Y0, cover.Y0), cover.X0, Math.Min(piece.Y1, cover.Y1));
                parts[3] = new PixelBox(cover.X1, Math.Max(piece.Y0, cover.Y0), piece.X1, Math.Min(piece.Y1, cover.Y1));
                foreach (var part in parts)
                {
                    if (part.IsEmpty)
                    {
                        continue;
                    }

                    if (n == MaxPieces)
                    {
                        return false;
                    }

                    _split[n++] = part;
                }
            }

            (_pieces, _split) = (_split, _pieces);
            _pieceCount = n;
        }

        if (!cut)
        {
            return false;
        }

        // Every piece is a clip of its own, and every clip ends Raylib's batch: worth it only where a piece spares
        // a good share of hidden pixels.
        long shown = 0;
        for (int p = 0; p < _pieceCount; p++)
        {
            shown += (long)(_pieces[p].X1 - _pieces[p].X0) * (_pieces[p].Y1 - _pieces[p].Y0);
        }

        long hidden = ((long)(whole.X1 - whole.X0) * (whole.Y1 - whole.Y0)) - shown;
        return hidden >= (long)CullArea * _pieceCount;
    }

    /// <summary>The draw once for each piece that still shows, each clipped to its piece (and to the draw's own clip).</summary>
    private void EmitPieces(ref Command c)
    {
        bool counted = false;
        for (int p = 0; p < _pieceCount; p++)
        {
            var piece = _pieces[p];
            if (c.Scissor >= 0)
            {
                piece = piece.Clipped(_scissors[c.Scissor]);
            }

            if (piece.IsEmpty)
            {
                continue;
            }

            Raylib.BeginScissorMode(piece.X0, piece.Y0, piece.X1 - piece.X0, piece.Y1 - piece.Y0);
            if (counted)
            {
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Colour);
            }
            else
            {
                Draws.EmitTexture(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Colour);
                counted = true;
            }
        }
    }

    /// <summary>
    /// The window pixels an unturned, enlarged quad replaces outright: those whose every texel read (filtering takes
    /// the neighbours of the texel under the pixel, on the first level only when enlarged) is one of the opaque ones.
    /// </summary>
    private static PixelBox Covered(Rectangle source, Rectangle dest, Vector2 origin, Rectangle opaque)
    {
        // Drawn at its size or smaller, smaller levels are read too, and a flip mirrors the mapping: left alone.
        if (opaque.Width < 3f || opaque.Height < 3f || source.Width <= 0f || source.Height <= 0f
            || dest.Width < source.Width * 1.01f || dest.Height < source.Height * 1.01f)
        {
            return default;
        }

        float kx = dest.Width / source.Width, ky = dest.Height / source.Height;
        float left = dest.X - origin.X, top = dest.Y - origin.Y;
        // One texel in from the opaque box's edge; a pixel counts when its centre lies well inside.
        float x0 = left + ((opaque.X + 1f - source.X) * kx), x1 = left + ((opaque.X + opaque.Width - 1f - source.X) * kx);
        float y0 = top + ((opaque.Y + 1f - source.Y) * ky), y1 = top + ((opaque.Y + opaque.Height - 1f - source.Y) * ky);
        var box = new PixelBox((int)MathF.Ceiling(x0 + 0.01f - 0.5f), (int)MathF.Ceiling(y0 + 0.01f - 0.5f), (int)MathF.Floor(x1 - 0.01f - 0.5f) + 1, (int)MathF.Floor(y1 - 0.01f - 0.5f) + 1);
        return box.IsEmpty ? default : box;
    }

    private void SetScissor(int index)
    {
        if (index < 0)
        {
            Raylib.EndScissorMode();
            return;
        }

        var r = _scissors[index];
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    /// <summary>From one turn (a node of nested turns, -1 for none) to another: the old ones popped, the new pushed outermost first.</summary>
    private void SetTurn(int from, int to)
    {
        if (from == to)
        {
            return;
        }

        for (int d = from < 0 ? 0 : _turns[from].Depth; d > 0; d--)
        {
            Rlgl.PopMatrix();
        }

        Push(to);
    }

    private void Push(int node)
    {
        if (node < 0)
        {
            return;
        }

        var t = _turns[node];
        Push(t.Parent);
        Rlgl.PushMatrix();
        Rlgl.Translatef(t.X, t.Y, 0f);
        Rlgl.Rotatef(-t.Degrees, 0f, 0f, 1f);
        Rlgl.Translatef(-t.X, -t.Y, 0f);
    }

    /// <summary>The next command's slot, filled in by the caller and then placed (<see cref="Place"/>).</summary>
    private ref Command Next(Kind kind, uint key)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var c = ref _commands[_count];
        c = default;
        c.Kind = kind;
        c.Key = key;
        c.Scissor = _scissor;
        c.Turn = _turn;
        c.Next = -1;
        return ref c;
    }

    /// <summary>Puts the command just filled in into a group: the latest of its texture and clip it may join, or a new one.</summary>
    private void Place(Box bounds)
    {
        ref var c = ref _commands[_count];
        bounds = Turned(bounds, _turn).Grown(1f);
        if (float.IsNaN(bounds.MinX) || float.IsNaN(bounds.MinY) || float.IsNaN(bounds.MaxX) || float.IsNaN(bounds.MaxY))
        {
            bounds = Box.Everything;
        }

        if (_scissor >= 0)
        {
            bounds = bounds.Clipped(_scissors[_scissor]);
        }

        c.Bounds = bounds;
        int index = _count++;
        CellSpan(bounds, out int x0, out int y0, out int x1, out int y1);

        // The latest group that drew under this draw: the draw must come after it.
        int under = -1;
        for (int y = y0; y <= y1; y++)
        {
            var row = _cells.AsSpan(y * _columns, _columns);
            for (int x = x0; x <= x1; x++)
            {
                under = Math.Max(under, row[x]);
            }
        }

        int slot = LatestSlot(c.Key, c.Scissor);
        int target = slot >= 0 ? _latest[slot].Batch : -1;
        if (KeepOrder && target != _batchCount - 1)
        {
            target = -1;
        }

        if (target >= 0 && (target >= under || NothingBetween(target, under, bounds)))
        {
            ref var batch = ref _batches[target];
            _commands[batch.Tail].Next = index;
            batch.Tail = index;
        }
        else
        {
            if (_batchCount == _batches.Length)
            {
                Array.Resize(ref _batches, _batches.Length * 2);
            }

            target = _batchCount++;
            _batches[target] = new Batch { Key = c.Key, Scissor = c.Scissor, Head = index, Tail = index };
            SetLatest(slot, c.Key, c.Scissor, target);
        }

        for (int y = y0; y <= y1; y++)
        {
            _cells.AsSpan((y * _columns) + x0, x1 - x0 + 1).Fill(target);
        }
    }

    /// <summary>
    /// True when no draw in the groups after <paramref name="batch"/> up to <paramref name="under"/> (none later shares
    /// a cell with the draw) reaches <paramref name="bounds"/>, draw by draw, as the cells are coarse; false as well
    /// once the tests to spend on one draw run out. The latest groups go first: what covers a draw was mostly just drawn.
    /// </summary>
    private bool NothingBetween(int batch, int under, in Box bounds)
    {
        int budget = TestBudget;
        for (int b = under; b > batch; b--)
        {
            for (int i = _batches[b].Head; i >= 0; i = _commands[i].Next)
            {
                if (--budget < 0 || _commands[i].Bounds.Overlaps(bounds))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The cells a box touches, clamped to the window (what lies outside is never drawn).</summary>
    private void CellSpan(in Box b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell(b.MinX, _columns);
        y0 = Cell(b.MinY, _rows);
        x1 = Cell(b.MaxX, _columns);
        y1 = Cell(b.MaxY, _rows);
    }

    private static int Cell(float at, int count) =>
        at <= 0f ? 0 : at >= count * (float)CellSize ? count - 1 : Math.Min(count - 1, (int)(at / CellSize));

    private int LatestSlot(uint key, int scissor)
    {
        for (int i = 0; i < _latestCount; i++)
        {
            if (_latest[i].Key == key && _latest[i].Scissor == scissor)
            {
                return i;
            }
        }

        return -1;
    }

    private void SetLatest(int slot, uint key, int scissor, int batch)
    {
        if (slot < 0)
        {
            if (_latestCount == _latest.Length)
            {
                Array.Resize(ref _latest, _latest.Length * 2);
            }

            slot = _latestCount++;
        }

        _latest[slot] = (key, scissor, batch);
    }

    /// <summary>A quad as Raylib places it: <paramref name="dest"/>'s corner at the turning point, less the origin.</summary>
    private static Box QuadBounds(Rectangle dest, Vector2 origin, float rotation)
    {
        float x0 = dest.X - origin.X, y0 = dest.Y - origin.Y;
        var box = new Box(MathF.Min(x0, x0 + dest.Width), MathF.Min(y0, y0 + dest.Height), MathF.Max(x0, x0 + dest.Width), MathF.Max(y0, y0 + dest.Height));
        return rotation == 0f ? box : box.TurnedAbout(dest.X, dest.Y);
    }

    private Box Turned(Box box, int node)
    {
        // Innermost turn first: each one keeps the box inside the circle its corners sweep.
        for (int n = node; n >= 0; n = _turns[n].Parent)
        {
            box = box.TurnedAbout(_turns[n].X, _turns[n].Y);
        }

        return box;
    }

    private unsafe Box TextBounds(Font font, int start, int length, Vector2 at, float size)
    {
        if (_measuredStart < 0 || length != _measuredLength || size != _measuredSize || font.Texture.Id != _measuredFont
            || !_text.AsSpan(start, length).SequenceEqual(_text.AsSpan(_measuredStart, length)))
        {
            fixed (byte* p = &_text[start])
            {
                _measured = Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f);
            }

            _measuredStart = start;
            _measuredLength = length;
            _measuredSize = size;
            _measuredFont = font.Texture.Id;
        }

        var reach = ReachOf(font);
        float s = font.BaseSize > 0 ? size / font.BaseSize : 1f;
        return new Box(
            at.X + MathF.Min(0f, reach.Left * s),
            at.Y + MathF.Min(0f, reach.Top * s),
            at.X + _measured.X + MathF.Max(0f, reach.Overhang * s),
            at.Y + MathF.Max(_measured.Y, reach.Bottom * s));
    }

    /// <summary>How far any glyph's quad (its padding included) reaches past its pen box, in the font's own pixels.</summary>
    private unsafe FontReach ReachOf(Font font)
    {
        var key = (font.Texture.Id, (nint)font.Glyphs);
        if (_reach.TryGetValue(key, out var reach))
        {
            return reach;
        }

        float pad = font.GlyphPadding;
        float left = 0f, top = 0f, bottom = font.BaseSize, overhang = 0f;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            // Either way of advancing a glyph with no advance of its own: whichever is shorter.
            float advance = g.AdvanceX != 0 ? g.AdvanceX : MathF.Min(r.Width, r.Width + g.OffsetX);
            left = MathF.Min(left, g.OffsetX - pad);
            top = MathF.Min(top, g.OffsetY - pad);
            bottom = MathF.Max(bottom, g.OffsetY + r.Height + pad);
            overhang = MathF.Max(overhang, g.OffsetX + r.Width + pad - MathF.Max(0f, advance));
        }

        reach = new FontReach(left, top, bottom, overhang);
        _reach[key] = reach;
        return reach;
    }

    private readonly record struct FontReach(float Left, float Top, float Bottom, float Overhang);

    private readonly record struct TurnNode(int Parent, float X, float Y, float Degrees, int Depth);

    private struct Command
    {
        public Kind Kind;
        public bool Bold;
        public uint Key;
        public int Scissor;
        public int Turn;
        public int Next;
        public int TextStart;
        public Box Bounds;

        // Whole window pixels this draw replaces outright (empty for most): what was drawn there before never shows.
        public PixelBox Cover;
        public Texture2D Texture;
        public Font Font;
        public Rectangle Source;
        public Rectangle Dest;
        public Vector2 Origin;

        // A quad's turn, a circle's radius, a text's size or a pie's fill.
        public float Rotation;
        public RColor Colour;
        public RColor Second;
    }

    private struct Batch
    {
        public uint Key;
        public int Scissor;
        public int Head;
        public int Tail;
    }

    /// <summary>Whole pixels from (X0, Y0) up to but not including (X1, Y1).</summary>
    public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public bool Intersects(in PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public PixelBox Clipped(Rectangle r) =>
            new(Math.Max(X0, (int)MathF.Ceiling(r.X)), Math.Max(Y0, (int)MathF.Ceiling(r.Y)), Math.Min(X1, (int)MathF.Floor(r.X + r.Width)), Math.Min(Y1, (int)MathF.Floor(r.Y + r.Height)));

        /// <summary>The whole pixels round a box, inside the window.</summary>
        public static PixelBox Round(in Box b, int width, int height) =>
            new(Math.Max(0, (int)MathF.Floor(b.MinX)), Math.Max(0, (int)MathF.Floor(b.MinY)), Math.Min(width, (int)MathF.Ceiling(b.MaxX)), Math.Min(height, (int)MathF.Ceiling(b.MaxY)));
    }

    /// <summary>An axis-aligned box in window pixels.</summary>
    public readonly record struct Box(float MinX, float MinY, float MaxX, float MaxY)
    {
        public static Box Everything => new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

        public bool Overlaps(in Box o) => MinX < o.MaxX && o.MinX < MaxX && MinY < o.MaxY && o.MinY < MaxY;

        public Box Grown(float by) => new(MinX - by, MinY - by, MaxX + by, MaxY + by);

        public Box Clipped(Rectangle r) => new(MathF.Max(MinX, r.X), MathF.Max(MinY, r.Y), MathF.Min(MaxX, r.X + r.Width), MathF.Min(MaxY, r.Y + r.Height));

        /// <summary>Inside every turn about (<paramref name="x"/>, <paramref name="y"/>): the square round the circle its farthest corner sweeps.</summary>
        public Box TurnedAbout(float x, float y)
        {
            if (MinX == float.MinValue)
            {
                return this;
            }

            float dx = MathF.Max(MathF.Abs(MinX - x), MathF.Abs(MaxX - x)), dy = MathF.Max(MathF.Abs(MinY - y), MathF.Abs(MaxY - y));
            float r = MathF.Sqrt(dx * dx + dy * dy);
            return new Box(x - r, y - r, x + r, y + r);
        }
    }
}
