/*
 * Checks the clips that UiAnimations builds and the Animator that plays them, on panels, images
 * and a world sprite. A test sets a trigger, runs frames through UiHarness or GameScene, and reads
 * the alpha, scale and background state the clip has left. Setting a trigger only queues it and
 * the next frame starts the clip, so the order of SetTrigger, ResetTrigger and Frame decides what
 * plays. PlayingClip holds the clip's own name, such as PanelShow, not the trigger's.
 */
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.UI;

public class AnimationTests
{
    /// <summary>
    /// Builds a panel whose show and hide clips switch its background image on and off through the
    /// two callbacks. It comes back inactive after one frame, so a test must activate it before a
    /// trigger can play.
    /// </summary>
    private static (UiHarness Ui, GameObject Panel, Animator Animator, Image Background) QuitPanel()
    {
        var ui = new UiHarness();
        var panel = ui.Panel("QuitPanel");
        var bg = panel.AddComponent<Image>();
        bg.enabled = false;
        var animator = UiAnimations.AddPanelClips(panel, go => go.GetComponent<Image>()!.enabled = true, go => go.GetComponent<Image>()!.enabled = false);
        panel.SetActive(false);
        ui.Frame();
        return (ui, panel, animator, bg);
    }

    [Fact]
    public void Enable_waits_for_the_animators_next_step_then_fades_and_grows_in_and_switches_the_background_on()
    {
        var (ui, panel, animator, bg) = QuitPanel();
        var group = panel.GetComponent<CanvasGroup>()!;
        panel.SetActive(true);
        animator.SetTrigger("Enable");
        Assert.True(animator.IsTriggerPending("Enable"));
        Assert.False(bg.enabled);
        Assert.Null(animator.PlayingClip);

        ui.Frame();
        Assert.True(bg.enabled);
        Assert.Equal("PanelShow", animator.PlayingClip);
        // The frame that starts the clip leaves it at its first position: fully transparent and at
        // the small scale.
        Assert.Equal(0f, group.alpha);
        Assert.Equal(UiAnimations.PanelSmallScale, panel.transform.localScale.X, 4);

        ui.Frames(9);
        Assert.InRange(group.alpha, 0.2f, 0.99f);
        ui.Frames(20);
        Assert.Null(animator.PlayingClip);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, panel.transform.localScale.X);
    }

    [Fact]
    public void Disable_fades_and_shrinks_out_within_the_hide_delay_and_switches_the_background_off_at_the_end()
    {
        var (ui, panel, animator, bg) = QuitPanel();
        panel.SetActive(true);
        animator.SetTrigger("Enable");
        ui.Frames(30);

        animator.SetTrigger("Disable");
        ui.Frame();
        Assert.Equal("PanelHide", animator.PlayingClip);
        Assert.True(bg.enabled);
        ui.Frames(10);
        Assert.True(bg.enabled);
        Assert.True(UiAnimations.PanelDuration < 0.5f);
        ui.Frames(10);
        Assert.False(bg.enabled);
        Assert.Equal(0f, panel.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(UiAnimations.PanelSmallScale, panel.transform.localScale.X, 4);
    }

    [Fact]
    public void ResetTrigger_cancels_a_pending_trigger_and_the_last_pending_one_wins()
    {
        var (ui, panel, animator, bg) = QuitPanel();
        panel.SetActive(true);
        animator.SetTrigger("Enable");
        animator.ResetTrigger("Enable");
        ui.Frame();
        Assert.Null(animator.PlayingClip);
        Assert.False(bg.enabled);

        // A trigger fired while the object is hidden waits until it is shown; clearing both first cancels it.
        panel.SetActive(false);
        animator.SetTrigger("Disable");
        panel.SetActive(true);
        // Both triggers are cleared after the panel is active again but before a frame runs, so
        // the Disable kept from the hidden time cannot play.
        animator.ResetTrigger("Enable");
        animator.ResetTrigger("Disable");
        animator.SetTrigger("Enable");
        ui.Frame();
        Assert.Equal("PanelShow", animator.PlayingClip);

        // Two triggers wait for the same frame: the later Disable plays, and Enable is used up
        // with it rather than left to play afterwards.
        animator.SetTrigger("Enable");
        animator.SetTrigger("Disable");
        ui.Frame();
        Assert.Equal("PanelHide", animator.PlayingClip);
        Assert.False(animator.IsTriggerPending("Enable"));
    }

    [Fact]
    public void A_flash_raises_alpha_and_brings_it_back_and_a_looping_pulse_keeps_swelling()
    {
        var ui = new UiHarness();
        var shine = ui.Image("ShineBg", Vector2.Zero, new Vector2(200f, 1800f));
        var hint = ui.Image("Hint", Vector2.Zero, new Vector2(100f, 100f));
        var a = shine.gameObject.AddComponent<Animator>().AddClip("Hit", UiAnimations.Flash(peak: 0.8f, duration: 0.4f));
        var h = hint.gameObject.AddComponent<Animator>().AddClip("Enable", UiAnimations.Pulse(amount: 0.2f, duration: 0.5f, loop: true));
        UiAnimations.SetAlpha(shine.gameObject, 0f);
        a.SetTrigger("Hit");
        h.SetTrigger("Enable");
        var alphas = new List<float>();
        float maxScale = 0f;
        for (int i = 0; i < 120; i++)
        {
            ui.Frame();
            alphas.Add(shine.GetComponent<CanvasGroup>()!.alpha);
            // Only the later frames count towards the maximum, so a hint that swelled once at the
            // start and then stopped would fail.
            if (i > 60)
            {
                maxScale = MathF.Max(maxScale, hint.transform.localScale.X);
            }
        }

        // Frames sample the curve at intervals and may miss its exact top, hence a range just
        // under the peak of 0.8 here and under 1 + 0.2 for the scale below.
        Assert.InRange(alphas.Max(), 0.75f, 0.8f);
        Assert.Equal(0f, alphas[^1], 4);
        Assert.Null(a.PlayingClip);
        Assert.Equal("Pulse", h.PlayingClip);
        Assert.InRange(maxScale, 1.15f, 1.2f);
    }

    [Fact]
    public void A_world_sprite_flashes_through_its_colour_alpha()
    {
        var scene = new GameScene();
        var go = new GameObject(scene, "ShineBg");
        var sr = go.AddComponent<SpriteRenderer>();
        // Starts transparent with red at 1, so the asserts can tell a change of alpha from a
        // change of the colour itself.
        sr.color = new Color(1f, 1f, 0f, 0f);
        go.AddComponent<Animator>().AddClip("Hit", UiAnimations.Flash()).SetTrigger("Hit");
        float max = 0f;
        for (int i = 0; i < 40; i++)
        {
            scene.Frame(1f / 60f);
            max = MathF.Max(max, sr.color.a);
        }

        Assert.True(max > 0.5f);
        Assert.Equal(0f, sr.color.a, 4);
        Assert.Equal(1f, sr.color.r);
        Assert.Null(go.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree()
    {
        var ui = new UiHarness();
        var panel = ui.Panel("panel");
        var img = ui.Image("img", Vector2.Zero, new Vector2(10f, 10f), panel.transform);
        UiAnimations.EnsureGroup(panel).alpha = 0.5f;
        UiAnimations.EnsureGroup(img.gameObject).alpha = 0.5f;
        Assert.True(UiLayout.TryGetFrame(img.gameObject, out var f));
        // 0.5 on the panel times 0.5 on the image gives 0.25, which a float holds exactly, so no
        // tolerance is needed.
        Assert.Equal(0.25f, f.Alpha);
    }
}
