/*
 * Feeds sample pictures to the decoder and checks both outcomes: RGBA bytes with their size, or
 * null with a reason in words. The last test goes one step up, to the sprite made from a server
 * picture, where a refusal becomes a log line and a sprite without encoded data. The samples and
 * their known side and colour come from TestPictures.
 */
using TugOfWool.Desktop.Tests.Window;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>Server pictures of every kind through the managed decoder: the right pixels, or a refusal with a reason, never a fault.</summary>
public sealed class PictureDecoderTests
{
    [Theory]
    [InlineData("rgba.png", false)]
    [InlineData("rgb.png", false)]
    [InlineData("grey.png", true)]
    [InlineData("grey-alpha.png", true)]
    [InlineData("palette.png", false)]
    [InlineData("rgb16.png", false)]
    [InlineData("photo.jpg", false)]
    public void Every_colour_type_decodes_to_opaque_rgba_of_its_colour(string name, bool grey)
    {
        var bytes = TestPictures.Bytes(name);

        var px = PictureDecoder.DecodeRgba(bytes, PictureDecoder.MaxServerSide, out int w, out int h, out string problem);

        Assert.True(px is not null, name + ": " + problem);
        Assert.Equal((TestPictures.Side, TestPictures.Side), (w, h));
        Assert.Equal(w * h * 4, px!.Length);
        var c = TestPictures.Colour;
        // Integer luma with weights that add up to 1000, so pure white stays 255.
        int luma = (c.R * 299 + c.G * 587 + c.B * 114) / 1000;
        // Byte index of the centre pixel, four bytes each: at 96x96 it is (48 * 96 + 48) * 4 =
        // 18624.
        int middle = ((h / 2 * w) + (w / 2)) * 4;
        var want = grey ? (luma, luma, luma) : (c.R, c.G, c.B);
        // The margin of 6 leaves room for JPEG loss and for differences in rounding grey.
        Assert.InRange(px[middle] - want.Item1, -6, 6);
        Assert.InRange(px[middle + 1] - want.Item2, -6, 6);
        Assert.InRange(px[middle + 2] - want.Item3, -6, 6);
        Assert.Equal(255, px[middle + 3]);
    }

    [Fact]
    public void A_size_bomb_is_refused_from_its_header_without_unpacking_it()
    {
        var bytes = TestPictures.Bytes("bomb.png");
        Assert.True(bytes.Length < 4 * 1024 * 1024, "the bomb is " + bytes.Length + " bytes, past the picture download cap");

        // The counter covers only the current thread, so tests running beside this one do not
        // disturb it. Unpacked as RGBA, 16384x16384 would take 1 GiB, against the 64 KiB allowed
        // below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var px = PictureDecoder.DecodeRgba(bytes, PictureDecoder.MaxServerSide, out int w, out int h, out string problem);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(px);
        // The size is reported even on refusal, since the reason is worded from it.
        Assert.Equal((TestPictures.BombSide, TestPictures.BombSide), (w, h));
        Assert.Equal("it is 16384x16384, larger than 2048x2048", problem);
        Assert.True(allocated < 64 * 1024, allocated + " bytes allocated to refuse it");
    }

    [Theory]
    [InlineData("damaged.png", "it is damaged")]
    [InlineData("truncated.png", "it is damaged")]
    [InlineData("not-a-picture.png", "it is not a PNG or JPEG picture")]
    public void A_damaged_picture_is_an_answer_not_a_fault(string name, string reason)
    {
        var px = PictureDecoder.DecodeRgba(TestPictures.Bytes(name), PictureDecoder.MaxServerSide, out _, out _, out string problem);

        Assert.Null(px);
        // Only the start is fixed, so the decoder may add detail after the reason.
        Assert.StartsWith(reason, problem);
    }

    [Fact]
    public void A_refused_picture_is_said_once_and_drawn_as_a_plain_tile_of_its_name()
    {
        var log = new Log();
        var lines = new StringWriter();
        log.AddSink(new ConsoleLogSink(lines));

        var bomb = ServerPicture.ToSprite("icon:Big", TestPictures.Bytes("bomb.png"), log);
        var good = ServerPicture.ToSprite("icon:Small", TestPictures.Bytes("photo.jpg"), log);

        Assert.Null(bomb.Encoded);
        Assert.Equal("icon:Big", bomb.name);
        // The whole log is compared, line end included, so a second warning, or any line about the
        // good picture, fails the test.
        Assert.Equal("[W] Picture icon:Big refused: it is 16384x16384, larger than 2048x2048 (" + TestPictures.Bytes("bomb.png").Length + " bytes)\n", lines.ToString());
        Assert.NotNull(good.Encoded);
        Assert.Equal((96f, 96f), (good.width, good.height));
    }
}
