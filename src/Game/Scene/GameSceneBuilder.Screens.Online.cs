/*
 * Builds the screens for playing online and connects them to a single OnlineMenu component, which
 * receives the clicks and holds references to the fields, texts and rows it has to read or change.
 * The host, join and LAN cards sit on one panel, while the wait card is a separate panel directly
 * under the canvas. The home and mode selection panels must be built first: the menu copies both
 * references, and the button that leads here is added to the mode selection panel at the end.
 */
using TugOfWool.Engine.UI;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

// The online panel: host a family, join by address, by room code, or a game heard on the LAN; and its wait card.
public sealed partial class GameSceneBuilder
{
    /// <summary>Rows of games heard on the LAN the panel lists at once.</summary>
    public const int LanRows = 3;

    private void BuildOnlinePanel()
    {
        // The menu sits on its own object under the root, not on the panel, so hiding the panel
        // does not deactivate it. It also serves the wait card and a button on another panel.
        var menuObj = new GameObject(_scene, "OnlineMenu", _refs.Root.transform);
        var menu = menuObj.AddComponent<OnlineMenu>();
        _refs.OnlineMenu = menu;
        menu.homePanel = _ui.homePanel;
        menu.selectModePanel = _ui.selectModePanel;

        var panel = Panel("onlinePanel", Sky);
        menu.onlinePanel = panel;
        _ui.onlinePanel = panel;
        var t = panel.transform;
        Hills(t);
        RoundIcon(t, "BackButton", new Vector2(-430f, 810f), 130f, Color.white, "icon_back", menu, nameof(OnlineMenu.OnOnlineBack));
        Label(t, "Header", new Vector2(60f, 810f), new Vector2(760f, 120f), "Play online", 80f, Ink, bold: true);

        var host = Card(t, "HostCard", new Vector2(0f, 470f), new Vector2(960f, 420f)).transform;
        Label(host, "Title", new Vector2(0f, 150f), new Vector2(880f, 80f), "Host a game", 60f, Ink, bold: true);
        for (int i = 0; i < Modes.Length; i++)
        {
            // Fills a two-by-two grid: indexes 0 and 1 go left and right at y = 30, 2 and 3 at y =
            // -120. Index 4 would land exactly on index 2, so a fifth mode needs another row.
            float x = (i % 2 == 0) ? -225f : 225f;
            float y = (i < 2) ? 30f : -120f;
            // The index i is handed to OnOnlineHost as its argument, so it must keep meaning the
            // position in Modes.
            Pill(host, "Host" + Modes[i].Name.Replace(" ", string.Empty, StringComparison.Ordinal), new Vector2(x, y), new Vector2(420f, 120f), Color.Hex(Modes[i].Color), Modes[i].Name, null, menu, nameof(OnlineMenu.OnOnlineHost), i, fontSize: 50f);
        }

        var join = Card(t, "JoinCard", new Vector2(0f, 10f), new Vector2(960f, 440f)).transform;
        Label(join, "Title", new Vector2(0f, 160f), new Vector2(880f, 80f), "Join a game", 60f, Ink, bold: true);
        menu.onlineAddressField = TextField(join, "onlineAddressField", new Vector2(-130f, 50f), new Vector2(620f, 110f), "address:port", 64);
        Pill(join, "JoinButton", new Vector2(325f, 50f), new Vector2(250f, 110f), Go, "Join", null, menu, nameof(OnlineMenu.OnOnlineJoin), fontSize: 50f);
        // The limit comes from the relay protocol's constant, so the field follows if the
        // permitted code length changes.
        menu.onlineRoomField = TextField(join, "onlineRoomField", new Vector2(-130f, -90f), new Vector2(620f, 110f), "room code", Online.RelayProtocol.MaxRoomCode);
        Pill(join, "JoinRoomButton", new Vector2(325f, -90f), new Vector2(250f, 110f), Calm, "Join room", null, menu, nameof(OnlineMenu.OnOnlineJoinRoom), fontSize: 44f);
        menu.roomNote = Label(join, "RoomNote", new Vector2(0f, -180f), new Vector2(900f, 50f), string.Empty, 32f, SoftInk);

        var lan = Card(t, "LanCard", new Vector2(0f, -490f), new Vector2(960f, 460f)).transform;
        Label(lan, "Title", new Vector2(0f, 170f), new Vector2(880f, 80f), "Games on your network", 56f, Ink, bold: true);
        // Starts visible while the rows start hidden, which matches an empty list. It shares their
        // space, so the two should not show together.
        menu.lanEmptyText = Label(lan, "Empty", new Vector2(0f, 0f), new Vector2(880f, 70f), "Listening for games…", 42f, SoftInk);
        // Both arrays run in parallel: entry i is the button and the caption of the same row, and
        // i is also what a click passes to OnOnlineJoinLan.
        menu.lanRows = new Button[LanRows];
        menu.lanRowTexts = new Text[LanRows];
        for (int i = 0; i < LanRows; i++)
        {
            // Object names count from 1 (LanGame1 to LanGame3), but the argument passed counts
            // from 0. The rows sit at y = 60, -65 and -190.
            var row = Pill(lan, "LanGame" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, 60f - (i * 125f)), new Vector2(880f, 110f), Calm, "-", null, menu, nameof(OnlineMenu.OnOnlineJoinLan), i, fontSize: 42f);
            menu.lanRows[i] = row;
            menu.lanRowTexts[i] = row.GetComponentInChildren<Text>(includeInactive: true)!;
            row.gameObject.SetActive(false);
        }

        // The wait card lies over home too: it also tells why a match ended early.
        var wait = UiFactory.Fill(_scene, "onlineWaitPanel", _refs.UICanvas.transform);
        // No show or hide callbacks are needed for this backdrop: it stays enabled and disappears
        // with the inactive panel.
        wait.AddComponent<Image>().color = Dim;
        AddPanelClips(wait);
        wait.SetActive(false);
        _refs.Panels.Add(wait);
        menu.onlineWaitPanel = wait;
        var card = Card(wait.transform, "Card", Vector2.Zero, new Vector2(900f, 700f)).transform;
        menu.waitStatusText = Label(card, "Status", new Vector2(0f, 200f), new Vector2(840f, 200f), string.Empty, 60f, Ink, bold: true);
        menu.waitAddressText = Label(card, "Address", new Vector2(0f, 40f), new Vector2(840f, 80f), string.Empty, 48f, SoftInk);
        menu.waitRoomText = Label(card, "Room", new Vector2(0f, -60f), new Vector2(840f, 80f), string.Empty, 54f, Ink, bold: true);
        var cancel = Pill(card, "CancelButton", new Vector2(0f, -230f), new Vector2(440f, 140f), Warm, "Cancel", null, menu, nameof(OnlineMenu.OnOnlineCancel), fontSize: 60f);
        // The caption is kept apart from the button so that the menu can reach its text directly.
        menu.waitButtonText = cancel.GetComponentInChildren<Text>(includeInactive: true)!;

        // Next to the modes, under their cards.
        Pill(_ui.selectModePanel.transform, "OnlineButton", new Vector2(0f, -830f), new Vector2(600f, 140f), Night, "Online", null, menu, nameof(OnlineMenu.OnOnline), fontSize: 60f);
    }

    /// <summary>A one-line text field with a grey placeholder.</summary>
    private InputField TextField(Transform parent, string name, Vector2 position, Vector2 size, string placeholderText, int limit)
    {
        // NameField supplies the field and its placeholder; the limit and hint are then
        // overwritten, so they must be set after the call. The placeholder is assumed to exist,
        // and a NameField without one would fail here.
        var field = NameField(parent, name, position, size);
        field.characterLimit = limit;
        field.placeholder!.text = placeholderText;
        return field;
    }
}
