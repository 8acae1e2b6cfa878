namespace TugOfWool.Engine.Ads;

/// <summary>A banner strip of the standard 50-unit height; shown at a position once it has loaded.</summary>
public sealed class BannerAd : AdBase, IAdViewOwner
{
    private AdView? _view;
    private AdPosition? _wanted;

    public BannerAd(AdNetwork network, string placementId)
        : base(network, placementId, "banner")
    {
        OnAdLoaded += ShowIfWanted;
    }

    public AdPosition? Position => _wanted;

    public bool IsShowing => _view.Alive();

    /// <summary>Shows the banner at a position; a banner still loading appears there when it arrives.</summary>
    public void Show(AdPosition position)
    {
        _wanted = position;
        ShowIfWanted();
    }

    private void ShowIfWanted()
    {
        if (_wanted is null || !IsValid())
        {
            return;
        }

        if (_view.Alive())
        {
            _view.ForceClose(notify: false);
        }

        _view = AdView.Banner(Network, this, PictureSprite(), Creative, _wanted.Value);
        RaiseImpression();
    }

    public override void Dispose()
    {
        if (_view.Alive())
        {
            _view.ForceClose(notify: false);
        }

        _view = null;
        base.Dispose();
    }

    void IAdViewOwner.ViewClicked() => Click();

    void IAdViewOwner.ViewClosed(bool completed)
    {
    }
}
