/*
 * Builds the three-page "How to play" card, the button that opens it and the key hints over the
 * play panel. BuildHowToPlay makes the card's parts and hands them to HowToPlayCard, whose
 * handlers the buttons call; BuildKeyHints does the same for StartKeyHints, with its chips left
 * inactive. The page methods share HelpPage for the text and PagePicture for the picture area.
 * Order matters: HelpButton binds to the card BuildHowToPlay stored, and BuildKeyHints copies the
 * lanes that Roads holds at that moment.
 */
using TugOfWool.Engine.UI;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

// The "How to play" card and the key hints shown on the field before play starts.
public sealed partial class GameSceneBuilder
{
    private static readonly Color Sand = Color.Hex(0xF3D9A4);

    /// <summary>
    /// Null until BuildHowToPlay has run, so HelpButton must come after it or it would bind to
    /// nothing.
    /// </summary>
    private HowToPlayCard _howToPlay = null!;

    private void BuildHowToPlay()
    {
        // The holder stays active so the card can open itself; the panel under it is what shows.
        var holder = UiFactory.Fill(_scene, "HowToPlay", _refs.UICanvas.transform);
        var card = holder.AddComponent<HowToPlayCard>();
        _howToPlay = card;
        _refs.HowToPlay = card;

        // This is the node that gets hidden at the end of the method; the holder above it carries
        // the component and is left active.
        var panel = UiFactory.Fill(_scene, "howToPlayPanel", holder.transform);
        var dim = panel.AddComponent<Image>();
        dim.color = Dim;
        UiAnimations.EnsureGroup(panel).catchesWholeRect = true;
        panel.AddComponent<Animator>().AddClip(UiAnimations.EnableTrigger, UiAnimations.PanelShow());
        card.panel = panel;

        var box = Card(panel.transform, "Card", Vector2.Zero, new Vector2(940f, 1500f)).transform;
        Label(box, "Title", new Vector2(-40f, 650f), new Vector2(700f, 110f), "How to play", 76f, Ink, bold: true);
        UiFactory.Button(_scene, "CloseButton", box, new Vector2(385f, 650f), new Vector2(110f, 110f), null, Stop, "X", 60f)
            .Bind(card, nameof(HowToPlayCard.OnHowToPlayClose));

        // The pages lie on top of each other in the same place, and they are added in reading
        // order. Their number has to agree with the "1 / 3" the label starts with.
        card.pages.Add(SendSheepPage(box));
        card.pages.Add(HeavierPage(box));
        card.pages.Add(ModesAndKeysPage(box));

        card.pageNumber = Label(box, "PageNumber", new Vector2(0f, -505f), new Vector2(300f, 60f), "1 / 3", 42f, SoftInk, bold: true);
        card.backButton = Pill(box, "BackButton", new Vector2(-225f, -630f), new Vector2(380f, 130f), Calm, "Back", null, card, nameof(HowToPlayCard.OnHowToPlayBack), fontSize: 54f).gameObject;
        // Next and Done have the same position and size, so only one of them may show at a time.
        // Done calls the same close handler as the X button.
        card.nextButton = Pill(box, "NextButton", new Vector2(225f, -630f), new Vector2(380f, 130f), Go, "Next", null, card, nameof(HowToPlayCard.OnHowToPlayNext), fontSize: 54f).gameObject;
        card.doneButton = Pill(box, "DoneButton", new Vector2(225f, -630f), new Vector2(380f, 130f), Go, "Got it!", null, card, nameof(HowToPlayCard.OnHowToPlayClose), fontSize: 54f).gameObject;
        // Hidden last, once the pages and buttons are in place, so the card starts closed.
        panel.SetActive(false);
    }

    /// <summary>The page's own node: a heading and a short text under its picture.</summary>
    private Transform HelpPage(Transform card, string name, string heading, string body)
    {
        // The node is as large as the card and centred on it, so positions on a page use the
        // card's own coordinates. The picture spans y 120 to 540, the heading is centred at 10,
        // and the body ends at -405, clear of the page number, whose top is at -475.
        var page = UiFactory.Node(_scene, name, card, Vector2.Zero, new Vector2(940f, 1500f)).transform;
        Label(page, "Heading", new Vector2(0f, 10f), new Vector2(860f, 90f), heading, 64f, Warm, bold: true);
        var text = Label(page, "Body", new Vector2(0f, -215f), new Vector2(820f, 380f), body, 44f, Ink);
        text.raycastTarget = false;
        return page;
    }

    /// <summary>The picture area at the top of a page, on a patch of meadow when asked.</summary>
    private Transform PagePicture(Transform page, bool meadow)
    {
        var area = UiFactory.Node(_scene, "Picture", page, new Vector2(0f, 330f), new Vector2(860f, 420f)).transform;
        if (meadow)
        {
            var grass = UiFactory.Image(_scene, "Meadow", area, Vector2.Zero, new Vector2(860f, 420f), null, Color.Hex(0x9ADB76));
            grass.cornerRadius = 36f;
            grass.raycastTarget = false;
        }

        return area;
    }

    private GameObject SendSheepPage(Transform card)
    {
        var page = HelpPage(card, "SendSheepPage", "Send your sheep",
            "Tap a lane, or press its key 1 to 5, to send the sheep at the front of your queue. "
            + "It is ready once its ring is full. A sheep that reaches the far pen takes life from that side.");

        // A lane with a sheep on its way up, the hand that sends it, and the keys under the lanes.
        var scene = PagePicture(page, meadow: true);
        for (int i = 0; i < 5; i++)
        {
            // Centres run -300, -150, 0, 150, 300. With lanes 110 wide that leaves gaps of 40, and
            // each key chip uses its lane's x, so it stays centred below it.
            float x = -300f + i * 150f;
            var lane = UiFactory.Image(_scene, "Lane" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), scene, new Vector2(x, 30f), new Vector2(110f, 330f), null, Sand);
            lane.cornerRadius = 20f;
            lane.raycastTarget = false;
            KeyChip(scene, "Key" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(x, -165f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64f);
        }

        // At x -150 the sheep stands on the second lane, and the hand below it is only 30 to the
        // right; moving the lanes means moving both.
        Decor(scene, "Sheep", new Vector2(-150f, 90f), new Vector2(170f, 170f), Sprite("black2", 256f, 256f));
        Decor(scene, "Hand", new Vector2(-120f, -60f), new Vector2(170f, 170f), Sprite("hand", 200f, 200f));
        return page.gameObject;
    }

    private GameObject HeavierPage(Transform card)
    {
        var page = HelpPage(card, "HeavierPage", "Heavier pushes",
            "Sheep that meet on a lane push as one column. The side with more weight on that lane pushes it "
            + "toward the other pen. Bigger sheep are heavier: the number on a sheep is its class, 1 to 4.");

        var scene = PagePicture(page, meadow: true);

        // The four classes side by side, each bigger than the last.
        float[] sizes = { 90f, 115f, 145f, 185f };
        float x = -360f;
        for (int i = 0; i < 4; i++)
        {
            // Half a size plus 10 is added before and after each sheep, so neighbours are 20 apart
            // whatever their sizes. The centres come out at -305, -182.5, -32.5 and 152.5, and x
            // ends at 255, just short of the lane picture that begins at 275.
            x += sizes[i] * 0.5f + 10f;
            string cls = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The y offset puts the lower edges on one line: 60 - 47.5 - 45 for the smallest and
            // 60 - 92.5 for the biggest both give -32.5.
            Decor(scene, "Class" + cls, new Vector2(x, 60f - (185f - sizes[i]) * 0.5f), new Vector2(sizes[i], sizes[i]), Sprite("black" + cls, 256f, 256f));
            x += sizes[i] * 0.5f + 10f;
        }

        Label(scene, "Lighter", new Vector2(-250f, -140f), new Vector2(300f, 60f), "lighter", 40f, SoftInk, bold: true);
        Label(scene, "Heavier", new Vector2(150f, -140f), new Vector2(300f, 60f), "heavier", 40f, Ink, bold: true);

        // A small column: one big bottom sheep pushing two small top ones back.
        var lane = UiFactory.Image(_scene, "Lane", scene, new Vector2(340f, 0f), new Vector2(130f, 380f), null, Sand);
        lane.cornerRadius = 22f;
        lane.raycastTarget = false;
        Decor(scene, "TopSmall1", new Vector2(340f, 135f), new Vector2(80f, 80f), Sprite("pink1", 256f, 256f));
        Decor(scene, "TopSmall2", new Vector2(340f, 65f), new Vector2(80f, 80f), Sprite("pink1", 256f, 256f));
        Decor(scene, "BottomBig", new Vector2(340f, -55f), new Vector2(130f, 130f), Sprite("black4", 256f, 256f));
        return page.gameObject;
    }

    private GameObject ModesAndKeysPage(Transform card)
    {
        var page = HelpPage(card, "ModesAndKeysPage", "Modes and keys",
            "Play against the computer or with a friend on one keyboard: the top player uses 6 to 0. "
            + "Esc pauses a match and goes back; F11 switches full screen.");

        var scene = PagePicture(page, meadow: false);

        // The four modes in a grid of small cards, then the keys in a row, each with its use under it.
        for (int i = 0; i < Modes.Length; i++)
        {
            var m = Modes[i];
            string n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Even indexes go left and odd ones right, with the first two in the upper row. The
            // grid holds four: a fifth mode would get x -217, y 50 and cover the third.
            var tile = UiFactory.Image(_scene, "Mode" + n, scene, new Vector2(i % 2 == 0 ? -217f : 217f, i < 2 ? 150f : 50f), new Vector2(418f, 88f), null, Color.white);
            tile.cornerRadius = 20f;
            tile.raycastTarget = false;
            var stripe = UiFactory.Image(_scene, "Stripe", tile.transform, new Vector2(-193f, 0f), new Vector2(14f, 60f), null, Color.Hex(m.Color));
            stripe.cornerRadius = 7f;
            stripe.raycastTarget = false;
            Label(tile.transform, "Name", new Vector2(15f, 17f), new Vector2(370f, 44f), m.Name, 36f, Color.Hex(m.Color), bold: true, alignment: TextAnchor.MiddleLeft);
            Label(tile.transform, "Line", new Vector2(15f, -21f), new Vector2(370f, 36f), m.Line, 28f, SoftInk, alignment: TextAnchor.MiddleLeft);
        }

        (string Key, string What)[] keys = { ("1-5", "bottom"), ("6-0", "top"), ("Esc", "pause"), ("F11", "full screen") };
        for (int i = 0; i < keys.Length; i++)
        {
            // Centres run -318, -106, 106, 318. The step of 212 leaves 7 between the 205 wide
            // texts, so a longer row needs new numbers.
            float x = -318f + i * 212f;
            KeyChip(scene, "Key" + keys[i].Key, new Vector2(x, -90f), keys[i].Key, 150f);
            Label(scene, "KeyText" + keys[i].Key, new Vector2(x, -160f), new Vector2(205f, 50f), keys[i].What, 32f, SoftInk, bold: true);
        }

        return page.gameObject;
    }

    /// <summary>A key cap: a white rounded chip with the key's name in slate.</summary>
    private Image KeyChip(Transform parent, string name, Vector2 position, string key, float width)
    {
        var chip = UiFactory.Image(_scene, name, parent, position, new Vector2(width, 72f), null, Color.white.WithAlpha(0.94f));
        chip.cornerRadius = 18f;
        chip.raycastTarget = false;
        // The label is the chip's first child, and LaneKey reaches it by that index to resize it.
        var t = Label(chip.transform, "Text", Vector2.Zero, new Vector2(width, 72f), key, 44f, Ink, bold: true);
        t.raycastTarget = false;
        return chip;
    }

    /// <summary>The round "?" on home that opens the card.</summary>
    private void HelpButton(Transform home)
    {
        // A corner radius of 65, half of the 130 side, turns the square button into a circle.
        var b = UiFactory.Button(_scene, "HowToPlayButton", home, new Vector2(430f, 810f), new Vector2(130f, 130f), null, Color.white, "?", 84f, Ink);
        ((Image)b.targetGraphic!).cornerRadius = 65f;
        b.Bind(_howToPlay, nameof(HowToPlayCard.OnHowToPlay));
    }

    /// <summary>The keys under the lanes and "Esc: pause", shown only while a match waits for its first touch.</summary>
    private void BuildKeyHints(Transform playPanel)
    {
        var holder = UiFactory.Fill(_scene, "KeyHints", playPanel);
        var hints = holder.AddComponent<StartKeyHints>();
        hints.canvas = _refs.Canvas;
        // The lanes are copied, not looked up later, so BuildField must have filled Roads by now;
        // otherwise the hints would have no lanes.
        hints.roads.AddRange(_refs.Roads);
        string[] bottom = { "1", "2", "3", "4", "5" };
        string[] top = { "6", "7", "8", "9", "0" };
        for (int i = 0; i < bottom.Length; i++)
        {
            // Both lists grow together in lane order, so one index means one lane: index 0 holds
            // keys 1 and 6, index 4 holds keys 5 and 0.
            hints.bottomKeys.Add(LaneKey(holder.transform, "BottomKey" + bottom[i], bottom[i]));
            hints.topKeys.Add(LaneKey(holder.transform, "TopKey" + top[i], top[i]));
        }

        var esc = UiFactory.Image(_scene, "EscHint", holder.transform, new Vector2(330f, 0f), new Vector2(250f, 70f), null, new Color(0.12f, 0.16f, 0.2f, 0.6f));
        esc.cornerRadius = 35f;
        esc.raycastTarget = false;
        Label(esc.transform, "Text", Vector2.Zero, new Vector2(250f, 70f), "Esc: pause", 38f, Color.white, bold: true).raycastTarget = false;
        esc.gameObject.SetActive(false);
        hints.escHint = esc.gameObject;
    }

    private RectTransform LaneKey(Transform parent, string name, string key)
    {
        // The chip is made at the centre of its parent and switched off below; its place over a
        // lane is not set here.
        var chip = KeyChip(parent, name, Vector2.Zero, key, 84f);
        chip.rectTransform!.sizeDelta = new Vector2(84f, 84f);
        chip.cornerRadius = 42f;
        // The label was made 72 high for an ordinary chip, so it is resized along with the cap to
        // keep the key centred in the circle.
        chip.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.sizeDelta = new Vector2(84f, 84f);
        chip.gameObject.SetActive(false);
        return chip.rectTransform;
    }
}
