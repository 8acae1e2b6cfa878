/*
 * Sets volumes, one-shot scales and slider values to NaN, infinities and out-of-range numbers and
 * checks what comes out. The audio test reads the result both from the source and from the events
 * a recording backend collected, so a bad value that is hidden on one side still shows on the
 * other. The slider test listens through a bound handler instead.
 */
using System.Numerics;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.Tests.UI;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Tests.Audio;

/// <summary>Gains checked where they are set: a value that is not a number is silence, never a NaN handed on.</summary>
public sealed class GainTests
{
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void A_source_volume_and_a_one_shot_scale_reach_the_backend_finite_and_within_0_to_1(float set, float expected)
    {
        var scene = new GameScene(1);
        var backend = new RecordingAudioBackend(() => scene.Time.time);
        scene.Audio = new AudioSystem(backend);
        var source = new GameObject(scene, "speaker").AddComponent<AudioSource>();
        source.clip = scene.Audio.Clip("bgNormal", 9.6f);
        source.loop = true;
        source.volume = 0.6f;
        source.Play();

        source.volume = set;
        Assert.Equal(expected, source.volume);
        // NaN != 0.6f is true, so a NaN passed on would be picked here and fail the next assert.
        // This must run before the volume is set to 1, which may add another match.
        var change = Assert.Single(backend.Events, e => e.Kind == "volume" && e.Volume != 0.6f);
        Assert.Equal(expected, change.Volume);

        // At full volume the scale alone decides the one-shot's level: 0.25 must arrive as 0.25.
        source.volume = 1f;
        source.PlayOneShot(scene.Audio.Clip("click", 0.15f), set);
        var oneShot = Assert.Single(backend.Events, e => e.Kind == "oneshot");
        Assert.Equal(expected, oneShot.Volume);
        Assert.All(backend.Events, e => Assert.True(float.IsFinite(e.Volume)));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_slider_set_to_a_value_that_is_not_a_number_stays_where_it_was_and_fires_nothing(float set)
    {
        var ui = new UiHarness(540, 960);
        var go = UiHarness.Node(ui.Scene, "musicSlider", ui.CanvasObject.transform, Vector2.Zero, new Vector2(800f, 80f));
        go.AddComponent<Image>();
        var slider = go.AddComponent<Slider>();
        slider.value = 0.3f;
        // Bound after the 0.3 is set, so that first change cannot appear among the recorded calls.
        slider.BindValueChanged(ui.Handlers, nameof(Recorder.OnValue));

        slider.value = set;
        slider.SetValueWithoutNotify(set);

        Assert.Equal(0.3f, slider.value);
        Assert.Equal(0.3f, slider.normalizedValue, 5);
        Assert.Empty(ui.Handlers.Calls);
    }
}
