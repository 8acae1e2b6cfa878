using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>The volume sliders as a player reads them: the green fill grows from the left end up to the value.</summary>
[ParallelSafe]
public sealed class SliderFillScreenshotTests
{
    // Canvas units (1080 × 1920, y up). The settings card is centred; each slider is 560 wide and 84 high, its
    // centre 60 right of the card's middle, the music slider's 75 above that middle and the sound slider's 125 below.
    private const float SliderLeft = 540f + 60f - 280f;
    private const float SliderWidth = 560f;
    private const float MusicY = 960f + 75f;
    private const float SoundY = 960f - 125f;

    [SkippableTheory]
    [InlineData("musicSlider", "MUSIC", MusicY)]
    [InlineData("soundSlider", "SOUND", SoundY)]
    public void At_a_quarter_the_fill_covers_the_left_quarter_of_the_track_only(string slider, string key, float centreY)
    {
        WindowRun.RequireDisplay();
        using var exe = new Executable();
        var run = WindowRun.Take(exe, "slider-" + slider, 3, config: null,
            new[] { "0.5 click OnClickSetting", "1 slider " + slider + " 0.25", "2.9 dump" }, "--seed", "1");
        Assert.Equal(0.25, run.LastDump.GetProperty("settings").GetProperty(key).GetDouble(), 3);
        var shot = run.Shot;

        // Thin bands along the track, clear of the round handle at the quarter point and the rounded ends.
        float band = 14f;
        float FillShare(float from, float to) =>
            shot.Share(shot.CanvasBox(SliderLeft + SliderWidth * (from + to) * 0.5f, centreY, SliderWidth * (to - from), band), Colours.LifeGreen);

        float left = FillShare(0.04f, 0.18f);
        float right = FillShare(0.34f, 0.96f);
        Assert.True(left > 0.8f, $"the left quarter of {slider} is not filled ({left:P0} green)");
        Assert.True(right < 0.05f, $"{slider} is filled beyond its value ({right:P0} green to the right of the handle)");
    }
}
