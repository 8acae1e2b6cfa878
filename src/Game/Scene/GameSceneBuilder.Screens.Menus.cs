/*
 * Builds the menu side of the UI as object trees under the canvas: the home screen, mode choice,
 * in-game overlay, and the pause, quit and settings dialogs. A build method creates its panel,
 * stores it in _ui so UIManager can show or hide it, then adds labels and buttons whose clicks go
 * to UIManager methods passed by name. The methods share _ui, _refs and _scene, so the canvas and
 * the GameManager reference must exist before they run. Child order is drawing order, which is why
 * backdrops are added first. The panels stored here are also read when the online menu is built,
 * so these must come before it.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

// Home, mode selection, the play panel, pause, quit and settings.
public sealed partial class GameSceneBuilder
{
    /// <summary>
    /// One row per mode, with the handlers for its one-player and two-player buttons. Order matters
    /// beyond the look: it sets the card order from top to bottom, and the row index is also what
    /// the online host buttons pass to OnOnlineHost. Moving a row therefore changes the number sent
    /// for that mode. The handlers come from nameof, so renaming a method in UIManager breaks the
    /// build instead of leaving a dead string.
    /// </summary>
    private static readonly (string Name, string Line, uint Color, string One, string Two)[] Modes =
    {
        ("Normal", "Classic tug of wool", 0x3D8BD4, nameof(UIManager.OnNormal_1_Player), nameof(UIManager.OnNormal_2_Player)),
        ("Quick Match", "Heavy sheep, fast push", 0xE07B17, nameof(UIManager.OnQuickMatch_1_Player), nameof(UIManager.OnQuickMatch_2_Player)),
        ("Rescue", "Grab food to heal", 0x3BA55C, nameof(UIManager.OnRescue_1_Player), nameof(UIManager.OnRescue_2_Player)),
        ("Crazy", "Wild power-ups", 0xB15BD6, nameof(UIManager.OnCrazy_1_Player), nameof(UIManager.OnCrazy_2_Player)),
    };

    /// <summary>
    /// Needs _refs.GameManager to be set already, because the hand hint is stored on it.
    /// </summary>
    private void BuildPlayPanel()
    {
        // No backdrop: the field shows through and touches reach the lanes.
        var panel = Panel("playPanel", null);
        _ui.playPanel = panel;
        RoundIcon(panel.transform, "PauseButton", new Vector2(502f, 0f), 72f, Color.white.WithAlpha(0.92f), "icon_pause", _ui, nameof(UIManager.OnPause));

        var gm = _refs.GameManager;
        // A hand that is already assigned is kept, so this block never replaces one.
        if (gm.handHintImg is null)
        {
            // The hand that invites the first touch, over the middle lane near the bottom side.
            var hand = UiFactory.Image(_scene, "handHintImg", panel.transform, new Vector2(0f, -520f), new Vector2(200f, 200f), Sprite("hand", 200f, 200f), new Color(1f, 1f, 1f, 0.5f));
            // The hand lies over a lane, so it must not catch the touch it is asking for.
            hand.raycastTarget = false;
            hand.preserveAspect = true;
            var anim = hand.gameObject.AddComponent<Animator>();
            // The clip is registered under the key "Disable", which whoever plays it must match.
            // Its body sets alpha to 1 - t, so the hand is opaque at t = 0 and gone at t = 1.
            anim.AddClip("Disable", new AnimationClip("HandFade", 0.5f, static (go, t) => UiAnimations.SetAlpha(go, 1f - t)));
            hand.gameObject.AddComponent<HandHintRest>();
            // Hidden until something activates it; the reference on the GameManager is the handle
            // for that.
            hand.gameObject.SetActive(false);
            gm.handHintImg = hand.gameObject;
        }

        // Over the hand, so the middle lane's key stays readable where the hand points.
        BuildKeyHints(panel.transform);
    }

    /// <summary>
    /// Passes startActive: true, which the other panels built here leave out, so home is the one
    /// showing at the start.
    /// </summary>
    private void BuildHomePanel()
    {
        var panel = Panel("homePanel", Sky, startActive: true);
        _ui.homePanel = panel;
        var t = panel.transform;
        // Added before the other children so that the title and buttons draw over the hills.
        Hills(t);
        HelpButton(t);
        var title = UiFactory.Image(_scene, "Title", t, new Vector2(0f, 560f), new Vector2(900f, 380f), Sprite("title", 900f, 380f));
        title.preserveAspect = true;
        title.raycastTarget = false;

        Pill(t, "PlayButton", new Vector2(0f, 170f), new Vector2(600f, 200f), Go, "PLAY", null, _ui, nameof(UIManager.OnHomePlay), fontSize: 100f);

        (string Name, string Label, string Icon, string Handler)[] row =
        {
            ("SettingsButton", "Settings", "icon_settings", nameof(UIManager.OnClickSetting)),
            ("ProfileButton", "Profile", "icon_profile", nameof(UIManager.OnClickProfileSetting)),
            ("StatsButton", "Stats", "icon_stats", nameof(UIManager.OnClickStatisticks)),
        };
        for (int i = 0; i < row.Length; i++)
        {
            // Centres three buttons on x = 0: -270, 0 and 270. With a fourth entry the row would
            // run to 540 and sit off centre.
            float x = (i - 1) * 270f;
            RoundIcon(t, row[i].Name, new Vector2(x, -90f), 180f, Color.white, row[i].Icon, _ui, row[i].Handler);
            Label(t, row[i].Name + "Label", new Vector2(x, -225f), new Vector2(260f, 64f), row[i].Label, 46f, Ink, bold: true);
        }

        // The lower left holds the cross-promotion card; share and rate stand opposite it.
        Pill(t, "ShareButton", new Vector2(330f, -490f), new Vector2(340f, 130f), Calm, "Share", "icon_share", _ui, nameof(UIManager.OnShare), fontSize: 52f);
        Pill(t, "RateButton", new Vector2(330f, -650f), new Vector2(340f, 130f), Color.Hex(0xF5A623), "Rate", "icon_rate", _ui, nameof(UIManager.OnRate), fontSize: 52f);

        // Read once while the panel is built, so a later change in the store does not add or
        // remove the notice. A null store does not match the pattern and counts as writable. The
        // bar spans y -354 to -266, in the gap between the button labels, which end at -257, and
        // the Share button, which starts at -425.
        if (SettingsNotSaved)
        {
            // Another copy owns the data folder: the player must know that this window keeps nothing.
            var notice = UiFactory.Image(_scene, "SettingsNotSavedNotice", t, new Vector2(0f, -310f), new Vector2(980f, 88f), null, Stop);
            notice.cornerRadius = 44f;
            notice.raycastTarget = false;
            Label(notice.transform, "Text", Vector2.Zero, new Vector2(940f, 84f), "Another copy of the game is open: nothing here is saved", 38f, Color.white, bold: true);
        }
    }

    /// <summary>True when this copy of the game may not write its settings.</summary>
    private bool SettingsNotSaved => _scene.Services.Get<SettingsStore>() is { IsReadOnly: true };

    /// <summary>Two soft meadow hills along the bottom of a sky backdrop.</summary>
    private void Hills(Transform parent)
    {
        var back = UiFactory.Image(_scene, "HillBack", parent, new Vector2(420f, -1500f), new Vector2(2000f, 2000f), null, Color.Hex(0x9ADB76));
        // A radius of half the 2000-unit side turns the square into a circle. Centred at y =
        // -1500, its top reaches -500; the front hill, centred at -1560, reaches -560 and covers
        // part of this one.
        back.cornerRadius = 1000f;
        back.raycastTarget = false;
        var front = UiFactory.Image(_scene, "HillFront", parent, new Vector2(-380f, -1560f), new Vector2(2000f, 2000f), null, Color.Hex(0x7CC85A));
        front.cornerRadius = 1000f;
        front.raycastTarget = false;
    }

    /// <summary>
    /// The panel stored here later gets an extra "Online" button from the online builder, so it
    /// must be built first.
    /// </summary>
    private void BuildSelectModePanel()
    {
        var panel = Panel("selectModePanel", Sky);
        _ui.selectModePanel = panel;
        var t = panel.transform;
        Hills(t);
        RoundIcon(t, "BackButton", new Vector2(-430f, 810f), 130f, Color.white, "icon_back", _ui, nameof(UIManager.OnSelectModeHome));
        Label(t, "Header", new Vector2(60f, 810f), new Vector2(760f, 120f), "Choose a mode", 80f, Ink, bold: true);
        for (int i = 0; i < Modes.Length; i++)
        {
            var m = Modes[i];
            // Gives 420, 90, -240 and -570 for the four modes: 290-unit cards with 40 between
            // them. The last card ends at -715, just above the Online button, whose top is at
            // -760, so a fifth mode needs a new layout.
            float y = 420f - i * 330f;
            // Spaces are dropped from the object name, so "Quick Match" becomes "QuickMatchCard".
            var card = Card(t, m.Name.Replace(" ", string.Empty, StringComparison.Ordinal) + "Card", new Vector2(0f, y), new Vector2(960f, 290f));
            var ct = card.transform;
            var stripe = UiFactory.Image(_scene, "Stripe", ct, new Vector2(-456f, 0f), new Vector2(24f, 210f), null, Color.Hex(m.Color));
            stripe.cornerRadius = 12f;
            stripe.raycastTarget = false;
            Label(ct, "Name", new Vector2(-150f, 52f), new Vector2(560f, 90f), m.Name, 66f, Color.Hex(m.Color), bold: true, alignment: TextAnchor.MiddleLeft);
            Label(ct, "Line", new Vector2(-150f, -42f), new Vector2(560f, 70f), m.Line, 40f, SoftInk, alignment: TextAnchor.MiddleLeft);
            // The two buttons sit 62 above and below the card's centre; at 106 high that leaves 18
            // units between them.
            Pill(ct, "OnePlayer", new Vector2(300f, 62f), new Vector2(290f, 106f), Go, "1 Player", null, _ui, m.One, fontSize: 46f);
            Pill(ct, "TwoPlayers", new Vector2(300f, -62f), new Vector2(290f, 106f), Calm, "2 Players", null, _ui, m.Two, fontSize: 46f);
        }
    }

    private void BuildPausePanel()
    {
        var panel = Panel("pausePanel", Dim);
        _ui.pausePanel = panel;
        var card = Card(panel.transform, "Card", Vector2.Zero, new Vector2(760f, 800f)).transform;
        Label(card, "Title", new Vector2(0f, 280f), new Vector2(700f, 120f), "Paused", 96f, Ink, bold: true);
        // The three buttons step down by 170 units, which leaves 30 between pills 140 high.
        Pill(card, "ContinueButton", new Vector2(0f, 100f), new Vector2(560f, 140f), Go, "Continue", "icon_play", _ui, nameof(UIManager.OnContinuePause), fontSize: 60f);
        Pill(card, "RestartButton", new Vector2(0f, -70f), new Vector2(560f, 140f), Calm, "Restart", "icon_restart", _ui, nameof(UIManager.OnRestart), fontSize: 60f);
        Pill(card, "HomeButton", new Vector2(0f, -240f), new Vector2(560f, 140f), Warm, "Home", "icon_home", _ui, nameof(UIManager.OnHome), fontSize: 60f);
    }

    /// <summary>
    /// Assembled by hand because its backdrop must start switched off, so the clips, the inactive
    /// start and the entry in _refs.Panels are all set up here.
    /// </summary>
    private void BuildQuitPanel()
    {
        // The backdrop is the panel's own image: its clips switch it on when shown and off once hidden,
        // and the back key reads it to choose between closing and opening the dialog.
        var panel = UiFactory.Fill(_scene, "QuitPanel", _refs.UICanvas.transform);
        var bg = panel.AddComponent<Image>();
        bg.color = Dim;
        bg.enabled = false;
        // The callbacks are static and capture nothing, so they find the backdrop through the
        // object they are given. The Image must therefore stay on the panel itself and not move to
        // a child.
        AddPanelClips(
            panel,
            onShowStart: static go => go.GetComponent<Image>()!.enabled = true,
            onHideEnd: static go => go.GetComponent<Image>()!.enabled = false);
        panel.SetActive(false);
        _refs.Panels.Add(panel);
        _ui.QuitPanel = panel;

        var card = Card(panel.transform, "Card", Vector2.Zero, new Vector2(800f, 560f)).transform;
        Label(card, "Question", new Vector2(0f, 150f), new Vector2(740f, 110f), "Quit the game?", 76f, Ink, bold: true);
        // Uses the same flag as the home notice for both words and colour, so the dialog does not
        // promise saved progress when the store is read-only. It too is fixed at build time.
        Label(card, "Note", new Vector2(0f, 45f), new Vector2(740f, 70f), SettingsNotSaved ? "Another copy is open: nothing here is saved." : "Your progress is saved.", 42f, SettingsNotSaved ? Stop : SoftInk);
        Pill(card, "NoButton", new Vector2(-180f, -150f), new Vector2(310f, 140f), Calm, "No", null, _ui, nameof(UIManager.OnQuitBack), fontSize: 60f);
        Pill(card, "YesButton", new Vector2(180f, -150f), new Vector2(310f, 140f), Stop, "Yes", null, _ui, nameof(UIManager.OnQuitYes), fontSize: 60f);
    }

    private void BuildSettingPanel()
    {
        var panel = Panel("settingPanel", Dim);
        _ui.settingPanel = panel;
        var card = Card(panel.transform, "Card", Vector2.Zero, new Vector2(880f, 760f)).transform;
        Label(card, "Title", new Vector2(0f, 270f), new Vector2(800f, 120f), "Settings", 88f, Ink, bold: true);

        IconTile(card, "MusicIcon", new Vector2(-320f, 90f), "icon_music");
        Label(card, "MusicLabel", new Vector2(60f, 150f), new Vector2(560f, 60f), "Music", 46f, Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        // The slider is stored in _ui before its handler is bound, so OnMusicChange can rely on
        // the field being set.
        _ui.musicSlider = VolumeSlider(card, "musicSlider", new Vector2(60f, 75f), new Vector2(560f, 84f));
        _ui.musicSlider.BindValueChanged(_ui, nameof(UIManager.OnMusicChange));

        // Repeats the music row 200 units lower: icon, label and slider all shift by the same
        // amount, so move them together.
        IconTile(card, "SoundIcon", new Vector2(-320f, -110f), "icon_sound");
        Label(card, "SoundLabel", new Vector2(60f, -50f), new Vector2(560f, 60f), "Sound", 46f, Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        _ui.soundSlider = VolumeSlider(card, "soundSlider", new Vector2(60f, -125f), new Vector2(560f, 84f));
        _ui.soundSlider.BindValueChanged(_ui, nameof(UIManager.OnSoundChange));

        Pill(card, "BackButton", new Vector2(0f, -280f), new Vector2(440f, 140f), Go, "Done", null, _ui, nameof(UIManager.OnSettingBack), fontSize: 60f);

        // Small, in the corner: players quote it when something goes wrong.
        Label(card, "VersionText", new Vector2(300f, -360f), new Vector2(240f, 30f), "Version " + AppVersion.Current, 28f, SoftInk, alignment: TextAnchor.MiddleRight);
    }

    /// <summary>An icon on a round tinted tile, for rows of settings.</summary>
    private void IconTile(Transform parent, string name, Vector2 position, string icon)
    {
        var tile = UiFactory.Image(_scene, name, parent, position, new Vector2(140f, 140f), null, Color.Hex(0xE3F1FB));
        // Half the tile's 140-unit side, which makes it a circle.
        tile.cornerRadius = 70f;
        tile.raycastTarget = false;
        var img = UiFactory.Image(_scene, "Icon", tile.transform, Vector2.Zero, new Vector2(90f, 90f), Sprite(icon, IconSize, IconSize));
        img.raycastTarget = false;
        img.preserveAspect = true;
    }
}
