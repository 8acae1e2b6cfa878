using System.Globalization;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Ads;

/// <summary>A shown advert drawn by the game: a banner strip, or a full-screen page with a close button and an optional countdown.</summary>
public sealed class AdView : Behaviour
{
    private IAdViewOwner? _owner;
    private float _countdown;
    private float _shownFor;
    private float? _autoClose;
    private Text? _closeLabel;
    private Button? _closeButton;
    private bool _closed;
    private int _lastShownSecond = -1;

    public bool CanClose => _countdown <= 0f;

    public bool CountdownDone => _countdown <= 0f;

    internal static AdView Banner(AdNetwork net, IAdViewOwner owner, Sprite? picture, AdCreative? creative, AdPosition position)
    {
        var scene = net.Scene;
        var go = new GameObject(scene, "AdBanner", net.OverlayRoot);
        var rt = go.AddComponent<RectTransform>();
        bool top = position != AdPosition.Bottom;
        rt.anchorMin = new Vector2(0f, top ? 1f : 0f);
        rt.anchorMax = new Vector2(1f, top ? 1f : 0f);
        rt.pivot = new Vector2(0.5f, top ? 1f : 0f);
        rt.sizeDelta = new Vector2(0f, net.BannerHeight);
        var bg = go.AddComponent<Image>();
        bg.color = Color.Hex(0xFFFFFF, 0.96f);
        var view = go.AddComponent<AdView>();
        view._owner = owner;
        var pic = Child(scene, "Picture", go.transform, Vector2.Zero, Vector2.One, Vector2.Zero);
        var img = pic.AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = true;
        img.color = picture is null ? Color.Hex(0x7CC576) : Color.white;
        if (picture is null && creative is not null)
        {
            var label = Child(scene, "Title", go.transform, Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Text>();
            label.text = creative.Title;
            label.fontSize = 56f;
            label.color = Color.white;
        }

        var button = go.AddComponent<Button>();
        button.targetGraphic = bg;
        button.Bind(view, nameof(OnClickAd));
        return view;
    }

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

        var card = new GameObject(scene, "Picture", go.transform);
        var crt = card.AddComponent<RectTransform>();
        crt.sizeDelta = new Vector2(864f, 1536f);
        var img = card.AddComponent<Image>();
        img.sprite = picture;
        img.preserveAspect = true;
        img.color = picture is null ? Color.Hex(0x4FA3E0) : Color.white;
        img.cornerRadius = picture is null ? 40f : 0f;
        card.AddComponent<Button>().Bind(view, nameof(OnClickAd));
        if (creative is not null)
        {
            var title = new GameObject(scene, "Title", go.transform);
            var trt = title.AddComponent<RectTransform>();
            trt.anchoredPosition = new Vector2(0f, -840f);
            trt.sizeDelta = new Vector2(900f, 90f);
            var t = title.AddComponent<Text>();
            t.text = creative.Title.Length > 0 ? creative.Title : "Advert";
            t.fontSize = 60f;
            t.bold = true;
            t.color = Color.white;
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

    public void OnClickAd() => _owner?.ViewClicked();

    public void OnClose()
    {
        if (_closed || !CanClose)
        {
            return;
        }

        _closed = true;
        _owner?.ViewClosed(CountdownDone);
        Destroy(gameObject);
    }

    /// <summary>Closes at once, countdown or not (the advert went away without the player).</summary>
    internal void ForceClose(bool notify)
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        if (notify)
        {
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

        int second = _countdown > 0f ? (int)MathF.Ceiling(_countdown) : 0;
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
