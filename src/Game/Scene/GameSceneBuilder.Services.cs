/*
 * Builds the objects behind adverts, cross promotion, sharing and the link notice, and later fits
 * them into the finished screens. BuildServices creates them from the app's configuration and
 * records them in _refs. WireServices relies on those records and on the panels listed in
 * _refs.Panels, so it must run after both the services and the screens are built. It moves the
 * promotion under the home screen, lifts the dialogs to the top, and marks the pieces that must
 * make room for an advert banner.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Scene;

public sealed partial class GameSceneBuilder
{
    /// <summary>
    /// Falls back to the default configuration when none is registered, so the scene can be built
    /// without one. The root object and the UI canvas must already be in _refs.
    /// </summary>
    partial void BuildServices()
    {
        var config = _scene.Services.Get<AppConfig>() ?? AppConfig.Defaults();
        var root = _refs.Root.transform;

        var ads = new GameObject(_scene, "AdsManager", root).AddComponent<AdsManager>();
        // The identifiers are copied into new lists, so a change to the component's lists does not
        // reach the shared configuration.
        ads.bannerId = new List<string>(config.Ads.BannerId);
        ads.interstrialId = new List<string>(config.Ads.InterstrialId);
        ads.videoId = new List<string>(config.Ads.VideoId);
        ads.nativeBannerId = new List<string>(config.Ads.NativeBannerId);
        ads.isTestMode = config.Ads.IsTestMode;
        ads.videoAdGameId = config.VideoAdGameId;
        _refs.AdsManager = ads;

        var startupRequest = new GameObject(_scene, "TamrixCrossPromotionManager", root).AddComponent<StartupRequest>();
        startupRequest.Url = config.StartupURL;

        BuildCrossPromotion(config);
        BuildShare();
    }

    /// <summary>
    /// Splits the promotion over a holder, which carries the two managers, and a card below it,
    /// which carries the button, picture and player. Both managers share the same player, image and
    /// routine host.
    /// </summary>
    private void BuildCrossPromotion(AppConfig config)
    {
        var canvas = _refs.UICanvas.transform;

        // The promotion card sits on the home screen; its rotation runs only while its parent is shown. Its
        // requests and downloads run on an object that is never switched off, so leaving home does not cut them.
        var work = new GameObject(_scene, "CrossPromotionWork", _refs.Root.transform).AddComponent<RoutineHost>();
        // The holder starts directly on the canvas because the home screen may not exist yet;
        // WireServices moves it there.
        var holder = UiFactory.Node(_scene, "CrossPromotion", canvas, new Vector2(-330f, -560f), new Vector2(340f, 400f));
        var manager = holder.AddComponent<CrossPromotionManager>();
        manager.CrossPromoURL = config.CrossPromoURL;
        manager.routineHost = work;

        var card = UiFactory.Image(_scene, "CrossPromoObject", holder.transform, Vector2.Zero, new Vector2(340f, 400f), null, Color.Hex(0xFFFFFF, 0.95f));
        card.cornerRadius = 36f;
        var cardButton = card.gameObject.AddComponent<Button>();
        cardButton.targetGraphic = card;

        // One sprite object is shared by the player, which has it as its target, and the image on
        // the card, so both must keep the same instance. 320 by 240 and 300 by 225 are both 4:3,
        // so the picture fills its box without bars.
        var myTexture = new Sprite("promo_video", 320, 240);
        var video = UiFactory.Image(_scene, "VideoTexture", card.transform, new Vector2(0f, 40f), new Vector2(300f, 225f), myTexture);
        video.preserveAspect = true;
        var name = UiFactory.Text(_scene, "GameNameText", card.transform, new Vector2(0f, -120f), new Vector2(320f, 60f), string.Empty, 40f, Ink, bold: true);
        UiFactory.Text(_scene, "AdTag", card.transform, new Vector2(0f, -170f), new Vector2(320f, 40f), "More games", 28f, SoftInk);

        var player = card.gameObject.AddComponent<VideoPlayer>();
        player.targetTexture = myTexture;

        var vm = holder.AddComponent<CrossPromotionVideoManager>();
        vm.CrossPromoObject = card.gameObject;
        vm.videoPlayer = player;
        vm.GameNameText = name;
        vm.myTexture = myTexture;
        vm.VideoTexture = video;
        vm.routineHost = work;
        cardButton.Bind(vm, nameof(CrossPromotionVideoManager.OnClickOnMe));
        // Only the card is hidden. The holder stays active, so its managers are not switched off
        // along with the card.
        card.gameObject.SetActive(false);
        manager.VPlayer = player;
        manager.image = video;
        _refs.CrossPromotionManager = manager;
        _refs.CrossPromotionVideoManager = vm;
    }

    /// <summary>
    /// Builds the share dialog by hand and not through Panel, so it is not in _refs.Panels and the
    /// banner pass in WireServices leaves it alone. The waiting panel comes after it because it
    /// needs the finished dialog.
    /// </summary>
    private void BuildShare()
    {
        var canvas = _refs.UICanvas.transform;
        var shareObj = new GameObject(_scene, "MyNAtiveShare", _refs.Root.transform);
        var share = shareObj.AddComponent<NativeShare>();
        share.ss = Sprite("promo_ss", 1080, 1080);
        _refs.Share = share;

        var panel = UiFactory.Fill(_scene, "ShareDialog", canvas);
        var dim = panel.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        // This button has no handler: pressing the dim area does nothing, and the press does not
        // go on to the screen beneath.
        panel.AddComponent<Button>().targetGraphic = dim;
        UiAnimations.EnsureGroup(panel).catchesWholeRect = true;
        var anim = panel.AddComponent<Animator>();
        anim.AddClip("Enable", UiAnimations.PanelShow());

        // Every piece stays inside the card: title, picture, the text (addresses wrap rather than shrink), then the
        // two actions side by side and Close under them.
        var card = UiFactory.Image(_scene, "Card", panel.transform, Vector2.Zero, new Vector2(940f, 1500f), null, Color.Hex(0xFFFDF6));
        card.cornerRadius = 48f;
        var title = UiFactory.Text(_scene, "Title", card.transform, new Vector2(0f, 660f), new Vector2(840f, 90f), "Share", 64f, Ink, bold: true);
        var picture = UiFactory.Image(_scene, "Picture", card.transform, new Vector2(0f, 300f), new Vector2(580f, 580f), null, Color.white);
        picture.preserveAspect = true;
        var body = UiFactory.Text(_scene, "Body", card.transform, new Vector2(0f, -175f), new Vector2(860f, 330f), string.Empty, 34f, Color.Hex(0x44515E));
        var dialog = panel.AddComponent<ShareDialog>();
        dialog.panel = panel;
        dialog.picture = picture;
        dialog.body = body;
        dialog.title = title;
        UiFactory.Button(_scene, "CopyText", card.transform, new Vector2(-215f, -445f), new Vector2(390f, 120f), null, Go, "Copy text", 46f)
            .Bind(dialog, nameof(ShareDialog.OnCopyText));
        UiFactory.Button(_scene, "OpenFolder", card.transform, new Vector2(215f, -445f), new Vector2(390f, 120f), null, Calm, "Open folder", 46f)
            .Bind(dialog, nameof(ShareDialog.OnOpenFolder));
        UiFactory.Button(_scene, "Close", card.transform, new Vector2(0f, -610f), new Vector2(390f, 100f), null, Stop, "Close", 44f)
            .Bind(dialog, nameof(ShareDialog.OnCloseShare));
        panel.SetActive(false);
        _refs.ShareDialog = dialog;
        // Registers the dialog under the interface, so code that asks the services for a share
        // sheet gets this one without knowing its type.
        _scene.Services.Set<TugOfWool.Engine.Platform.IShareSheet>(dialog);
        BuildSharePreparing(canvas, share, dialog);
        BuildLinkNotice(canvas);
    }

    /// <summary>Shown from the press until the share dialog opens: the picture can take seconds to make.</summary>
    private void BuildSharePreparing(Transform canvas, NativeShare share, ShareDialog dialog)
    {
        var panel = UiFactory.Fill(_scene, "SharePreparing", canvas);
        var dim = panel.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.45f);
        UiAnimations.EnsureGroup(panel).catchesWholeRect = true;
        panel.AddComponent<SharePreparing>();
        var card = UiFactory.Image(_scene, "Card", panel.transform, Vector2.Zero, new Vector2(760f, 330f), null, Color.Hex(0xFFFDF6));
        card.cornerRadius = 48f;
        var spinner = UiFactory.Image(_scene, "Spinner", card.transform, new Vector2(0f, 55f), new Vector2(120f, 120f), Sprite("icon_restart", 128f, 128f));
        spinner.preserveAspect = true;
        spinner.raycastTarget = false;
        spinner.gameObject.AddComponent<TugOfWool.Game.Match.RotateObject>().rotateSpeed = -240f;
        UiFactory.Text(_scene, "Text", card.transform, new Vector2(0f, -85f), new Vector2(700f, 80f), "Getting the picture ready...", 48f, Ink, bold: true)
            .raycastTarget = false;
        panel.SetActive(false);
        share.preparing = panel;
        dialog.preparing = panel;
    }

    /// <summary>
    /// The component sits on a holder that stays active, and only the pill inside is hidden, so
    /// hiding the message does not switch off the component. The pill and its text take no presses,
    /// so the screen beneath stays usable.
    /// </summary>
    private void BuildLinkNotice(Transform canvas)
    {
        var holder = UiFactory.Fill(_scene, "LinkNotice", canvas);
        var notice = holder.AddComponent<LinkNotice>();
        var pill = UiFactory.Image(_scene, "linkNotice", holder.transform, new Vector2(0f, -345f), new Vector2(860f, 120f), null, new Color(0.16f, 0.2f, 0.26f, 0.92f));
        pill.cornerRadius = 60f;
        pill.raycastTarget = false;
        notice.label = UiFactory.Text(_scene, "Text", pill.transform, Vector2.Zero, new Vector2(820f, 110f), LinkNotice.Message, 50f, Color.white, bold: true);
        notice.label.raycastTarget = false;
        pill.gameObject.SetActive(false);
        notice.notice = pill.gameObject;
        _refs.LinkNotice = notice;
    }

    /// <summary>
    /// Needs the promotion manager, share dialog and link notice that BuildServices stored in
    /// _refs.
    /// </summary>
    partial void WireServices()
    {
        // Promotion card lives on the home screen when there is one.
        var home = _scene.Find("homePanel", includeInactive: true);
        var holder = _refs.CrossPromotionManager.transform;
        // Without a home panel the promotion stays on the canvas where it was built.
        if (home is not null)
        {
            // Passing false keeps the local position, so the offset of (-330, -560) now counts
            // from the home panel.
            holder.SetParent(home.transform, false);
        }

        // Dialogs go on top of every screen.
        _refs.ShareDialog.transform.SetAsLastSibling();
        _refs.ShareDialog.preparing!.transform.SetAsLastSibling();
        _refs.LinkNotice.transform.SetAsLastSibling();

        // Pieces along the top edge of a screen step down while an advert banner shows.
        float bannerBottom = _refs.Canvas.referenceResolution.Y * 0.5f - (_scene.Services.Get<Engine.Ads.AdNetwork>()?.BannerHeight ?? 150f);
        foreach (var panel in _refs.Panels)
        {
            var t = panel.transform;
            // Looks only at direct children of a panel; a nested piece moves with its parent.
            for (int i = 0; i < t.childCount; i++)
            {
                var rt = t.GetChild(i).gameObject.GetComponent<RectTransform>();
                // Pieces with differing anchors are skipped because sizeDelta is not their real
                // size. For the rest, the top edge is the position plus half the height: with a
                // limit of 810, a piece 100 high at y 800 reaches 850 and is marked, while one at
                // y 700 reaches 750 and is not. The last test keeps a piece from getting the
                // component twice.
                if (rt is not null && rt.anchorMin == rt.anchorMax && rt.anchoredPosition.Y + rt.sizeDelta.Y * 0.5f > bannerBottom
                    && rt.gameObject.GetComponent<BannerClearance>() is null)
                {
                    rt.gameObject.AddComponent<BannerClearance>();
                }
            }
        }
    }
}
