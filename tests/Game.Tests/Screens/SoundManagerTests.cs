/*
 * Drives a SoundManager on a private scene and judges it by the events a recording audio backend
 * notes down, such as play, stop, oneshot and volume. The constructor sets up the scene, an
 * in-memory settings store and one manager; the tests then change Data.Sound or Data.Music, step
 * frames and compare volumes, clips and events. Data.Store and SoundManager.instance are static,
 * so both are replaced before Make adds the component, and Dispose clears the instance again.
 * Music volume and fades move only as frames run, so most checks depend on how many frames were
 * stepped before them.
 */
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>The sound manager on a scene of its own: effect volumes, the music fade and the one-instance rule.</summary>
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second. Step turns seconds into frames with it, and the fade limits are
    /// written as multiples of it.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly GameScene _scene = new(3);
    private readonly RecordingAudioBackend _audio;
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        // The backend gets the scene's clock as a function, so an event carries the game time at
        // which it was recorded; the fade test subtracts such times to measure a change.
        _audio = new RecordingAudioBackend(() => _scene.Time.time);
        _scene.Audio = new AudioSystem(_audio);
        Data.Store = SettingsStore.InMemory(_scene.Log);
        // A manager still held here would make the new one remove itself, as the test with a
        // second manager shows, so the field is emptied before Make.
        SoundManager.instance = null;
        _sound = Make("SoundManager");
    }

    /// <summary>
    /// xUnit builds and disposes this class once per test case, so a manager from a finished scene
    /// does not stay behind in the static field.
    /// </summary>
    public void Dispose() => SoundManager.instance = null;

    /// <summary>
    /// Builds a manager with three child sources whose object names are what the tests look for in
    /// the events. The suffix keeps a second set apart, so "bgAu" means the first manager and
    /// "bgAu2" the second. The clips are assigned after AddComponent, so music can start with them
    /// only later, in the first frame.
    /// </summary>
    private SoundManager Make(string name, string suffix = "")
    {
        var obj = new GameObject(_scene, name);
        var bg = new GameObject(_scene, "bgAu" + suffix, obj.transform).AddComponent<AudioSource>();
        var other = new GameObject(_scene, "auOther" + suffix, obj.transform).AddComponent<AudioSource>();
        var pick = new GameObject(_scene, "pickUpAu" + suffix, obj.transform).AddComponent<AudioSource>();
        var s = obj.AddComponent<SoundManager>();
        var a = _scene.Audio;
        s.bgAu = bg;
        s.auOther = other;
        s.pickUpAu = pick;
        s.bgNormal = a.Clip("bgNormal", 9.6f);
        s.bgQuickMatch = a.Clip("bgQuickMatch", 6.9f);
        s.clickClip = a.Clip("click", 0.15f);
        s.winClip = a.Clip("win", 1.5f);
        s.loseClip = a.Clip("lose", 1.4f);
        s.matchingFinishClip = a.Clip("matchingFinish", 0.8f);
        s.editProfile = a.Clip("editProfile", 0.3f);
        s.profileSet = a.Clip("profileSet", 0.6f);
        s.foodClip = a.Clip("food", 0.35f);
        s.invisibleClip = a.Clip("invisible", 0.5f);
        s.createBigClip = a.Clip("createBig", 0.6f);
        s.speedUpClip = a.Clip("speedUp", 0.45f);
        s.scoreClip = a.Clip("scoreThud", 0.32f);
        s.pickUpClip = a.Clip("pickUpPop", 0.14f);
        s.flourishClip = a.Clip("flourish", 0.9f);
        return s;
    }

    /// <summary>
    /// Runs whole frames only: 0.1 s gives 6, 0.05 s gives 3 and 4 s gives 240. Rounding instead of
    /// cutting off keeps a quotient just below a whole number from losing a frame.
    /// </summary>
    private void Step(float seconds)
    {
        int frames = (int)Math.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            _scene.Frame(Dt);
        }
    }

    /// <summary>
    /// Each row holds a method, the source it must use and its clip name as given in Make. The
    /// method is called by reflection, so nameof turns a rename into a compile error instead of a
    /// failed lookup at run time.
    /// </summary>
    public static TheoryData<string, string, string> Effects => new()
    {
        { nameof(SoundManager.PlayClick), "auOther", "click" },
        { nameof(SoundManager.PlayWinClip), "auOther", "win" },
        { nameof(SoundManager.PlayLoseClip), "auOther", "lose" },
        { nameof(SoundManager.PlayMatchingCompleteClip), "auOther", "matchingFinish" },
        { nameof(SoundManager.PlayEditProfile), "auOther", "editProfile" },
        { nameof(SoundManager.PlayProfileSet), "pickUpAu", "profileSet" },
        { nameof(SoundManager.PlayFood), "pickUpAu", "food" },
        { nameof(SoundManager.PlayInvisible), "pickUpAu", "invisible" },
        { nameof(SoundManager.PlayCreateBig), "pickUpAu", "createBig" },
        { nameof(SoundManager.PlaySpeedUp), "pickUpAu", "speedUp" },
        { nameof(SoundManager.PlayScore), "auOther", "scoreThud" },
        { nameof(SoundManager.PlayPickUp), "pickUpAu", "pickUpPop" },
        { nameof(SoundManager.PlayFlourish), "auOther", "flourish" },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_plays_once_on_its_source_at_the_effects_volume_and_silent_at_0(string method, string source, string clip)
    {
        // The first frame starts the music; its events are then cleared, so they cannot mix with
        // the effects.
        _scene.Frame(Dt);
        foreach (float volume in new[] { 0f, 0.4f, 1f })
        {
            Data.Sound = volume;
            // Cleared for each volume, so that Assert.Single counts the shot of this pass alone. A
            // volume of 0 still needs its event: the effect is played silently, not skipped.
            _audio.Events.Clear();
            typeof(SoundManager).GetMethod(method)!.Invoke(_sound, null);
            var shot = Assert.Single(_audio.Events, e => e.Kind == "oneshot");
            Assert.Equal(source, shot.Source);
            Assert.Equal(clip, shot.Clip);
            Assert.Equal(volume, shot.Volume, 5);
        }
    }

    [Fact]
    public void Two_effects_in_a_row_overlap_instead_of_cutting_each_other_off()
    {
        _scene.Frame(Dt);
        _sound.PlayClick();
        _sound.PlayClick();
        Assert.Equal(2, _audio.Events.Count(e => e.Kind == "oneshot" && e.Clip == "click"));
        // Two one-shots without a stop on their source are how an overlap shows in the event list.
        Assert.DoesNotContain(_audio.Events, e => e.Kind == "stop" && e.Source == "auOther");
    }

    [Fact]
    public void The_normal_music_loops_from_the_first_frame_and_follows_the_music_volume_on_the_next_frame()
    {
        _scene.Frame(Dt);
        var play = Assert.Single(_audio.Events, e => e.Kind == "play");
        Assert.Equal(("bgAu", "bgNormal", true), (play.Source, play.Clip, play.Loop));
        Data.Music = 0.25f;
        // Still 1, because the setting is read while a frame runs and is not pushed to the source
        // when it is written.
        Assert.Equal(1f, _sound.bgAu.volume);
        _scene.Frame(Dt);
        Assert.Equal(0.25f, _sound.bgAu.volume);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void A_change_fades_out_in_steps_of_at_most_3_dt_switches_and_fades_back_to_the_music_volume(float music)
    {
        Data.Music = music;
        // Six frames bring the source to the music setting, so the fade starts from a known
        // volume.
        Step(0.1f);
        Assert.Equal(music, _sound.bgAu.volume, 5);
        _sound.StartCoroutine(_sound.ChangeBGSound("QuickMatch"));
        // No frame has run yet: StartCoroutine carries the routine to its first wait, and the flag
        // must be set by then.
        Assert.True(_sound.isChanging);

        var volumes = new List<float> { _sound.bgAu.volume };
        float lowest = 1f;
        // The limit of 600 frames, 10 s of game time, ends the loop if the change never finishes.
        for (int i = 0; i < 600 && _sound.isChanging; i++)
        {
            _scene.Frame(Dt);
            volumes.Add(_sound.bgAu.volume);
            lowest = Math.Min(lowest, _sound.bgAu.volume);
        }

        Assert.False(_sound.isChanging);
        // Silence and the fade-in's first step fall in the same routine step, so a frame sees at most one step above 0.
        Assert.InRange(lowest, 0f, 3f * Dt + 1e-4f);
        Assert.Contains(_audio.Events, e => e.Kind == "stop" && e.Source == "bgAu");
        // Compares neighbours against 3 * Dt, which is 0.05, plus a little for rounding. The last
        // sample is left out; it comes from the frame in which isChanging was seen to end.
        for (int i = 1; i < volumes.Count - 1; i++)
        {
            Assert.True(Math.Abs(volumes[i] - volumes[i - 1]) <= 3f * Dt + 1e-4f, $"step {i}: {volumes[i - 1]} -> {volumes[i]}");
        }

        // About 0.05 s a step of 0.05 each way: a little over a second out and again in.
        float took = _audio.Events.Last().Time - _audio.Events.First(e => e.Kind == "volume").Time;
        // From 1 there are about 20 steps each way, roughly 2 s in all; from 0.6 about 12 each
        // way, roughly 1.2 s. One range holds both.
        Assert.InRange(took, 0.9f, 4f);
        Assert.Same(_sound.bgQuickMatch, _sound.bgAu.clip);
        Assert.Equal(music, _sound.bgAu.volume, 5);
        var last = _audio.Events.Last(e => e.Kind == "play");
        Assert.Equal(("bgQuickMatch", true, music), (last.Clip, last.Loop, last.Volume));

        // The way back must work too, and 4 s leaves room for a whole change.
        _sound.StartCoroutine(_sound.ChangeBGSound("Normal"));
        Step(4f);
        Assert.Same(_sound.bgNormal, _sound.bgAu.clip);
        Assert.True(_sound.bgAu.isPlaying);
    }

    [Fact]
    public void With_music_at_0_a_change_ends_with_the_first_step_of_its_fade_in()
    {
        Data.Music = 0f;
        Step(0.1f);
        Assert.Equal(0f, _sound.bgAu.volume);
        // No frame follows this call, so the checks below hold only if the whole change completes
        // inside StartCoroutine.
        _sound.StartCoroutine(_sound.ChangeBGSound("QuickMatch"));

        // Already silent: the fade out ends at once, the fade in's first step reaches the volume.
        Assert.False(_sound.isChanging);
        Assert.Equal(0f, _sound.bgAu.volume);
        Assert.Same(_sound.bgQuickMatch, _sound.bgAu.clip);
    }

    [Fact]
    public void While_a_change_runs_the_music_slider_waits_until_it_ends()
    {
        Step(0.1f);
        _sound.StartCoroutine(_sound.ChangeBGSound("QuickMatch"));
        // 18 frames are well within the fade out, which needs about a second from full volume, so
        // the setting is changed while the volume is still falling.
        Step(0.3f);
        float during = _sound.bgAu.volume;
        Data.Music = 0.2f;
        Step(0.05f);
        Assert.True(_sound.bgAu.volume < during, "the fade goes on downwards, untouched by the new setting");
        Step(4f);
        Assert.False(_sound.isChanging);
        // With the change over, the source follows the setting again and ends at the 0.2 chosen
        // meanwhile.
        Assert.Equal(0.2f, _sound.bgAu.volume, 5);
    }

    [Fact]
    public void A_second_sound_manager_removes_itself_and_the_first_plays_on_without_a_break()
    {
        Step(0.1f);
        _audio.Events.Clear();
        var second = Make("SoundManager2", "2");
        // Destroyed before any frame has run, so the check against the existing instance happens
        // while the component is being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(_sound, SoundManager.instance);
        Step(0.5f);
        Assert.Null(_scene.Find("SoundManager2", includeInactive: true));
        // The second manager's sources carry the suffix "2", so this looks only at the first
        // manager's music since the events were cleared.
        Assert.DoesNotContain(_audio.Events, e => e.Source == "bgAu" && e.Kind is "stop" or "play");
        Assert.True(_sound.bgAu.isPlaying);
        Assert.True(_sound.gameObject.KeepAlive);
    }
}
