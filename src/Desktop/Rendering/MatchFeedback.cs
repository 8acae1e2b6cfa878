using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// What a player should see happen in a match, read from the game's state after each frame's update: a sheep that
/// scores (a "−N" at the pen, the hit side's life bar flashing and shaking), columns meeting (a dust puff), a
/// pick-up taken (a pop) and the end of a match (confetti for a win). Drawing only: it never writes to the scene
/// and draws from its own random source, so no rule, timing or dump changes with it.
/// </summary>
public sealed partial class MatchFeedback
{
    /// <summary>The kinds of moment the feedback answers.</summary>
    public enum Cue
    {
        Score,
        Dust,
        PickUp,
        Win,
        Loss,
    }

    /// <summary>One answered moment: for a score, the hit side, the life it lost and the pen's spot (world units).</summary>
    public readonly record struct Moment(Cue Cue, bool Top, int Amount, float X, float Y);

    /// <summary>How long the hit side's life bar shakes and flashes.</summary>
    public const float BarTime = 0.55f;

    // World y of the score pop-ups: just inside the field from each pen's chalk line.
    private const float PenLine = 3.3f;
    private const float FieldMiddleX = 0.4f;

    private static readonly Predicate<PigController> Gone = p => p.gameObject.IsDestroyed;
    private static readonly Predicate<GameObject> GoneObject = o => o.IsDestroyed;

    private readonly List<GameObject> _sheep = new();
    private readonly HashSet<PigController> _inColumn = new();
    private readonly HashSet<GameObject> _taken = new();
    private readonly int[] _counts = new int[5];
    private readonly Moment[] _last = new Moment[5];
    private readonly float[] _life = { float.NaN, float.NaN };
    private readonly float[] _barAge = { float.NaN, float.NaN };
    private readonly GameObject?[] _bar = new GameObject?[2];
    private readonly Random _random = new(7);
    private GameScene? _scene;
    private State _state;
    private float _sweep;

    /// <summary>How many times the cue has been answered since the feedback was made.</summary>
    public int Count(Cue cue) => _counts[(int)cue];

    /// <summary>The latest moment of that cue (default when there was none).</summary>
    public Moment Last(Cue cue) => _last[(int)cue];

    /// <summary>Reads this frame's state of the match in <paramref name="scene"/> and ages what is showing.</summary>
    public void Step(GameScene scene, float dt)
    {
        dt = Math.Clamp(dt, 0f, 0.1f);
        AgeAll(dt);
        var gm = GameManager.instance;
        if (gm is null || gm.gameObject.IsDestroyed || gm.Scene != scene)
        {
            Forget();
            return;
        }

        if (_scene != scene)
        {
            // What was falling belongs to the last scene: its result's confetti must not rain on the next one.
            Forget();
            _count = 0;
            _scene = scene;
            _state = GameManager.currentState;
        }

        var player = PlayerManager.instance;
        var enemy = EnemyManager.instance;
        bool playing = GameManager.currentState == State.PLAYING;
        CollectSheep(gm);
        Side(0, player, playing, gm);
        Side(1, enemy, playing, gm);
        if (playing)
        {
            Columns();
            PickUps(gm);
        }

        var state = GameManager.currentState;
        if (state == State.WIN && _state != State.WIN)
        {
            // The result panel's caption says who won: the bottom side's caption shows for the bottom side only.
            var caption = TugOfWool.Game.Screens.UIManager.instance?.textWinPlayer;
            bool bottomWon = caption is not null ? caption.gameObject.activeSelf : player is not null && enemy is not null && player.lifeValue >= enemy.lifeValue;
            bool onePlayer = GameManager.Rules.IsOnePlayer;
            bool cheer = bottomWon || !onePlayer;
            Answer(new Moment(cheer ? Cue.Win : Cue.Loss, !bottomWon, 0, 0f, 0f));
            Flourish(cheer);
        }
        else if (state != State.WIN && _state == State.WIN)
        {
            ClearOverlay();
        }

        _state = state;
        _sweep += dt;
        if (_sweep > 2f)
        {
            _sweep = 0f;
            _inColumn.RemoveWhere(Gone);
            _taken.RemoveWhere(GoneObject);
        }
    }

    /// <summary>
    /// The shake (window pixels, y down) and flash (0 to 1) of a side's life bar while it answers a score; false for
    /// any other object or when the bar is at rest.
    /// </summary>
    public bool BarLook(GameObject go, float unit, out float dx, out float dy, out float flash)
    {
        for (int s = 0; s < 2; s++)
        {
            if (ReferenceEquals(_bar[s], go) && !float.IsNaN(_barAge[s]))
            {
                float t = _barAge[s];
                float fade = 1f - t / BarTime;
                dx = MathF.Sin(t * 55f) * 9f * unit * fade * fade;
                dy = MathF.Sin(t * 38f + 1f) * 2.5f * unit * fade;
                flash = fade * (0.75f + 0.25f * MathF.Cos(t * 30f));
                return true;
            }
        }

        dx = dy = flash = 0f;
        return false;
    }

    private void Side(int s, SideLauncher? side, bool playing, GameManager gm)
    {
        if (side is null || side.gameObject.IsDestroyed || side.Scene != gm.Scene)
        {
            _life[s] = float.NaN;
            _bar[s] = null;
            return;
        }

        _bar[s] = side.life?.transform.parent?.gameObject;
        float life = side.lifeValue;
        float before = _life[s];
        _life[s] = life;
        if (float.IsNaN(before) || life >= before - 0.001f || !(playing || GameManager.currentState == State.WIN))
        {
            return;
        }

        bool top = s == 1;
        int amount = (int)MathF.Round(before - life);
        float x = ScorerX(top);
        float y = top ? PenLine - 0.3f : -PenLine + 0.3f;
        Answer(new Moment(Cue.Score, top, amount, x, y));
        _barAge[s] = 0f;
        ScorePop(top, amount, x, y);
    }

    /// <summary>Every live sheep on the lanes, in this frame's list (kept, so the walk allocates nothing).</summary>
    private void CollectSheep(GameManager gm)
    {
        _sheep.Clear();
        var lanes = gm.ropeContainer?.transform;
        for (int i = 0; i < (lanes?.childCount ?? 0); i++)
        {
            var container = lanes!.GetChild(i).Find("PigContainer");
            for (int j = 0; j < (container?.childCount ?? 0); j++)
            {
                var sheep = container!.GetChild(j).gameObject;
                if (!sheep.IsDestroyed)
                {
                    _sheep.Add(sheep);
                }
            }
        }
    }

    private static bool IsBottom(GameObject sheep) => sheep.tag == TagHandler.p_player || sheep.tag == TagHandler.pig_player;

    /// <summary>The lane of the sheep that just reached the hit side's pen: the other side's sheep nearest to it.</summary>
    private float ScorerX(bool top)
    {
        float best = float.NaN, x = FieldMiddleX;
        for (int i = 0; i < _sheep.Count; i++)
        {
            var sheep = _sheep[i];
            if (IsBottom(sheep) != top)
            {
                continue;
            }

            var p = sheep.transform.position;
            float depth = top ? p.Y : -p.Y;
            if (float.IsNaN(best) || depth > best)
            {
                best = depth;
                x = p.X;
            }
        }

        return x;
    }

    /// <summary>A dust puff where a sheep first joins a column.</summary>
    private void Columns()
    {
        for (int i = 0; i < _sheep.Count; i++)
        {
            var go = _sheep[i];
            var pig = go.GetComponent<PigController>();
            if (pig is null || !pig.isHited || !_inColumn.Add(pig))
            {
                continue;
            }

            bool bottom = IsBottom(go);
            float r = go.GetComponent<TugOfWool.Engine.Physics.CircleCollider2D>()?.radius ?? 0.28f;
            var p = go.transform.position;
            float y = p.Y + (bottom ? r : -r);
            Answer(new Moment(Cue.Dust, !bottom, 0, p.X, y));
            Dust(p.X, y, r);
        }
    }

    /// <summary>A pop where a pick-up is taken (its fade-out starts).</summary>
    private void PickUps(GameManager gm)
    {
        var points = gm.foodPoses;
        for (int i = 0; i < points.Count; i++)
        {
            var point = points[i];
            if (point is null || point.IsDestroyed)
            {
                continue;
            }

            var t = point.transform;
            for (int j = 0; j < t.childCount; j++)
            {
                var item = t.GetChild(j).gameObject;
                if (item.IsDestroyed || item.GetComponent<Animator>()?.PlayingClip != "PickUpTaken" || !_taken.Add(item))
                {
                    continue;
                }

                var p = item.transform.position;
                Answer(new Moment(Cue.PickUp, false, 0, p.X, p.Y));
                Pop(p.X, p.Y, item.name);
            }
        }
    }

    private void Answer(Moment m)
    {
        _counts[(int)m.Cue]++;
        _last[(int)m.Cue] = m;
    }

    private void Forget()
    {
        _scene = null;
        _sheep.Clear();
        _inColumn.Clear();
        _taken.Clear();
        _life[0] = _life[1] = float.NaN;
        _barAge[0] = _barAge[1] = float.NaN;
        _bar[0] = _bar[1] = null;
    }

    private void AgeAll(float dt)
    {
        for (int s = 0; s < 2; s++)
        {
            if (!float.IsNaN(_barAge[s]))
            {
                _barAge[s] += dt;
                if (_barAge[s] >= BarTime)
                {
                    _barAge[s] = float.NaN;
                }
            }
        }

        AgeParticles(dt);
    }

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
