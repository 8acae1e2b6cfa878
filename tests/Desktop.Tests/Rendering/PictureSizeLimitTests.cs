using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Desktop.Tests.Window;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// Every picture-size limit at its edge: a side at the limit is taken, one over is not, width and height each on
/// their own (the other side 1, so a wrong axis shows).
/// </summary>
[ParallelSafe]
public sealed class PictureSizeLimitTests
{
    public static TheoryData<string, bool, int> Edges()
    {
        var rows = new TheoryData<string, bool, int>();
        foreach (string limit in new[] { "received", "decoded", "atlas", "painted" })
        {
            foreach (bool wide in new[] { true, false })
            {
                foreach (int delta in new[] { -1, 0, 1 })
                {
                    rows.Add(limit, wide, delta);
                }
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Edges))]
    public void A_side_at_the_limit_is_taken_and_one_over_is_not(string limit, bool wide, int delta)
    {
        int max = limit switch
        {
            "received" => PictureDecoder.MaxServerSide,
            "decoded" => PictureDecoder.MaxDecodeSide,
            "atlas" => SpriteAtlas.MaxSide,
            _ => SpriteArt.MaxSide,
        };
        int side = max + delta;
        var (w, h) = wide ? (side, 1) : (1, side);
        bool fits = delta <= 0;
        string what = limit + " " + w + "x" + h;

        switch (limit)
        {
            case "received":
                {
                    // As a download arrives: one warning for a refused picture, which is drawn as a stand-in tile.
                    var log = new Log();
                    var lines = new StringWriter();
                    log.AddSink(new ConsoleLogSink(lines));
                    var sprite = ServerPicture.ToSprite("icon:Edge", TestPictures.Png(w, h, 6, 8, null), log);
                    Assert.True(fits == (sprite.Encoded is not null), what + ": " + lines);
                    Assert.Equal(fits ? (w, h) : (128, 128), ((int)sprite.width, (int)sprite.height));
                    Assert.Equal(fits ? string.Empty : "[W] Picture icon:Edge refused: it is " + w + "x" + h + ", larger than " + max + "x" + max, lines.ToString().Split(" (")[0].TrimEnd('\n'));
                    break;
                }

            case "decoded":
                {
                    // What the window unpacks (a share picture may be larger than a download): the pixels, or a reason.
                    var px = PictureDecoder.DecodeRgba(TestPictures.Png(w, h, 6, 8, null), PictureDecoder.MaxDecodeSide, out int dw, out int dh, out string problem);
                    Assert.True(fits == (px is not null), what + ": " + problem);
                    Assert.Equal((w, h), (dw, dh));
                    if (fits)
                    {
                        Assert.Equal(w * h * 4, px!.Length);
                        Assert.Equal(TestPictures.Colour.R, px[^4]);
                    }
                    else
                    {
                        Assert.Equal("it is " + w + "x" + h + ", larger than " + max + "x" + max, problem);
                    }

                    break;
                }

            case "atlas":
                Assert.True(fits == SpriteAtlas.Fits(w, h), what);
                break;

            default:
                // A request past the largest painted side is painted at it, keeping the aspect.
                Assert.Equal(fits ? (w, h) : wide ? (max, 1) : (1, max), SpriteArt.PictureSize(w, h));
                break;
        }
    }

    [Theory]
    [InlineData(3840, 2160)]
    [InlineData(7680, 4320)]
    public void The_share_picture_of_a_full_screen_view_is_shown_not_refused(int screenWidth, int screenHeight)
    {
        // The share sheet shows the player's own capture of the game view, as large as the display makes it.
        var view = Viewport.Fit(screenWidth, screenHeight);
        var log = new Log();
        var lines = new StringWriter();
        log.AddSink(new ConsoleLogSink(lines));
        var capture = TestPictures.Png(view.Width, view.Height, 6, 8, null, rowFill: 0);

        var sprite = ServerPicture.ToSprite("share:shot.png", capture, log, PictureDecoder.MaxDecodeSide);

        Assert.True(sprite.Encoded is not null, lines.ToString());
        Assert.Equal((view.Width, view.Height), ((int)sprite.width, (int)sprite.height));
    }
}
