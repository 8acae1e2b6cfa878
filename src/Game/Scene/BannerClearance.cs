/*
 * Moves its object down by the height of a showing banner that is not at the bottom, and back to
 * its built height once that banner is gone.
 */
using TugOfWool.Engine.Ads;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Scene;

/// <summary>Keeps a top-anchored piece of the screen clear of the advert banner while one shows.</summary>
internal sealed class BannerClearance : Behaviour
{
    private RectTransform? _rect;
    private AdNetwork? _network;
    private float _builtY;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _network = Scene.Services.Get<AdNetwork>();
        _builtY = _rect?.anchoredPosition.Y ?? 0f;
    }

    protected override void Update()
    {
        if (_rect is null)
        {
            return;
        }

        var banner = AdsManager.instance?.adView;
        bool under = banner is not null && banner.IsShowing && banner.Position != AdPosition.Bottom;
        // Worked out from the built height, not the current one, so frames don't add up: built at
        // 800, a 100 high banner gives 700 on each update.
        float y = under ? _builtY - (_network?.BannerHeight ?? 0f) : _builtY;
        var at = _rect.anchoredPosition;
        if (at.Y != y)
        {
            _rect.anchoredPosition = new Vector2(at.X, y);
        }
    }
}
