using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

// The screen flow: every panel named after its UIManager field, the screen controller and the sound manager.
public sealed partial class GameSceneBuilder
{
    // One palette for every screen: sky and meadow behind, cream cards, slate ink, four button colours.
    private static readonly Color Sky = Color.Hex(ScenePalette.Sky);
    private static readonly Color Night = Color.Hex(ScenePalette.Night);
    private static readonly Color CardColor = Color.Hex(ScenePalette.Card);
    private static readonly Color Ink = Color.Hex(ScenePalette.Ink);
    private static readonly Color SoftInk = Color.Hex(ScenePalette.SoftInk);
    private static readonly Color Go = Color.Hex(ScenePalette.Go);
    private static readonly Color Calm = Color.Hex(ScenePalette.Calm);
    private static readonly Color Warm = Color.Hex(ScenePalette.Warm);
    private static readonly Color Stop = Color.Hex(ScenePalette.Stop);
    private static readonly Color Sun = Color.Hex(ScenePalette.Sun);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    private const float CardRadius = 48f;
    private const float IconSize = 128f;

    private UIManager _ui = null!;

    partial void BuildScreens()
    {
        var uiObj = new GameObject(_scene, "UIManager", _refs.Root.transform);
        _ui = uiObj.AddComponent<UIManager>();
        _refs.UIManager = _ui;
        var config = _scene.Services.Get<AppConfig>() ?? AppConfig.Defaults();
        _ui.packageName = config.PackageName;
        _ui.androidStoreHost = config.AndroidStoreHost;
        _ui.iosStoreHost = config.IosStoreHost;
        _ui.iosStoreId = config.IosStoreId;
        _ui.rateString = "Rate us";

        FillSceneLists(_refs.GameManager);

        // Draw order: the play panel lowest, then the menus, the matching screens, the pop-ups over them.
        BuildPlayPanel();
        BuildHowToPlay();
        BuildHomePanel();
        BuildSelectModePanel();
        BuildOnlinePanel();
        BuildMatchingPanel();
        BuildTwoPlayerPanel();
        BuildPausePanel();
        BuildWinPanel();
        BuildSettingPanel();
        BuildEditProfilePanel();
        BuildStatisticsPanel();
        BuildQuitPanel();

        // The card lies over every screen; only the dialogs built later go above it.
        _howToPlay.transform.SetAsLastSibling();

        // Both matching screens hand over to the field through the same hint and play panel.
        var matching = _refs.MatchingScreenManager;
        matching.handHintImg = _refs.GameManager.handHintImg;
        matching.gamePlayScreen = _ui.playPanel;
        var twoPlayer = _refs.MatchingPlayerVSPlayer;
        twoPlayer.handHintImg = _refs.GameManager.handHintImg;
        twoPlayer.gamePlayScreen = _ui.playPanel;
        twoPlayer.backPanel = _ui.selectModePanel;
    }

    partial void WireScreens()
    {
        BuildSoundManager();
        WireScreenSides();
    }

    /// <summary>The sides and lanes the screen controller resets; wired where those types are known.</summary>
    partial void WireScreenSides();

    private void BuildSoundManager()
    {
        // Its own root object, kept alive across scene changes; built live, after the scene is committed.
        var obj = new GameObject(_scene, "SoundManager");
        var bg = new GameObject(_scene, "bgAu", obj.transform).AddComponent<AudioSource>();
        var other = new GameObject(_scene, "auOther", obj.transform).AddComponent<AudioSource>();
        var pickUp = new GameObject(_scene, "pickUpAu", obj.transform).AddComponent<AudioSource>();
        var sound = obj.AddComponent<SoundManager>();
        var audio = _scene.Audio;
        sound.bgAu = bg;
        sound.auOther = other;
        sound.pickUpAu = pickUp;
        sound.bgNormal = audio.Clip("bgNormal", 9.6f);
        sound.bgQuickMatch = audio.Clip("bgQuickMatch", 6.9f);
        sound.clickClip = audio.Clip("click", 0.15f);
        sound.winClip = audio.Clip("win", 1.5f);
        sound.loseClip = audio.Clip("lose", 1.4f);
        sound.matchingFinishClip = audio.Clip("matchingFinish", 0.8f);
        sound.editProfile = audio.Clip("editProfile", 0.3f);
        sound.profileSet = audio.Clip("profileSet", 0.6f);
        sound.foodClip = audio.Clip("food", 0.35f);
        sound.invisibleClip = audio.Clip("invisible", 0.5f);
        sound.createBigClip = audio.Clip("createBig", 0.6f);
        sound.speedUpClip = audio.Clip("speedUp", 0.45f);
        sound.scoreClip = audio.Clip("scoreThud", 0.32f);
        sound.pickUpClip = audio.Clip("pickUpPop", 0.14f);
        sound.flourishClip = audio.Clip("flourish", 0.9f);
        _refs.SoundManager = sound;
    }

    // ---- building blocks ----

    /// <summary>A full-screen panel with its show and hide clips, hidden until the flow shows it.</summary>
    private GameObject Panel(string name, Color? backdrop, bool startActive = false)
    {
        var panel = UiFactory.Fill(_scene, name, _refs.UICanvas.transform);
        if (backdrop is { } c)
        {
            var bg = panel.AddComponent<Image>();
            bg.color = c;
        }

        AddPanelClips(panel);
        panel.SetActive(startActive);
        _refs.Panels.Add(panel);
        return panel;
    }

    /// <summary>
    /// The panel's "Enable" and "Disable" clips (fade and scale). A leaving panel lets presses through to the screen
    /// it uncovers; one shown without its trigger comes back in its resting pose.
    /// </summary>
    private static void AddPanelClips(GameObject panel, Action<GameObject>? onShowStart = null, Action<GameObject>? onHideEnd = null)
    {
        // A panel being shown takes the presses meant for the screen beneath from its first frame, small or not.
        UiAnimations.EnsureGroup(panel).catchesWholeRect = true;
        var animator = panel.AddComponent<Animator>();
        animator.AddClip(UiAnimations.EnableTrigger, UiAnimations.PanelShow(onStart: go =>
        {
            go.GetComponent<CanvasGroup>()!.blocksRaycasts = true;
            onShowStart?.Invoke(go);
        }));
        animator.AddClip(UiAnimations.DisableTrigger, UiAnimations.PanelHide(onStart: static go => go.GetComponent<CanvasGroup>()!.blocksRaycasts = false, onEnd: onHideEnd));
        panel.AddComponent<PanelRestPose>();
    }

    private Image Card(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var card = UiFactory.Image(_scene, name, parent, position, size, null, CardColor);
        card.cornerRadius = CardRadius;
        return card;
    }

    private Text Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiFactory.Text(_scene, name, parent, position, size, text, fontSize, color, bold);
        t.alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a label, and an icon at its left when one is named.</summary>
    private Button Pill(Transform parent, string name, Vector2 position, Vector2 size, Color color, string label, string? icon, Behaviour target, string handler, object? argument = null, float fontSize = 56f)
    {
        var b = UiFactory.Button(_scene, name, parent, position, size, null, color, icon is null ? label : null, fontSize);
        if (icon is not null)
        {
            float iconSize = Math.Min(88f, size.Y - 36f);
            var img = UiFactory.Image(_scene, "Icon", b.transform, new Vector2(-size.X * 0.5f + 30f + iconSize * 0.5f, 0f), new Vector2(iconSize, iconSize), Sprite(icon, IconSize, IconSize));
            img.raycastTarget = false;
            img.preserveAspect = true;
            float textLeft = 30f + iconSize;
            var t = Label(b.transform, "Text", new Vector2(textLeft * 0.5f - 10f, 0f), new Vector2(size.X - textLeft - 20f, size.Y), label, fontSize, Color.white, bold: true);
            t.raycastTarget = false;
        }

        b.Bind(target, handler, argument);
        return b;
    }

    /// <summary>A round button showing one icon.</summary>
    private Button RoundIcon(Transform parent, string name, Vector2 position, float size, Color color, string icon, Behaviour target, string handler, object? argument = null)
    {
        var b = UiFactory.Button(_scene, name, parent, position, new Vector2(size, size), null, color);
        ((Image)b.targetGraphic!).cornerRadius = size * 0.5f;
        var img = UiFactory.Image(_scene, "Icon", b.transform, Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f), Sprite(icon, IconSize, IconSize));
        img.raycastTarget = false;
        img.preserveAspect = true;
        b.Bind(target, handler, argument);
        return b;
    }

    /// <summary>A white ring behind an avatar, so every avatar sits in the same frame.</summary>
    private Image AvatarFrame(Transform parent, string name, Vector2 position, float size, Color? ring = null)
    {
        var frame = UiFactory.Image(_scene, name, parent, position, new Vector2(size, size), null, ring ?? Color.white);
        frame.cornerRadius = size * 0.5f;
        frame.raycastTarget = false;
        return frame;
    }

    private Image Avatar(Transform parent, string name, Vector2 position, float size, int index)
    {
        var img = UiFactory.Image(_scene, name, parent, position, new Vector2(size, size), AvatarSprite(index));
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    private Sprite AvatarSprite(int index) => Sprite("avatar" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 256f, 256f);

    /// <summary>A one-line name field: white box, slate text, grey placeholder "enter name...", at most 16 characters.</summary>
    private InputField NameField(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var box = UiFactory.Image(_scene, name, parent, position, size, null, Color.white);
        box.cornerRadius = 30f;
        var field = box.gameObject.AddComponent<InputField>();
        field.targetGraphic = box;
        field.characterLimit = NameText.MaxLength;
        var text = Label(box.transform, "Text", Vector2.Zero, Vector2.Zero, string.Empty, 52f, Ink, alignment: TextAnchor.MiddleLeft);
        Stretch(text.rectTransform!, new Vector2(-56f, 0f));
        var placeholder = Label(box.transform, "Placeholder", Vector2.Zero, Vector2.Zero, "enter name...", 48f, Color.Hex(0xA3B0BD), alignment: TextAnchor.MiddleLeft);
        Stretch(placeholder.rectTransform!, new Vector2(-56f, 0f));
        field.textComponent = text;
        field.placeholder = placeholder;
        return field;
    }

    /// <summary>A 0-to-1 slider: grey track, green fill up to the value, round white handle.</summary>
    private Slider VolumeSlider(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var root = UiFactory.Node(_scene, name, parent, position, size);
        var track = UiFactory.Image(_scene, "Background", root.transform, Vector2.Zero, Vector2.Zero, null, Color.Hex(0xD9E2EA));
        Stretch(track.rectTransform!, new Vector2(0f, -size.Y * 0.5f));
        track.cornerRadius = size.Y * 0.25f;
        var fillArea = UiFactory.Node(_scene, "Fill Area", root.transform, Vector2.Zero, Vector2.Zero);
        Stretch(fillArea.GetComponent<RectTransform>()!, new Vector2(0f, -size.Y * 0.5f));
        var fill = UiFactory.Image(_scene, "Fill", fillArea.transform, Vector2.Zero, Vector2.Zero, null, Go);
        fill.cornerRadius = size.Y * 0.25f;
        var frt = fill.rectTransform!;
        frt.anchorMin = Vector2.Zero;
        frt.anchorMax = new Vector2(1f, 1f);
        frt.sizeDelta = Vector2.Zero;
        var handle = UiFactory.Image(_scene, "Handle", root.transform, Vector2.Zero, new Vector2(size.Y, size.Y), null, Color.white);
        handle.cornerRadius = size.Y * 0.5f;
        var hrt = handle.rectTransform!;
        hrt.anchorMin = new Vector2(1f, 0.5f);
        hrt.anchorMax = new Vector2(1f, 0.5f);
        var ring = UiFactory.Image(_scene, "Ring", handle.transform, Vector2.Zero, new Vector2(size.Y * 0.5f, size.Y * 0.5f), null, Go);
        ring.cornerRadius = size.Y * 0.25f;
        ring.raycastTarget = false;
        var slider = root.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillImage = fill;
        slider.handleRect = hrt;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(1f);
        return slider;
    }

    private static void Stretch(RectTransform rt, Vector2 sizeDelta)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// A full-width strip of the 15 avatar buttons, two rows of eight and seven. Each button is anchored to its
    /// cell, so while the strip's height opens from 0 the avatars grow with it.
    /// </summary>
    private GameObject AvatarStrip(Transform parent, string name, float y, Behaviour target, string handler)
    {
        var strip = new GameObject(_scene, name, parent);
        var rt = strip.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0f, 0.5f);
        rt.anchorMax = new Vector2(1f, 0.5f);
        rt.anchoredPosition = new Vector2(0f, y);
        rt.sizeDelta = Vector2.Zero;
        var bg = strip.AddComponent<Image>();
        bg.color = Color.white;
        bg.cornerRadius = 36f;
        const int columns = 8;
        for (int i = 0; i < 15; i++)
        {
            int row = i < columns ? 0 : 1;
            int col = row == 0 ? i : i - columns;
            float offset = row == 0 ? 0f : 0.5f;
            float x0 = (col + offset) / columns;
            float x1 = (col + offset + 1f) / columns;
            float y1 = row == 0 ? 1f : 0.5f;
            float y0 = y1 - 0.5f;
            var cell = new GameObject(_scene, "Avatar" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), strip.transform);
            // Gaps by anchors alone, so a closed strip leaves its cells with no size at all.
            const float padX = 0.006f;
            const float padY = 0.03f;
            var crt = cell.AddComponent<RectTransform>();
            crt.anchorMin = new Vector2(x0 + padX, y0 + padY);
            crt.anchorMax = new Vector2(x1 - padX, y1 - padY);
            crt.sizeDelta = Vector2.Zero;
            var img = cell.AddComponent<Image>();
            img.sprite = AvatarSprite(i);
            img.preserveAspect = true;
            var b = cell.AddComponent<Button>();
            b.targetGraphic = img;
            b.Bind(target, handler, i);
        }

        return strip;
    }
}
