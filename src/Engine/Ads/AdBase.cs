using TugOfWool.Engine.Platform;

namespace TugOfWool.Engine.Ads;

/// <summary>What every advert kind shares: placement, loading from the server, events delivered through the registered object.</summary>
public abstract class AdBase
{
    private HttpRequest? _creativeRequest;
    private HttpRequest? _imageRequest;
    private AdEventPump? _pump;

    protected AdBase(AdNetwork network, string placementId, string kind)
    {
        Network = network;
        PlacementId = placementId ?? string.Empty;
        Kind = kind;
    }

    public AdNetwork Network { get; }

    public string PlacementId { get; }

    public string Kind { get; }

    public AdCreative? Creative { get; private set; }

    public bool IsLoaded { get; private set; }

    public bool IsDisposed { get; private set; }

    public bool IsLoading => _creativeRequest is not null || _imageRequest is not null;

    public event Action? OnAdLoaded;

    public event Action<string>? OnAdFailedToLoad;

    public event Action? OnAdImpression;

    public event Action? OnAdClicked;

    /// <summary>Registers the advert with a scene object; its events are delivered through that object's frame step.</summary>
    public void Register(GameObject owner)
    {
        _pump = owner.GetComponent<AdEventPump>() ?? owner.AddComponent<AdEventPump>();
        _pump.Add(this);
    }

    public void LoadAd()
    {
        if (IsDisposed || IsLoading)
        {
            return;
        }

        IsLoaded = false;
        _pump?.Add(this);
        _creativeRequest = Network.Http.Get(Network.CreativeUrl(Kind, PlacementId), HttpKind.Text);
    }

    /// <summary>Loaded and not disposed.</summary>
    public bool IsValid() => IsLoaded && !IsDisposed;

    public virtual void Dispose()
    {
        IsDisposed = true;
        _creativeRequest?.Abort();
        _imageRequest?.Abort();
        _creativeRequest = null;
        _imageRequest = null;
        _pump?.Remove(this);
    }

    internal void Poll()
    {
        if (_creativeRequest is { IsDone: true } cr)
        {
            _creativeRequest = null;
            if (cr.Error.Length != 0)
            {
                Failed(cr.Error);
                return;
            }

            var creative = AdCreative.Parse(cr.Text, out string error);
            if (creative is null)
            {
                Failed(error);
                return;
            }

            Creative = creative;
            if (UrlSafety.IsOpenable(creative.ImageUrl))
            {
                _imageRequest = Network.Http.Get(creative.ImageUrl, HttpKind.Picture);
            }
            else
            {
                Loaded();
            }
        }

        if (_imageRequest is { IsDone: true } ir)
        {
            _imageRequest = null;
            if (ir.Error.Length != 0)
            {
                Failed(ir.Error);
                return;
            }

            // A picture the game will not draw leaves the advert without one (said once, here) rather than failing it.
            Creative!.Image = ServerPicture.Accept(ir.Bytes, "ad:" + Creative.Id, Network.Scene.Log) ? ir.Bytes : null;
            Loaded();
        }

        PollShown();
    }

    /// <summary>
    /// A failed advert has nothing more to deliver until it is loaded again, so it leaves its pump: adverts replaced
    /// after failing must not pile up there (nor be polled every frame) while a retry chain runs for hours.
    /// </summary>
    private void Failed(string error)
    {
        _pump?.Remove(this);
        OnAdFailedToLoad?.Invoke(error);
    }

    private void Loaded()
    {
        IsLoaded = true;
        OnAdLoaded?.Invoke();
    }

    protected virtual void PollShown()
    {
    }

    protected void RaiseImpression() => OnAdImpression?.Invoke();

    /// <summary>The player clicked the advert: its address opens in the browser.</summary>
    internal void Click()
    {
        var url = Creative?.ClickUrl;
        if (UrlSafety.IsOpenable(url))
        {
            Network.Links.Open(url!);
        }

        OnAdClicked?.Invoke();
    }

    protected Sprite? PictureSprite()
    {
        var c = Creative;
        if (c?.Image is null)
        {
            return null;
        }

        PictureDecoder.TryReadSize(c.Image, out int w, out int h);
        var s = new Sprite("ad:" + c.Id, Math.Max(1, w), Math.Max(1, h)) { Encoded = c.Image };
        s.Version++;
        return s;
    }
}
