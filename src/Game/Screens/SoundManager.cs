using TugOfWool.Engine.Audio;

namespace TugOfWool.Game.Screens;

/// <summary>Music and interface effects. Temporary form with the calls other components make; the screens work fills it in.</summary>
public sealed class SoundManager : Behaviour
{
#pragma warning disable CA2211
    public static SoundManager? instance;
#pragma warning restore CA2211

    public AudioSource? pickUpAu;
    public AudioClip? foodClip;
    public AudioClip? invisibleClip;
    public AudioClip? createBigClip;
    public AudioClip? speedUpClip;

    protected override void Awake() => instance ??= this;

    public void PlayFood() => Play(foodClip);

    public void PlayInvisible() => Play(invisibleClip);

    public void PlayCreateBig() => Play(createBigClip);

    public void PlaySpeedUp() => Play(speedUpClip);

    private void Play(AudioClip? clip)
    {
        if (pickUpAu is null)
        {
            return;
        }

        pickUpAu.volume = Data.Sound;
        pickUpAu.PlayOneShot(clip);
    }
}
