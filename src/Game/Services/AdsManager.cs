namespace TugOfWool.Game.Services;

/// <summary>Adverts. Temporary form with the one call the screen flow makes; the services work fills it in.</summary>
public sealed class AdsManager : Behaviour
{
#pragma warning disable CA2211
    public static AdsManager? instance;
#pragma warning restore CA2211

    protected override void Awake() => instance ??= this;

    public void ShowInterstrial()
    {
    }
}
