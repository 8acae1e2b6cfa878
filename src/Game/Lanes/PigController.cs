using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Lanes;

/// <summary>
/// One sheep: it forces its own speed along the lane every frame, freezes while the match is paused or over,
/// and reports its weight to its lane at its first contact. The lane contest, not the physics, decides the push.
/// </summary>
public sealed partial class PigController : Behaviour
{
    private const string HitParticleName = "HitParticle";

    public Rigidbody2D rb = null!;
    public float velocityValue;
    public bool isHited;
    public bool isLast;
    public object? invisibleMaterial;
    public AudioSource au = null!;
    public bool isCheckForWeight;
    public AudioClip? startClip;
    public AudioClip? hitClip;
    public AudioClip? superClip;
    public bool isPowerUsed;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>()!;
        isHited = false;
        au = GetComponent<AudioSource>()!;
        PlayClip(startClip);
        var rules = GameManager.Rules;
        if (rules.IsQuickMatch)
        {
            rb.mass *= rules.MassFactor;
            velocityValue = tag == TagHandler.pig_enemy ? -Balance.QuickMatchSpeed : Balance.QuickMatchSpeed;
        }
    }

    protected override void Update()
    {
        var state = GameManager.currentState;
        bool frozen = state == State.PAUSE || state == State.GAMEOVER || state == State.WIN;
        rb.constraints = frozen
            ? RigidbodyConstraints2D.FreezeAll
            : RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        rb.velocity = new Vector2(0f, velocityValue);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (tag == TagHandler.p_player || tag == TagHandler.pig_player)
        {
            tag = TagHandler.p_player;
            isHited = true;
        }
        else if (tag == TagHandler.p_enemy || tag == TagHandler.pig_enemy)
        {
            tag = TagHandler.p_enemy;
            isHited = true;
        }

        var particle = transform.Find(HitParticleName);
        if (particle is not null && !particle.gameObject.IsDestroyed)
        {
            var anim = particle.gameObject.GetComponent<Animator>();
            if (anim is not null)
            {
                anim.enabled = true;
            }

            Destroy(particle.gameObject, 2f);
        }

        if (isCheckForWeight)
        {
            return;
        }

        PlayClip(hitClip);
        isCheckForWeight = true;
        var lane = Lane;
        if (lane is null)
        {
            return;
        }

        string own = tag;
        string other = collision.gameObject.tag;
        if (own == TagHandler.p_player && (other == TagHandler.p_player || other == TagHandler.p_enemy))
        {
            lane.CheckForWeight("PLAYER", rb.mass, this);
        }
        else if (own == TagHandler.p_enemy && (other == TagHandler.p_enemy || other == TagHandler.p_player))
        {
            lane.CheckForWeight("ENEMY", rb.mass, this);
        }
    }

    /// <summary>Plays a clip once over whatever this sheep is already sounding, at the effects volume.</summary>
    public void PlayClip(AudioClip? clip)
    {
        au.volume = Data.Sound;
        if (clip is not null)
        {
            au.PlayOneShot(clip);
        }
    }

    /// <summary>The speed-up power: a free sheep runs twice as fast; one in a column brings its weight again.</summary>
    public void MakeSpeedUp(string txt)
    {
        isPowerUsed = true;
        if (isHited)
        {
            Lane?.CheckForWeight(txt, rb.mass, this);
        }
        else
        {
            velocityValue *= 2f;
        }
    }

    /// <summary>The lane's contest, two levels up (sheep → "PigContainer" → lane).</summary>
    private LineScript? Lane => transform.parent?.parent?.gameObject.GetComponent<LineScript>();
}
