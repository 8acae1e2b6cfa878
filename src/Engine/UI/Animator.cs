namespace TugOfWool.Engine.UI;

/// <summary>
/// Plays clips by named trigger. A trigger waits until the animator's next step (its <c>Update</c>); clearing it
/// before then cancels it. Several triggers pending at one step are all consumed, and the last one with a clip plays.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<string> _pending = new();
    private AnimationClip? _playing;
    private float _elapsed;

    /// <summary>Every trigger fired, in order (for tests and the state dump).</summary>
    public List<string> FiredTriggers { get; } = new();

    public string? PlayingClip => _playing?.Name;

    /// <summary>Progress of the playing clip from 0 to 1, or 0 when none plays.</summary>
    public float PlayingProgress => _playing is null ? 0f : _playing.Duration <= 0f ? 1f : Math.Min(1f, _elapsed / _playing.Duration);

    public Animator AddClip(string trigger, AnimationClip clip)
    {
        _clips[trigger] = clip;
        return this;
    }

    public bool HasClip(string trigger) => _clips.ContainsKey(trigger);

    public void SetTrigger(string trigger)
    {
        FiredTriggers.Add(trigger);
        if (FiredTriggers.Count > 64)
        {
            FiredTriggers.RemoveAt(0);
        }

        if (!_pending.Contains(trigger))
        {
            _pending.Add(trigger);
        }
    }

    public void ResetTrigger(string trigger) => _pending.Remove(trigger);

    public bool IsTriggerPending(string trigger) => _pending.Contains(trigger);

    protected internal override void OnDisable()
    {
        // Like a rebound animator: a hidden object starts from rest when it is shown again.
        _playing = null;
        _elapsed = 0f;
    }

    protected internal override void Update()
    {
        if (_pending.Count > 0)
        {
            AnimationClip? next = null;
            for (int i = 0; i < _pending.Count; i++)
            {
                if (_clips.TryGetValue(_pending[i], out var clip))
                {
                    next = clip;
                }
            }

            _pending.Clear();
            if (next is not null)
            {
                _playing = next;
                _elapsed = 0f;
                next.OnStart?.Invoke(gameObject);
                next.Apply(gameObject, 0f);
                return;
            }
        }

        if (_playing is null)
        {
            return;
        }

        _elapsed += Time.deltaTime;
        float t = _playing.Duration <= 0f ? 1f : Math.Min(1f, _elapsed / _playing.Duration);
        _playing.Apply(gameObject, t);
        if (t >= 1f)
        {
            var done = _playing;
            if (done.Loop && done.Duration > 0f)
            {
                _elapsed -= done.Duration;
                return;
            }

            _playing = null;
            done.OnEnd?.Invoke(gameObject);
        }
    }
}
