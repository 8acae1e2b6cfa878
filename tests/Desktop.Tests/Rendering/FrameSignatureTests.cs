/*
 * Replays a fixed list of draws between Draws.BeginSignature and Draws.EndSignature and compares
 * the numbers that come back. Frame holds the arguments of those draws as fields, and Sign issues
 * the draws from whatever the fields hold at that moment. Changes maps a name to an edit of a
 * Frame, and ChangeNames feeds those names to a theory that signs, edits and signs again. The last
 * test issues its draws directly, because it varies their order and not a value. Draws is static,
 * so a signature is ended before the next one begins.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using TugOfWool.Desktop.Rendering;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// The signature that lets the window skip drawing an unchanged frame: one property of one draw changed, and the
/// frame is not the same frame any more (else a fade or a moving picture would stand still until the next redraw).
/// </summary>
[ParallelSafe]
public sealed class FrameSignatureTests
{
    /// <summary>A frame of every kind of draw the renderer makes, each with values of its own.</summary>
    private sealed class Frame
    {
        /// <summary>
        /// 12 pixels are left out on either side of the 540 wide view (12 + 516 + 12), so this clip
        /// is narrower than the gradients drawn under it.
        /// </summary>
        public (int X, int Y, int W, int H) Clip = (12, 0, 516, 960);
        public (int X, int Y, int W, int H) Sky = (0, 0, 540, 300);
        public RColor SkyTop = new(90, 160, 230, 255);
        public RColor SkyBottom = new(170, 210, 240, 255);
        public (int X, int Y, int W, int H) Band = (0, 300, 540, 40);
        public RColor BandLeft = new(60, 120, 50, 255);
        public RColor BandRight = new(80, 150, 60, 255);
        /// <summary>
        /// Three plain numbers and not a point in space: X and Y are the centre of the turn, Z is
        /// its angle.
        /// </summary>
        public Vector3 Turn = new(270f, 480f, 180f);
        /// <summary>
        /// The ids 3, 9 and 4 of the three textured draws differ, and the edits move them to 5, 10
        /// and 6, so an edited draw never takes on an id that another draw uses.
        /// </summary>
        public uint Texture = 3;
        public Rectangle Source = new(8, 16, 32, 24);
        public Rectangle Dest = new(100, 200, 64, 48);
        public Vector2 Origin = new(32, 24);
        public float Rotation = 15f;
        public RColor Tint = new(250, 240, 230, 200);
        public Rectangle Box = new(10, 20, 30, 40);
        public RColor BoxColour = new(20, 30, 40, 255);
        public Rectangle Bar = new(50, 60, 70, 8);
        public Vector2 BarOrigin = new(35, 4);
        public float BarRotation = -30f;
        public RColor BarColour = new(200, 40, 40, 180);
        public Vector2 Centre = new(300, 400);
        public float Radius = 12f;
        public RColor Dot = new(255, 255, 255, 255);
        public uint FontTexture = 9;
        public string Text = "Score 12";
        public Vector2 At = new(40, 80);
        public float Size = 40f;
        public RColor Ink = new(10, 10, 10, 255);
        public uint PieTexture = 4;
        public Rectangle PieSource = new(0, 0, 64, 64);
        public Rectangle PieDest = new(400, 700, 96, 96);
        public float Fill = 0.5f;
        public RColor PieColour = new(255, 220, 120, 255);

        /// <summary>
        /// Signs the fields as they stand now, so a second call after an edit gives the edited
        /// frame's signature. The clip encloses the whole list, while the turn encloses the texture
        /// draw alone; a draw added between those pairs is signed as part of them.
        /// </summary>
        public unsafe ulong Sign()
        {
            Draws.BeginSignature();
            Draws.Scissor(Clip.X, Clip.Y, Clip.W, Clip.H);
            Draws.GradientV(Sky.X, Sky.Y, Sky.W, Sky.H, SkyTop, SkyBottom);
            Draws.GradientH(Band.X, Band.Y, Band.W, Band.H, BandLeft, BandRight);
            Draws.Turn(Turn.X, Turn.Y, Turn.Z);
            Draws.Texture(new Texture2D { Id = Texture, Width = 64, Height = 64 }, Source, Dest, Origin, Rotation, Tint);
            Draws.EndTurn();
            Draws.Rectangle(Box, BoxColour);
            Draws.Rectangle(Bar, BarOrigin, BarRotation, BarColour);
            Draws.Circle(Centre, Radius, Dot);
            // Draws.Text gets a pointer and no length, so the added zero byte is what marks the
            // end of the string.
            byte[] text = Encoding.UTF8.GetBytes(Text + "\0");
            fixed (byte* t = text)
            {
                // The font is empty but for its texture id, and that id is what the "text font"
                // case changes.
                Draws.Text(new Font { Texture = new Texture2D { Id = FontTexture } }, false, (sbyte*)t, At, Size, Ink);
            }

            Draws.Pie(new Texture2D { Id = PieTexture, Width = 64, Height = 64 }, PieSource, PieDest, Fill, PieColour);
            Draws.EndScissor();
            return Draws.EndSignature();
        }
    }

    /// <summary>
    /// Each edit alters one value of one draw, so a failing case names the very property the
    /// signature misses. The steps are small on purpose of the test: a fade may move alpha from 255
    /// to 254, and a slow picture may move half a pixel. "Score 13" keeps the length of the text
    /// and changes a letter, while "Score 12!" keeps the letters and changes the length. A property
    /// added to a draw in Sign is covered only once it has an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action<Frame>> Changes = new()
    {
        ["clip x"] = f => f.Clip.X++,
        ["clip y"] = f => f.Clip.Y++,
        ["clip width"] = f => f.Clip.W--,
        ["clip height"] = f => f.Clip.H--,
        ["vertical gradient position"] = f => f.Sky.Y++,
        ["vertical gradient size"] = f => f.Sky.H++,
        ["vertical gradient top"] = f => f.SkyTop.B++,
        ["vertical gradient bottom"] = f => f.SkyBottom.A--,
        ["horizontal gradient position"] = f => f.Band.X++,
        ["horizontal gradient size"] = f => f.Band.W--,
        ["horizontal gradient left"] = f => f.BandLeft.R++,
        ["horizontal gradient right"] = f => f.BandRight.G++,
        ["turn centre"] = f => f.Turn.Y += 0.5f,
        ["turn angle"] = f => f.Turn.Z = 179.5f,
        ["texture"] = f => f.Texture = 5,
        ["texture source"] = f => f.Source.X += 1f,
        ["texture source size"] = f => f.Source.Height -= 1f,
        ["texture position x"] = f => f.Dest.X += 0.5f,
        ["texture position y"] = f => f.Dest.Y -= 0.5f,
        ["texture width"] = f => f.Dest.Width += 1f,
        ["texture height"] = f => f.Dest.Height += 1f,
        ["texture origin"] = f => f.Origin.X += 1f,
        ["texture rotation"] = f => f.Rotation += 0.25f,
        ["texture tint red"] = f => f.Tint.R--,
        ["texture tint green"] = f => f.Tint.G--,
        ["texture tint blue"] = f => f.Tint.B--,
        ["texture tint alpha"] = f => f.Tint.A--,
        ["rectangle position"] = f => f.Box.X += 1f,
        ["rectangle size"] = f => f.Box.Height += 1f,
        ["rectangle fill"] = f => f.BoxColour.A--,
        ["turned rectangle position"] = f => f.Bar.Y += 1f,
        ["turned rectangle size"] = f => f.Bar.Width += 1f,
        ["turned rectangle origin"] = f => f.BarOrigin.Y += 1f,
        ["turned rectangle rotation"] = f => f.BarRotation += 1f,
        ["turned rectangle fill"] = f => f.BarColour.R++,
        ["circle position"] = f => f.Centre.X += 1f,
        ["circle radius"] = f => f.Radius += 0.5f,
        ["circle fill"] = f => f.Dot.A--,
        ["text letter"] = f => f.Text = "Score 13",
        ["text one letter more"] = f => f.Text = "Score 12!",
        ["text font"] = f => f.FontTexture = 10,
        ["text position"] = f => f.At.Y += 1f,
        ["text size"] = f => f.Size += 1f,
        ["text colour"] = f => f.Ink.A--,
        ["pie texture"] = f => f.PieTexture = 6,
        ["pie source"] = f => f.PieSource.Y += 1f,
        ["pie position"] = f => f.PieDest.X += 1f,
        ["pie size"] = f => f.PieDest.Width -= 1f,
        ["pie fill amount"] = f => f.Fill = 0.51f,
        ["pie colour"] = f => f.PieColour.G--,
    };

    /// <summary>
    /// Passes the keys and not the actions, so the test runner can show each case by name; the test
    /// looks the action up again. It is static because MemberData reads it without an instance.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(Changes.Keys);

    [Fact]
    public void The_same_frame_signs_the_same()
    {
        // Two separate frames with equal values, signed one after the other: anything carried over
        // from the first signing into the second would make them differ.
        Assert.Equal(new Frame().Sign(), new Frame().Sign());
    }

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void One_changed_property_of_one_draw_changes_the_signature(string change)
    {
        // The same object is signed before and after, so the edit is the only difference between
        // the two.
        var frame = new Frame();
        ulong before = frame.Sign();
        Changes[change](frame);
        Assert.NotEqual(before, frame.Sign());
    }

    [Fact]
    public void A_draw_moved_out_of_its_clip_changes_the_signature()
    {
        // Both halves make the same three calls with the same arguments, and only the place of
        // EndScissor differs. The 200 pixel square reaches past the 100 pixel clip, so the first
        // frame would show a quarter of the area that the second does.
        Draws.BeginSignature();
        Draws.Scissor(0, 0, 100, 100);
        Draws.Rectangle(new Rectangle(0, 0, 200, 200), RColor.Red);
        Draws.EndScissor();
        ulong clipped = Draws.EndSignature();
        Draws.BeginSignature();
        Draws.Scissor(0, 0, 100, 100);
        Draws.EndScissor();
        Draws.Rectangle(new Rectangle(0, 0, 200, 200), RColor.Red);
        Assert.NotEqual(clipped, Draws.EndSignature());
    }
}
