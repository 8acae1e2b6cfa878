/*
 * Shows a loaded advert as a full-screen page and turns the page's end into events. Show creates
 * the AdView, which reports back through ViewClosed; PollShown instead notices a page destroyed
 * without such a report. Subclasses change the countdown and react in Closed.
 */
namespace TugOfWool.Engine.Ads;

/// <summary>A full-screen advert with a close button.</summary>
public class InterstitialAd : AdBase, IAdViewOwner
{
    private AdView? _view;

    public InterstitialAd(AdNetwork network, string placementId)
        : this(network, placementId, "interstitial")
    {
    }

    protected InterstitialAd(AdNetwork network, string placementId, string kind)
        : base(network, placementId, kind)
    {
    }

    public event Action? OnAdClosed;

    /// <summary>The advert's page went away without a close (the scene it was on was cleared).</summary>
    public event Action? OnAdActivityDestroyed;

    public bool IsShowing => _view.Alive();

    protected virtual float Countdown => 0f;

    public void Show()
    {
        if (!IsValid() || _view.Alive())
        {
            return;
        }

        _view = AdView.FullScreen(Network, this, PictureSprite(), Creative, Countdown, Kind == "rewarded" ? "AdRewarded" : "AdInterstitial");
        RaiseImpression();
    }

    protected override void PollShown()
    {
        // ViewClosed clears _view and Dispose sets _closedSeen, so neither of those endings is
        // reported as a destroyed page.
        if (_view is not null && _view.IsDestroyed && !_closedSeen)
        {
            // Destroyed from outside (not by its close button).
            _view = null;
            OnAdActivityDestroyed?.Invoke();
        }
    }

    private bool _closedSeen;

    public override void Dispose()
    {
        if (_view.Alive())
        {
            _closedSeen = true;
            _view.ForceClose(notify: false);
        }

        base.Dispose();
    }

    void IAdViewOwner.ViewClicked() => Click();

    void IAdViewOwner.ViewClosed(bool completed)
    {
        _closedSeen = true;
        // Cleared before the handlers run, so IsShowing is already false inside them.
        _view = null;
        // Runs before OnAdClosed, so a rewarded advert's verdict arrives ahead of the close event.
        Closed(completed);
        OnAdClosed?.Invoke();
        _closedSeen = false;
    }

    protected virtual void Closed(bool completed)
    {
    }
}
