/*
 * Builds adverts from scene objects under the network's overlay root and runs them until they
 * close. Banner and FullScreen are the factories: each makes the objects, binds the buttons to a
 * new view and returns that view to the advert that asked for it. Clicks and closes travel back
 * through IAdViewOwner. Update runs the countdown and RefreshClose mirrors it on the close button.
 * The closing paths share _closed, so the owner hears of one close at most. A full-screen page
 * holds the covered clock from its creation until Uncover releases it.
 */
using System.Globalization;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Ads;

/// <summary>A shown advert drawn by the game: a banner strip, or a full-screen page with a close button and an optional countdown.</summary>
public sealed class AdView : Behaviour, IBackKeyOverlay
{
    // A full-screen picture keeps the 9:16 of the screen, with room above for the close button and below for the copy.
    private const float PictureWidth = 792f;
    /// <summary>
    /// 792 * 16 / 9 = 1408, so a change to one of the two sizes needs the matching change to the
    /// other.
    /// </summary>
    private const float PictureHeight = 1408f;
    private const float FramePad = 14f;

    /// <summary>
    /// Set by the factories just after AddComponent, since the component is made without arguments.
    /// </summary>
    private IAdViewOwner? _owner;
    private float _countdown;
    private float _shownFor;
    /// <summary>
    /// Stays null on a banner, so only a full-screen page can close by itself.
    /// </summary>
    private float? _autoClose;
    private Text? _closeLabel;
    private Button? _closeButton;
    private bool _closed;
    /// <summary>
    /// Starts at a value RefreshClose never computes, so its first call always writes the label and
    /// sets the button.
    /// </summary>
    private int _lastShownSecond = -1;
    private bool _fullScreen;

    // The clock that stands still while this page covers the screen; let go once it closes.
    private Timing.SceneClock? _covered;

    /// <summary>
    /// With a starting countdown of zero this is true from the first frame, which is how a plain
    /// interstitial can be closed at once.
    /// </summary>
    public bool CanClose => _countdown <= 0f;

    public bool CountdownDone => _countdown <= 0f;

    /// <summary>A full-screen page takes the back key while it is up; a banner never does.</summary>
    public bool TakesBackKey => _fullScreen && !_closed;

    /// <summary>The back key closes the page once its close button is available, and does nothing before then.</summary>
    public void OnBackKey() => OnClose();

    internal static AdView Banner(AdNetwork net, IAdViewOwner owner, Sprite? picture, AdCreative? creative, AdPosition position)
    {
        var scene = net.Scene;
        var go = new GameObject(scene, "AdBanner", net.OverlayRoot);
        var rt = go.AddComponent<RectTransform>();
        // Only Bottom goes to the lower edge; Custom lands at the top.
        bool top = position != AdPosition.Bottom;
        rt.anchorMin = new Vector2(0f, top ? 1f : 0f);
        rt.anchorMax = new Vector2(1f, top ? 1f : 0f);
        rt.pivot = new Vector2(0.5f, top ? 1f : 0f);
        // The anchors span the parent's full width, so a width of 0 here means "as wide as the
        // parent"; only the height is a real size.
        rt.sizeDelta = new Vector2(0f, net.BannerHeight);
        var bg = go.AddComponent<Image>();
        bg.color = Color.Hex(0xF3F6FA, 0.97f);
        var view = go.AddComponent<AdView>();
        view._owner = owner;
        var pic = Child(scene, "Picture", go.transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        var img = pic.AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = true;
        // Without a picture the image is a plain green plate behind the title; with one, white
        // leaves the picture's own colours unchanged.
        img.color = picture is null ? Color.Hex(0x7CC576) : Color.white;
        if (creative is not null && creative.Title.Length > 0)
        {
            if (picture is null)
            {
                var label = Child(scene, "Title", go.transform, Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Text>();
                label.text = creative.Title;
                label.fontSize = 56f;
                label.bold = true;
                label.color = Color.white;
            }
            else
            {
                // House banners leave their middle for the copy (a row of dots stands in for it): the advert's
                // title and line go there on a light card, between the app's icon and its play sign.
                Copy(scene, go.transform, creative, net.BannerHeight);
            }
        }

        AdTag(scene, go.transform, top);
        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;
        button.Bind(view, nameof(OnClickAd));
        return view;
    }

    private static void Copy(GameScene scene, Transform banner, AdCreative creative, float height)
    {
        // All sizes follow the banner height: at 150 the card is 525 wide and 111 high.
        float h = height * 0.74f;
        var card = new GameObject(scene, "Copy", banner);
        var crt = card.AddComponent<RectTransform>();
        crt.sizeDelta = new Vector2(height * 3.5f, h);
        var plate = card.AddComponent<Image>();
        plate.color = Color.Hex(0xFFFFFF, 0.94f);
        plate.cornerRadius = h * 0.3f;
        plate.raycastTarget = false;
        bool line = creative.Text.Length > 0;
        // With a second line the title moves up and takes half the card; alone it is centred and
        // takes 0.8 of it. For a card 111 high, that is a box of 55.5 raised by 22.2, or one of
        // 88.8 at the centre.
        Label(scene, card.transform, "Title", new Vector2(0f, line ? h * 0.2f : 0f), new Vector2(height * 3.3f, h * (line ? 0.5f : 0.8f)), creative.Title, h * 0.4f, true, Color.Hex(0x2E3A52));
        if (line)
        {
            Label(scene, card.transform, "Line", new Vector2(0f, -h * 0.23f), new Vector2(height * 3.3f, h * 0.38f), creative.Text, h * 0.27f, false, Color.Hex(0x5B6B7E));
        }
    }

    /// <summary>The small "Ad" mark every advert carries, in a corner of its picture.</summary>
    private static void AdTag(GameScene scene, Transform parent, bool top)
    {
        var tag = new GameObject(scene, "AdTag", parent);
        var rt = tag.AddComponent<RectTransform>();
        // The mark takes the left corner on the side away from the screen edge for a top banner
        // (its lower left), and the upper left otherwise. The pivot matches the anchor, so the
        // offset of 8 always points inwards.
        rt.anchorMin = new Vector2(0f, top ? 0f : 1f);
        rt.anchorMax = rt.anchorMin;
        rt.pivot = new Vector2(0f, top ? 0f : 1f);
        rt.anchoredPosition = new Vector2(8f, top ? 8f : -8f);
        rt.sizeDelta = new Vector2(64f, 38f);
        var img = tag.AddComponent<Image>();
        img.color = Color.Hex(0xFFC83D);
        img.cornerRadius = 10f;
        img.raycastTarget = false;
        Label(scene, tag.transform, "Text", Vector2.Zero, new Vector2(60f, 34f), "Ad", 28f, true, Color.Hex(0x4A3500));
    }

    private static void Label(GameScene scene, Transform parent, string name, Vector2 at, Vector2 size, string text, float fontSize, bool bold, Color ink)
    {
        var go = new GameObject(scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = at;
        rt.sizeDelta = size;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.bold = bold;
        t.color = ink;
        t.raycastTarget = false;
    }

    /// <summary>
    /// Builds the page from back to front: dark background, framed picture, copy, close button. The
    /// countdown is in seconds and the close button stays disabled until it runs out; zero makes
    /// the page closable at once.
    /// </summary>
    internal static AdView FullScreen(AdNetwork net, IAdViewOwner owner, Sprite? picture, AdCreative? creative, float countdown, string name)
    {
        var scene = net.Scene;
        var go = new GameObject(scene, name, net.OverlayRoot);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0.05f, 0.07f, 0.1f, 0.92f);

        // The page itself is a control, so a press on it never reaches the field below.
        var blocker = go.AddComponent<Button>();
        blocker.targetGraphic = bg;
        var view = go.AddComponent<AdView>();
        view._owner = owner;
        view._countdown = countdown;
        view._autoClose = net.AutoCloseSeconds;
        view._fullScreen = true;
        view._covered = net.CoveredClock;
        // Each Hold is paired with one Release, made by Uncover on whichever path takes the page
        // down.
        view._covered?.Hold();

        // The picture sits in a white rounded frame, with the "Ad" mark on its corner and the copy below it.
        var frame = new GameObject(scene, "Frame", go.transform);
        var frt = frame.AddComponent<RectTransform>();
        frt.anchoredPosition = new Vector2(0f, 60f);
        frt.sizeDelta = new Vector2(PictureWidth + 2f * FramePad, PictureHeight + 2f * FramePad);
        var frameImg = frame.AddComponent<Image>();
        frameImg.color = Color.white;
        frameImg.cornerRadius = 44f;
        frameImg.raycastTarget = false;

        var card = new GameObject(scene, "Picture", frame.transform);
        var crt = card.AddComponent<RectTransform>();
        crt.sizeDelta = new Vector2(PictureWidth, PictureHeight);
        var img = card.AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = true;
        img.color = picture is null ? Color.Hex(0x4FA3E0) : Color.white;
        img.cornerRadius = picture is null ? 32f : 0f;
        card.AddComponent<Button>().Bind(view, nameof(OnClickAd));
        AdTag(scene, card.transform, top: false);
        if (creative is not null)
        {
            // The lower edge of the frame, measured from the page's centre: 60 - (704 + 14) =
            // -658. The title is then centred at -720 and the line at -790.
            float below = 60f - (PictureHeight * 0.5f + FramePad);
            Label(scene, go.transform, "Title", new Vector2(0f, below - 62f), new Vector2(900f, 80f), creative.Title.Length > 0 ? creative.Title : "Advert", 60f, true, Color.white);
            if (creative.Text.Length > 0)
            {
                Label(scene, go.transform, "Line", new Vector2(0f, below - 132f), new Vector2(900f, 56f), creative.Text, 40f, false, Color.Hex(0xC9D3DE));
            }
        }

        var close = new GameObject(scene, "Close", go.transform);
        var closeRt = close.AddComponent<RectTransform>();
        closeRt.anchorMin = Vector2.One;
        closeRt.anchorMax = Vector2.One;
        closeRt.pivot = Vector2.One;
        closeRt.anchoredPosition = new Vector2(-30f, -30f);
        closeRt.sizeDelta = new Vector2(120f, 120f);
        var closeImg = close.AddComponent<Image>();
        closeImg.color = Color.Hex(0xFFFFFF, 0.9f);
        closeImg.cornerRadius = 60f;
        view._closeButton = close.AddComponent<Button>();
        view._closeButton.targetGraphic = closeImg;
        view._closeButton.Bind(view, nameof(OnClose));
        var labelObj = new GameObject(scene, "Label", close.transform);
        var lrt = labelObj.AddComponent<RectTransform>();
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = Vector2.Zero;
        view._closeLabel = labelObj.AddComponent<Text>();
        view._closeLabel.fontSize = 64f;
        view._closeLabel.bold = true;
        view._closeLabel.color = Color.Hex(0x333333);
        // Gives the button its label and enabled state now, before the first Update; with no
        // countdown nothing else would, as Update refreshes only while time is left.
        view.RefreshClose();
        return view;
    }

    private static GameObject Child(GameScene scene, string name, Transform parent, Vector2 min, Vector2 max, Vector2 size)
    {
        var go = new GameObject(scene, name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.sizeDelta = size;
        return go;
    }

    /// <summary>
    /// Only reports the click; the view stays open unless something else closes it.
    /// </summary>
    public void OnClickAd() => _owner?.ViewClicked();

    /// <summary>
    /// Shared by the close button, the back key and the auto-close, so the countdown check here
    /// holds for all three.
    /// </summary>
    public void OnClose()
    {
        if (_closed || !CanClose)
        {
            return;
        }

        // Set before the owner is told, so a call back into OnClose or ForceClose from its
        // handlers returns at once.
        _closed = true;
        // The clock is let go before the owner's handlers run, so they do not run under this
        // page's hold.
        Uncover();
        _owner?.ViewClosed(CountdownDone);
        Destroy(gameObject);
    }

    /// <summary>
    /// Empties the field before releasing, so a second call does nothing. That matters because a
    /// closed page comes here again from OnDestroy, and a second Release would not match any Hold.
    /// </summary>
    private void Uncover()
    {
        var clock = _covered;
        _covered = null;
        clock?.Release();
    }

    /// <summary>
    /// Covers a page destroyed without OnClose or ForceClose, which would otherwise leave the clock
    /// held.
    /// </summary>
    protected internal override void OnDestroy() => Uncover();

    /// <summary>Closes at once, countdown or not (the advert went away without the player).</summary>
    internal void ForceClose(bool notify)
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        Uncover();
        if (notify)
        {
            // The countdown may still be running here, in which case the owner is told the advert
            // was not completed.
            _owner?.ViewClosed(CountdownDone);
        }

        Destroy(gameObject);
    }

    protected internal override void Update()
    {
        _shownFor += Time.deltaTime;
        if (_countdown > 0f)
        {
            _countdown -= Time.deltaTime;
            RefreshClose();
        }

        // Both conditions must hold: with an auto-close of 2 seconds and a countdown of 5, the
        // page closes when the countdown ends, not at 2.
        if (_autoClose is float auto && _shownFor >= auto && CanClose)
        {
            OnClose();
        }
    }

    private void RefreshClose()
    {
        if (_closeLabel is null)
        {
            return;
        }

        // Rounds up, so 4.2 seconds left shows 5 and 0.3 shows 1; the "X" appears only when the
        // countdown is really over and CanClose is true.
        int second = _countdown > 0f ? (int)MathF.Ceiling(_countdown) : 0;
        // Update calls this each frame of the countdown, but the label changes only when the whole
        // second does.
        if (second == _lastShownSecond)
        {
            return;
        }

        _lastShownSecond = second;
        _closeLabel.text = second > 0 ? second.ToString(CultureInfo.InvariantCulture) : "X";
        if (_closeButton is not null)
        {
            _closeButton.interactable = second == 0;
        }
    }
}
