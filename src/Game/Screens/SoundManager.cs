using System.Collections;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Timing;

namespace TugOfWool.Game.Screens;

/// <summary>
/// Background music (looping, at the music volume, faded between the normal and the quick-match tune) and the
/// interface and pick-up effects, each played once over whatever is sounding at the effects volume.
/// </summary>
public sealed class SoundManager : Behaviour
{
#pragma warning disable CA2211 // the one sound manager of the run
    public static SoundManager? instance;
#pragma warning restore CA2211

    public AudioSource bgAu = null!;
    public AudioSource auOther = null!;
    public AudioSource pickUpAu = null!;
    public AudioClip bgNormal = null!;
    public AudioClip bgQuickMatch = null!;
    public AudioClip? clickClip;
    public AudioClip? winClip;
    public AudioClip? loseClip;
    public AudioClip? matchingFinishClip;
    public AudioClip? editProfile;
    public AudioClip? profileSet;
    public AudioClip? foodClip;
    public AudioClip? invisibleClip;
    public AudioClip? createBigClip;
    public AudioClip? speedUpClip;
    public AudioClip? scoreClip;
    public AudioClip? pickUpClip;
    public AudioClip? flourishClip;
    public bool isChanging;

    // Both fades move the volume by at most this much per second of frame time.
    private const float FadeRate = 3f;
    private const float FadeStepWait = 0.05f;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(instance, this);

        // A later copy (the scene built again) gives way to the one already playing.
        if (instance.Alive() && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
        gameObject.KeepAlive = true;
    }

    protected override void Start()
    {
        bgAu.loop = true;
        bgAu.clip = bgNormal;
        bgAu.Play();
    }

    protected override void Update()
    {
        if (isChanging)
        {
            return;
        }

        float music = Data.Music;
        if (bgAu.volume != music)
        {
            bgAu.volume = music;
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void PlayClick() => PlayOn(auOther, clickClip);

    public void PlayWinClip() => PlayOn(auOther, winClip);

    public void PlayLoseClip() => PlayOn(auOther, loseClip);

    public void PlayMatchingCompleteClip() => PlayOn(auOther, matchingFinishClip);

    public void PlayEditProfile() => PlayOn(auOther, editProfile);

    public void PlayProfileSet() => PlayOn(pickUpAu, profileSet);

    public void PlayFood() => PlayOn(pickUpAu, foodClip);

    public void PlayInvisible() => PlayOn(pickUpAu, invisibleClip);

    public void PlayCreateBig() => PlayOn(pickUpAu, createBigClip);

    public void PlaySpeedUp() => PlayOn(pickUpAu, speedUpClip);

    /// <summary>A sheep reached a pen: a thud, besides the side's own life sound.</summary>
    public void PlayScore() => PlayOn(auOther, scoreClip);

    /// <summary>A pick-up was taken: a pop, besides the pick-up's own sound.</summary>
    public void PlayPickUp() => PlayOn(pickUpAu, pickUpClip);

    /// <summary>A match ended: a short flourish under the win or lose tune.</summary>
    public void PlayFlourish() => PlayOn(auOther, flourishClip);

    private static void PlayOn(AudioSource source, AudioClip? clip)
    {
        source.volume = Data.Sound;
        source.PlayOneShot(clip);
    }

    /// <summary>Fades the music out, switches to the normal tune for "Normal" (the quick-match tune otherwise) and fades back in.</summary>
    public IEnumerator ChangeBGSound(string mode)
    {
        isChanging = true;
        while (true)
        {
            bgAu.volume = MoveTowards(bgAu.volume, 0f, FadeRate * Time.deltaTime);
            if (bgAu.volume <= 0f)
            {
                break;
            }

            yield return new WaitForSeconds(FadeStepWait);
        }

        bgAu.volume = 0f;

        // Switching the clip stops the source; the new tune starts once the fade-in is done.
        bgAu.Stop();
        bgAu.clip = mode == "Normal" ? bgNormal : bgQuickMatch;
        while (true)
        {
            float music = Data.Music;
            bgAu.volume = MoveTowards(bgAu.volume, music + 0.1f, FadeRate * Time.deltaTime);
            if (bgAu.volume >= music)
            {
                break;
            }

            yield return new WaitForSeconds(FadeStepWait);
        }

        bgAu.volume = Data.Music;
        bgAu.Play();
        isChanging = false;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        if (Math.Abs(target - current) <= maxDelta)
        {
            return target;
        }

        return current + Math.Sign(target - current) * maxDelta;
    }
}
