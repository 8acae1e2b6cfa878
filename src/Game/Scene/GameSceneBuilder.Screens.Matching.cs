using TugOfWool.Engine.UI;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

// The one-player matching screen and the two-player set-up screen.
public sealed partial class GameSceneBuilder
{
    private const int ReelCount = 16;
    private const float ReelSpacing = 235f;

    /// <summary>
    /// Where the reel's first image starts. The reel moves about 5000 units before the draw at 1 s and wraps every
    /// 3760, so this image is then about 900 below the slot: the first image below 0 at the draw, well inside the
    /// 2350 the opponent's slide can cover. A draw up to 0.28 s early or 0.17 s late still lands inside it.
    /// </summary>
    private const float ReelFirstY = -2140f;

    private const float AvatarSize = 240f;
    private const float FrameSize = 284f;

    private void BuildMatchingPanel()
    {
        var panel = Panel("matchingPanel", Night);
        _ui.matchingPanel = panel;
        var t = panel.transform;
        var m = panel.AddComponent<MatchingScreenManager>();
        _refs.MatchingScreenManager = m;

        RoundIcon(t, "BackButton", new Vector2(-430f, 810f), 130f, Color.white, "icon_back", _ui, nameof(UIManager.OnBackMatchingScreen));
        m.ModeImage = ModeImage(t, new Vector2(0f, 690f));

        SlotTile(t, "PlayerFrame", new Vector2(0f, 390f));
        m.mainPlayerImage = Avatar(t, "mainPlayerImage", new Vector2(0f, 390f), AvatarSize, 0);
        m.playerNameText = Label(t, "playerNameText", new Vector2(0f, 190f), new Vector2(900f, 80f), "Player", 62f, Color.white, bold: true);

        // The opponent slot: the reel and the drawn avatar share its coordinates, centred on the slot's window.
        SlotTile(t, "OpponentFrame", new Vector2(0f, -260f));
        var slot = UiFactory.Node(_scene, "OpponentSlot", t, new Vector2(0f, -260f), new Vector2(AvatarSize, AvatarSize));
        var reel = new RectTransform[ReelCount];
        var starts = new Vector2[ReelCount];
        var pictures = new Image[ReelCount + 1];
        for (int i = 0; i < ReelCount; i++)
        {
            float y = ReelFirstY - i * ReelSpacing;
            if (y <= 250f - 3760f)
            {
                y += 3760f;
            }

            // Every reel picture differs from its neighbours.
            var img = Avatar(slot.transform, "ReelImage" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, y), AvatarSize, (i * 7) % 15);
            reel[i] = img.rectTransform!;
            starts[i] = new Vector2(0f, y);
            pictures[i] = img;
        }

        m.imagesForMatching = reel;
        m.mainOpponentImage = Avatar(slot.transform, "mainOpponentImage", new Vector2(0f, -400f), AvatarSize, 1);
        pictures[ReelCount] = m.mainOpponentImage;
        var look = slot.AddComponent<MatchingReel>();
        look.reel = reel;
        look.startPositions = starts;
        look.pictures = pictures;

        // Backdrop-coloured covers above and below the window: pictures show only while they pass through it.
        float edge = FrameSize * 0.5f;
        float reach = look.fadeRadius + AvatarSize * 0.5f - edge;
        for (int side = -1; side <= 1; side += 2)
        {
            var cover = UiFactory.Image(_scene, side < 0 ? "CoverBelow" : "CoverAbove", slot.transform, new Vector2(0f, side * (edge + reach * 0.5f)), new Vector2(FrameSize + 40f, reach), null, Night);
            cover.raycastTarget = false;
        }

        var vs = Label(t, "VsText", new Vector2(0f, 50f), new Vector2(400f, 140f), "VS", 120f, Sun, bold: true);
        vs.outline = true;

        m.opponentText = Label(t, "opponentText", new Vector2(0f, -470f), new Vector2(900f, 80f), "Matching...", 62f, Color.white, bold: true);
        m.updateText = Label(t, "updateText", new Vector2(0f, -620f), new Vector2(1000f, 70f), "WAITING FOR OPPONENT.", 46f, Color.Hex(0xDCE8F7), bold: true);
        var letsGo = Label(t, "letsGoText", new Vector2(0f, -630f), new Vector2(900f, 130f), "LET'S GO!", 100f, Sun, bold: true);
        letsGo.outline = true;
        letsGo.gameObject.SetActive(false);
        m.letsGoText = letsGo.gameObject;
    }

    /// <summary>A white rounded tile: the window an avatar shows in on the matching screen.</summary>
    private void SlotTile(Transform parent, string name, Vector2 position)
    {
        var tile = UiFactory.Image(_scene, name, parent, position, new Vector2(FrameSize, FrameSize), null, Color.white);
        tile.cornerRadius = 56f;
        tile.raycastTarget = false;
    }

    private Image ModeImage(Transform parent, Vector2 position)
    {
        var img = UiFactory.Image(_scene, "ModeImage", parent, position, new Vector2(720f, 170f), Sprite("mode_normal", 720f, 170f));
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    private void BuildTwoPlayerPanel()
    {
        var panel = Panel("matchingPlayerVsPlayerPanel", Night);
        _ui.matchingPlayerVsPlayerPanel = panel;
        var t = panel.transform;
        var m = panel.AddComponent<MatchingPlayerVSPlayer>();
        _refs.MatchingPlayerVSPlayer = m;

        m.backBtn = RoundIcon(t, "backBtn", new Vector2(-430f, 810f), 130f, Color.white, "icon_back", m, nameof(MatchingPlayerVSPlayer.Onback)).gameObject;
        m.ModeImage = ModeImage(t, new Vector2(0f, 690f));

        // The second player takes the top of the screen, so their card is on top.
        var top = PlayerCard(t, "SecondPlayerCard", new Vector2(0f, 340f), "Player 2", "enemyInput", isPlayer: false, m);
        m.opponentImage = top.Avatar;
        m.enemyInput = top.Field;
        m.invalidInputEnemy = top.Mark;
        m.emptyNameEnemy = top.Message;
        var vs = Label(t, "VsText", new Vector2(0f, 60f), new Vector2(400f, 120f), "VS", 100f, Sun, bold: true);
        vs.outline = true;
        var bottom = PlayerCard(t, "PlayerCard", new Vector2(0f, -220f), "Player 1", "playerInput", isPlayer: true, m);
        m.playerImage = bottom.Avatar;
        m.playerInput = bottom.Field;
        m.invalidInputPlayer = bottom.Mark;
        m.emptyNamePlayer = bottom.Message;

        Pill(t, "ReadyButton", new Vector2(0f, -620f), new Vector2(520f, 170f), Go, "READY", null, m, nameof(MatchingPlayerVSPlayer.OnClickReady), fontSize: 76f);

        // Last child, so the open picker lies over both cards.
        var strip = AvatarStrip(t, "scrollImageSelect", 60f, m, nameof(MatchingPlayerVSPlayer.OnSelectImage));
        m.scrollImageSelect = strip.GetComponent<RectTransform>()!;
    }

    private readonly record struct CardParts(Image Avatar, InputField Field, GameObject Mark, GameObject Message);

    private CardParts PlayerCard(Transform parent, string name, Vector2 position, string title, string fieldName, bool isPlayer, MatchingPlayerVSPlayer m)
    {
        var card = Card(parent, name, position, new Vector2(960f, 400f)).transform;
        AvatarFrame(card, "Frame", new Vector2(-300f, 0f), 270f);
        var avatar = Avatar(card, isPlayer ? "playerImage" : "opponentImage", new Vector2(-300f, 0f), 230f, 0);
        RoundIcon(card, "EditImage", new Vector2(-205f, -110f), 96f, Color.Hex(0xF5A623), "icon_edit", m, nameof(MatchingPlayerVSPlayer.OnClickEditImage), isPlayer);
        Label(card, "Title", new Vector2(120f, 105f), new Vector2(520f, 70f), title, 50f, Ink, bold: true, alignment: TextAnchor.MiddleLeft);
        var field = NameField(card, fieldName, new Vector2(120f, -20f), new Vector2(520f, 124f));
        var mark = UiFactory.Image(_scene, isPlayer ? "invalidInputPlayer" : "invalidInputEnemy", card, new Vector2(425f, -20f), new Vector2(76f, 76f), Sprite("mark_invalid", 80f, 80f));
        mark.raycastTarget = false;
        mark.gameObject.SetActive(false);

        // The mark alone is easy to miss: a line in words under the field says what is wanted.
        var message = UiFactory.Image(_scene, isPlayer ? "emptyNamePlayer" : "emptyNameEnemy", card, new Vector2(120f, -130f), new Vector2(520f, 64f), null, Stop);
        message.cornerRadius = 32f;
        message.raycastTarget = false;
        Label(message.transform, "Text", Vector2.Zero, new Vector2(500f, 64f), "Type a name to play", 40f, Color.white, bold: true).raycastTarget = false;
        message.gameObject.SetActive(false);
        return new CardParts(avatar, field, mark.gameObject, message.gameObject);
    }
}
