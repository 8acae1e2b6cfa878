namespace TugOfWool.Engine.UI;

/// <summary>
/// The standard clips: panels fade and grow in, fade and shrink out; a flash blinks an object's alpha up and down;
/// a pulse swells its scale and back. Panel clips are shorter than the game's hide delays, so a panel has always
/// finished leaving before it is deactivated.
/// </summary>
public static class UiAnimations
{
    public const string EnableTrigger = "Enable";
    public const string DisableTrigger = "Disable";
    public const float PanelDuration = 0.3f;
    public const float PanelSmallScale = 0.9f;

    private static readonly Action<GameObject, float> ShowStep = ApplyShow;
    private static readonly Action<GameObject, float> HideStep = ApplyHide;

    /// <summary>Fades in from 0 and grows from 0.9 to 1.</summary>
    public static AnimationClip PanelShow(Action<GameObject>? onStart = null, Action<GameObject>? onEnd = null) =>
        new("PanelShow", PanelDuration, ShowStep, onEnd, onStart);

    /// <summary>Fades out to 0 and shrinks from 1 to 0.9.</summary>
    public static AnimationClip PanelHide(Action<GameObject>? onStart = null, Action<GameObject>? onEnd = null) =>
        new("PanelHide", PanelDuration, HideStep, onEnd, onStart);

    /// <summary>Alpha from 0 up to <paramref name="peak"/> and back to 0 (a lane lighting up when touched).</summary>
    public static AnimationClip Flash(float peak = 0.8f, float duration = 0.4f) =>
        new("Flash", duration, (go, t) => SetAlpha(go, peak * MathF.Sin(MathF.PI * t)));

    /// <summary>Scale swells by <paramref name="amount"/> and returns to <paramref name="baseScale"/>; loops when asked (a waiting hint).</summary>
    public static AnimationClip Pulse(float amount = 0.12f, float duration = 0.5f, bool loop = false, float baseScale = 1f) =>
        new("Pulse", duration, (go, t) => SetScale(go, baseScale * (1f + amount * MathF.Sin(MathF.PI * t))))
        {
            Loop = loop,
        };

    /// <summary>
    /// Gives a panel its "Enable" and "Disable" clips (adding the animator and the canvas group it needs).
    /// <paramref name="onShowStart"/> runs as the panel starts to appear, <paramref name="onHideEnd"/> once it has gone.
    /// </summary>
    public static Animator AddPanelClips(GameObject panel, Action<GameObject>? onShowStart = null, Action<GameObject>? onHideEnd = null)
    {
        var animator = panel.GetComponent<Animator>() ?? panel.AddComponent<Animator>();
        return AddPanelClips(animator, onShowStart, onHideEnd);
    }

    public static Animator AddPanelClips(Animator animator, Action<GameObject>? onShowStart = null, Action<GameObject>? onHideEnd = null)
    {
        EnsureGroup(animator.gameObject);
        animator.AddClip(EnableTrigger, PanelShow(onStart: onShowStart));
        animator.AddClip(DisableTrigger, PanelHide(onEnd: onHideEnd));
        return animator;
    }

    /// <summary>The object's draw alpha: a world sprite's colour alpha, otherwise the canvas group's (added on first use).</summary>
    public static void SetAlpha(GameObject go, float alpha)
    {
        var sr = go.GetComponent<SpriteRenderer>();
        if (sr is not null)
        {
            sr.color = sr.color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
            return;
        }

        EnsureGroup(go).alpha = alpha;
    }

    public static CanvasGroup EnsureGroup(GameObject go) => go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    private static void ApplyShow(GameObject go, float t)
    {
        float e = EaseOut(t);
        SetAlpha(go, e);
        SetScale(go, PanelSmallScale + (1f - PanelSmallScale) * e);
    }

    private static void ApplyHide(GameObject go, float t)
    {
        float e = EaseIn(t);
        SetAlpha(go, 1f - e);
        SetScale(go, 1f - (1f - PanelSmallScale) * e);
    }

    private static void SetScale(GameObject go, float s)
    {
        var old = go.transform.localScale;
        go.transform.localScale = new Vector3(s, s, old.Z);
    }

    private static float EaseOut(float t)
    {
        float u = 1f - Math.Clamp(t, 0f, 1f);
        return 1f - u * u;
    }

    private static float EaseIn(float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return c * c;
    }
}
