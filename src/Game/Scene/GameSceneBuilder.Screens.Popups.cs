/*
 * Builds the win pop-up, the profile editor and the statistics screen as trees of UI nodes, with
 * placeholder texts and first pictures in place. BuildScreens calls the three Build methods after
 * it has created _ui, and their place in that sequence sets how the panels stack. Each starts from
 * a hidden panel made by Panel, parents its pieces to it, and stores those that change later on
 * _ui or on the StatisticsScreen component. Within a panel, later siblings draw over earlier ones,
 * so moving a line can change what covers what. Buttons are bound by handler name.
 */
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

// The result, the profile editor and the statistics screen.
public sealed partial class GameSceneBuilder
{
    /// <summary>
    /// Assembles the pop-up in its winning look: each Decor picture takes element 0 of its pair,
    /// and the losing versions wait in the lists on _ui.
    /// </summary>
    private void BuildWinPanel()
    {
        var panel = Panel("WinPanel", new Color(0f, 0f, 0f, 0.6f));
        _ui.WinPanel = panel;
        var t = panel.transform;

        // Element 0 of every picture list is the player's win, element 1 the opponent's.
        _ui.rotator = Pair("rays", 1500f, 1500f);
        _ui.bgPopup = Pair("popup", 920f, 1180f);
        _ui.crown = Pair("crown", 300f, 220f);
        _ui.papudi1 = Pair("deco1", 140f, 140f);
        _ui.papudi2 = Pair("deco2", 140f, 140f);
        _ui.papudi3 = Pair("deco3", 140f, 140f);
        _ui.papudi4 = Pair("deco4", 140f, 140f);

        // The rays hang on the panel and not on the pop-up frame, so they lie behind the frame and
        // their rotation does not turn it.
        _ui.rotatorBgWin = Decor(t, "rotatorBgWin", new Vector2(0f, 120f), new Vector2(1500f, 1500f), _ui.rotator[0]);
        _ui.rotatorBgWin.gameObject.AddComponent<RotateObject>().rotateSpeed = 18f;
        _ui.BgPopUpWin = Decor(t, "BgPopUpWin", Vector2.Zero, new Vector2(920f, 1180f), _ui.bgPopup[0]);
        // From here on, positions count from the centre of the frame. The crown at y 590 is half
        // of the frame's 1180, so it straddles the top edge.
        var popup = _ui.BgPopUpWin.transform;
        _ui.crownWin = Decor(popup, "crownWin", new Vector2(0f, 590f), new Vector2(300f, 220f), _ui.crown[0]);
        _ui.papudi1Win = Decor(popup, "papudi1Win", new Vector2(-400f, 480f), new Vector2(130f, 130f), _ui.papudi1[0]);
        _ui.papudi2Win = Decor(popup, "papudi2Win", new Vector2(400f, 480f), new Vector2(130f, 130f), _ui.papudi2[0]);
        _ui.papudi3Win = Decor(popup, "papudi3Win", new Vector2(-430f, -530f), new Vector2(120f, 120f), _ui.papudi3[0]);
        _ui.papudi4Win = Decor(popup, "papudi4Win", new Vector2(430f, -530f), new Vector2(120f, 120f), _ui.papudi4[0]);

        // The shine sits behind the winner: the avatars are at x = -280 and 280 in this row, which is drawn at
        // 0.8 of its size so both fit inside the pop-up's frame.
        var rowObj = UiFactory.Node(_scene, "Avatars", popup, new Vector2(0f, 110f), new Vector2(1000f, 460f));
        // The scale applies to the children's positions too: an avatar at x 280 lands 224 from the
        // frame's centre. The name boxes reach 280 + 240 = 520 in the row, which becomes 416 and
        // stays inside the frame's half width of 460.
        rowObj.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var row = rowObj.transform;
        // A warm glow behind the winner's avatar.
        _ui.bgShinePlayer = UiFactory.Image(_scene, "bgShinePlayer", row, new Vector2(-280f, 0f), new Vector2(366f, 366f), null, Color.Hex(0xFFC93C, 0.9f));
        // Half of the side, which turns the square into a circle; change it together with the
        // size.
        _ui.bgShinePlayer.cornerRadius = 183f;
        _ui.bgShinePlayer.raycastTarget = false;
        AvatarFrame(row, "PlayerFrame", new Vector2(-280f, 0f), 306f);
        // Avatars 0 and 1 are only starting pictures. The 270 picture in the 306 ring leaves a
        // white border of 18.
        _ui.playerMainWinImg = Avatar(row, "playerMainWinImg", new Vector2(-280f, 0f), 270f, 0);
        AvatarFrame(row, "EnemyFrame", new Vector2(280f, 0f), 306f);
        _ui.EnemyMainWinImg = Avatar(row, "EnemyMainWinImg", new Vector2(280f, 0f), 270f, 1);
        Label(row, "VsText", Vector2.Zero, new Vector2(200f, 110f), "VS", 84f, Ink, bold: true);
        _ui.nameTextPlayer = Label(row, "nameTextPlayer", new Vector2(-280f, -210f), new Vector2(480f, 84f), "Player", 62f, Ink, bold: true);
        _ui.nameTextEnemy = Label(row, "nameTextEnemy", new Vector2(280f, -210f), new Vector2(480f, 84f), string.Empty, 62f, Ink, bold: true);

        // The caption goes over the winner's shine.
        _ui.textWinPlayer = Decor(popup, "textWinPlayer", new Vector2(0f, 370f), new Vector2(720f, 170f), Sprite("caption_win", 720f, 170f));
        _ui.textWinEnemy = Decor(popup, "textWinEnemy", new Vector2(0f, 370f), new Vector2(720f, 170f), Sprite("caption_lose", 720f, 170f));
        _ui.textWinEnemy.gameObject.SetActive(false);
        var named = Label(popup, "winnerNameCaption", new Vector2(0f, 370f), new Vector2(760f, 150f), string.Empty, 96f, Sun, bold: true);
        named.outline = true;
        named.raycastTarget = false;
        named.gameObject.SetActive(false);
        _ui.winnerNameCaption = named;

        Label(popup, "ScoreLabel", new Vector2(0f, -175f), new Vector2(600f, 60f), "Score", 44f, SoftInk, bold: true);
        _ui.ratioTextWin = Label(popup, "ratioTextWin", new Vector2(0f, -260f), new Vector2(600f, 110f), "0 / 0", 96f, Ink, bold: true);

        // The two buttons are 340 wide with centres 370 apart, which leaves a gap of 30 between
        // them.
        Pill(popup, "HomeButton", new Vector2(-185f, -440f), new Vector2(340f, 140f), Warm, "Home", "icon_home", _ui, nameof(UIManager.OnHome), fontSize: 50f);
        Pill(popup, "RestartButton", new Vector2(185f, -440f), new Vector2(340f, 140f), Go, "Restart", "icon_restart", _ui, nameof(UIManager.OnRestart), fontSize: 50f);
    }

    /// <summary>
    /// Pair("crown", ...) loads "crown_win" and then "crown_lose". The order matters because the
    /// pictures are picked by index.
    /// </summary>
    private List<Sprite> Pair(string stem, float w, float h) => new() { Sprite(stem + "_win", w, h), Sprite(stem + "_lose", w, h) };

    /// <summary>
    /// A picture that takes no presses, so it can overlap a button without blocking it. It keeps
    /// its proportions inside the given size.
    /// </summary>
    private Image Decor(Transform parent, string name, Vector2 position, Vector2 size, Sprite sprite)
    {
        var img = UiFactory.Image(_scene, name, parent, position, size, sprite);
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>
    /// Stores on _ui the pieces that change while editing: avatar, name field, the two sex buttons
    /// and the picker. The editor starts drawn with Boy chosen.
    /// </summary>
    private void BuildEditProfilePanel()
    {
        var panel = Panel("EditProfilePanel", Dim);
        _ui.EditProfilePanel = panel;
        var card = Card(panel.transform, "Card", Vector2.Zero, new Vector2(900f, 1260f)).transform;
        Label(card, "Title", new Vector2(0f, 545f), new Vector2(800f, 110f), "Profile", 88f, Ink, bold: true);

        AvatarFrame(card, "AvatarFrame", new Vector2(0f, 330f), 296f, Color.Hex(0xE3F1FB));
        // Made directly and not through Avatar, because Avatar switches off raycastTarget and this
        // picture has to take presses as a button.
        var avatar = UiFactory.Image(_scene, "playerMainImageSetting", card, new Vector2(0f, 330f), new Vector2(262f, 262f), AvatarSprite(0));
        avatar.preserveAspect = true;
        var pick = avatar.gameObject.AddComponent<Button>();
        pick.targetGraphic = avatar;
        pick.Bind(_ui, nameof(UIManager.OnClickPickImage));
        _ui.playerMainImageSetting = avatar;
        // The badge is a child of the avatar, so it moves with it. Neither it nor the pencil takes
        // presses, so a press there still reaches the avatar's button.
        var badge = UiFactory.Image(_scene, "EditBadge", avatar.transform, new Vector2(100f, -95f), new Vector2(90f, 90f), null, Color.Hex(0xF5A623));
        badge.cornerRadius = 45f;
        badge.raycastTarget = false;
        var pencil = UiFactory.Image(_scene, "Icon", badge.transform, Vector2.Zero, new Vector2(60f, 60f), Sprite("icon_edit", IconSize, IconSize));
        pencil.raycastTarget = false;
        pencil.preserveAspect = true;

        Label(card, "NameLabel", new Vector2(0f, 110f), new Vector2(660f, 60f), "Your name", 44f, SoftInk, bold: true);
        _ui.nameInput = NameField(card, "nameInput", new Vector2(0f, 0f), new Vector2(660f, 124f));
        _ui.nameInput.BindValueChanged(_ui, nameof(UIManager.OnNameChange));

        // All four looks stay on _ui so a button can change its sprite without loading it again.
        // The first sprites given below must agree with each other: one selected, one not.
        _ui.maleSelect = Sprite("male_sel", 200f, 200f);
        _ui.maleDis = Sprite("male_dis", 200f, 200f);
        _ui.femaleSelect = Sprite("female_sel", 200f, 200f);
        _ui.femaleDis = Sprite("female_dis", 200f, 200f);
        _ui.maleImg = SexButton(card, "maleImg", new Vector2(-150f, -215f), _ui.maleSelect, nameof(UIManager.OnEditProfileMale));
        _ui.femaleImg = SexButton(card, "femaleImg", new Vector2(150f, -215f), _ui.femaleDis, nameof(UIManager.OnEditProfileFemale));
        Label(card, "BoyLabel", new Vector2(-150f, -345f), new Vector2(240f, 60f), "Boy", 44f, Ink, bold: true);
        Label(card, "GirlLabel", new Vector2(150f, -345f), new Vector2(240f, 60f), "Girl", 44f, Ink, bold: true);

        Pill(card, "SaveButton", new Vector2(-190f, -510f), new Vector2(330f, 140f), Go, "Save", null, _ui, nameof(UIManager.OnSaveEditProfile), fontSize: 60f);
        Pill(card, "BackButton", new Vector2(190f, -510f), new Vector2(330f, 140f), Calm, "Back", null, _ui, nameof(UIManager.OnBackEditProfile), fontSize: 60f);

        // The picker: a full-screen dim over the editor (it lets presses through, so Save and Back still work)
        // whose first child is the avatar grid that opens to a height of 280.
        var picker = UiFactory.Fill(_scene, "SelectProfileScreen", panel.transform);
        // The dim starts disabled and fully transparent, so the picker can exist in the tree
        // without showing.
        var dim = picker.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0f);
        dim.raycastTarget = false;
        dim.enabled = false;
        // The strip is centred on y 330, the same height as the avatar, and starts with no height.
        // Open to 280 it covers y 190 to 470, between the title, which ends at 490, and the name
        // label, which starts at 140. Each button passes its avatar index, 0 to 14, to the
        // handler.
        AvatarStrip(picker.transform, "AvatarGrid", 330f, _ui, nameof(UIManager.OnSelectCurrentProfile));
        _ui.SelectProfileScreen = picker;
    }

    /// <summary>
    /// Returns the image and not the button, since the look is changed through the sprite. The
    /// handler must be the name of a method on _ui.
    /// </summary>
    private Image SexButton(Transform parent, string name, Vector2 position, Sprite look, string handler)
    {
        var img = UiFactory.Image(_scene, name, parent, position, new Vector2(200f, 200f), look);
        img.preserveAspect = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.Bind(_ui, handler);
        return img;
    }

    /// <summary>
    /// The StatisticsScreen component sits on the panel itself and receives the three value
    /// columns. Back is bound to that component, unlike the buttons of the other two panels, which
    /// go to _ui.
    /// </summary>
    private void BuildStatisticsPanel()
    {
        var panel = Panel("statisticksPanel", Dim);
        _ui.statisticksPanel = panel;
        var stats = panel.AddComponent<StatisticsScreen>();
        _refs.StatisticsScreen = stats;
        var card = Card(panel.transform, "Card", Vector2.Zero, new Vector2(960f, 1060f)).transform;
        Label(card, "Title", new Vector2(0f, 420f), new Vector2(880f, 120f), "Statistics", 88f, Ink, bold: true);

        // The headings and the value columns read the same x values, so moving a column here moves
        // both.
        float[] columnX = { 70f, 240f, 400f };
        string[] heads = { "Played", "Won", "Lost" };
        for (int i = 0; i < 3; i++)
        {
            Label(card, heads[i] + "Head", new Vector2(columnX[i], 285f), new Vector2(170f, 60f), heads[i], 40f, SoftInk, bold: true);
        }

        // Rows top to bottom in the family order of the records: Normal, Quick Match, Rescue, Crazy.
        float[] rowY = { 165f, 45f, -75f, -195f };
        // rowY must have an entry for each mode: with four heights, a fifth mode would run past
        // the end of the array. A new height also gives every value column another label.
        for (int r = 0; r < Modes.Length; r++)
        {
            Label(card, "Mode" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(-250f, rowY[r]), new Vector2(380f, 90f), Modes[r].Name, 48f, Color.Hex(Modes[r].Color), bold: true, alignment: TextAnchor.MiddleLeft);
            if (r > 0)
            {
                var line = UiFactory.Image(_scene, "Rule" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), card, new Vector2(0f, rowY[r] + 60f), new Vector2(860f, 4f), null, Color.Hex(0xE5E0D4));
                line.raycastTarget = false;
            }
        }

        // The screen gets the column objects and not single labels, so the order of the children
        // inside a column is the order of the rows.
        stats.textPlayed = StatColumn(card, "textPlayed", columnX[0], rowY);
        stats.textWon = StatColumn(card, "textWon", columnX[1], rowY);
        stats.textLost = StatColumn(card, "textLoose", columnX[2], rowY);
        Pill(card, "BackButton", new Vector2(0f, -400f), new Vector2(440f, 140f), Calm, "Back", null, stats, nameof(StatisticsScreen.Back), fontSize: 60f);
    }

    /// <summary>A column of the statistics grid: exactly four labels, one per family.</summary>
    private GameObject StatColumn(Transform parent, string name, float x, float[] rowY)
    {
        // The column node stays at y 0, so a height from rowY means the same place inside it as on
        // the card, and the numbers line up with the mode names.
        var col = UiFactory.Node(_scene, name, parent, new Vector2(x, 0f), new Vector2(170f, 500f));
        for (int r = 0; r < rowY.Length; r++)
        {
            Label(col.transform, "Value" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, rowY[r]), new Vector2(170f, 90f), "0", 58f, Ink, bold: true);
        }

        return col;
    }
}
