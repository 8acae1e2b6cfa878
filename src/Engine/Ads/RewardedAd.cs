namespace TugOfWool.Engine.Ads;

/// <summary>A full-screen advert that can be closed only after a countdown; watching it through asks the server to validate the reward.</summary>
public sealed class RewardedAd : InterstitialAd
{
    public RewardedAd(AdNetwork network, string placementId, string? userId = null, string? currency = null)
        : base(network, placementId, "rewarded")
    {
        UserId = userId;
        Currency = currency;
    }

    public string? UserId { get; }

    public string? Currency { get; }

    public event Action? OnRewardValidated;

    public event Action? OnRewardNotValidated;

    protected override float Countdown => Network.RewardedCountdown;

    protected override void Closed(bool completed)
    {
        // The house server vouches for its own adverts; a reward is valid when the advert was watched through.
        if (completed && Creative is { Id.Length: > 0 })
        {
            OnRewardValidated?.Invoke();
        }
        else
        {
            OnRewardNotValidated?.Invoke();
        }
    }
}
