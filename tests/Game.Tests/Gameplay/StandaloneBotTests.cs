/*
 * Runs StandaloneComputerSide in a fixture's scene, where Place builds it by hand and switches off
 * both regular sides. The bot starts charging once placed; no test here arms a match, so they set
 * PLAYING themselves before they click. A click stores a lane for the end of the charge or
 * launches at once if the sheep is ready, and the results are read from the bot's fields, the
 * lanes and the error log. The static lane flags in GlobalValue decide which lanes count as free.
 */
using System.Numerics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;
using TugOfWool.Game.Sides.Unused;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The standalone click-driven top side, placed in the real scene beside the field.</summary>
public sealed class StandaloneBotTests
{
    /// <summary>
    /// The tests count this text in the error log, so it has to match what the bot writes when it
    /// is charged and no click is pending.
    /// </summary>
    private const string Note = "Ahiya haji random pos par pig create krva nu baki";

    /// <summary>
    /// Zero stands for no lane. The first window has no left limit in these rows (-9 is still lane
    /// 1) and includes -1.5, while the gaps between the windows give zero: 0.37 misses lane 3 and
    /// 0.4 hits it. The last window ends at 2.4, so 2.41 is outside.
    /// </summary>
    [Theory]
    [InlineData(-1.6f, 1)]
    [InlineData(-9f, 1)]
    [InlineData(-1.5f, 1)]
    [InlineData(-0.6f, 2)]
    [InlineData(-0.45f, 0)]
    [InlineData(0.4f, 3)]
    [InlineData(0.37f, 0)]
    [InlineData(1.4f, 4)]
    [InlineData(2.4f, 5)]
    [InlineData(2.41f, 0)]
    public void Clicked_objects_choose_lanes_by_fixed_windows(float x, int lane) => Assert.Equal(lane, StandaloneComputerSide.LaneOf(x));

    [Fact]
    public void While_its_life_is_low_the_fifth_class_replaces_the_fourth()
    {
        using var f = new GameFixture();
        var bot = Place(f);
        var seen = new HashSet<string>();
        bot.lifeValue = 20f;
        // The class is drawn at random, so 300 draws make it all but certain that each possible
        // class turns up. SetRandomCreator is called directly on the back slot, which needs no
        // launch and leaves the queue where it is.
        for (int i = 0; i < 300; i++)
        {
            bot.SetRandomCreator(bot.creator3);
            seen.Add(bot.creator3.GetComponent<Image>()!.sprite!.name);
        }

        // A HashSet promises no order, hence the sorting before the comparison. The names are the
        // sprite names that Place hands out.
        Assert.Equal(new[] { "1", "2", "3", "5" }, seen.OrderBy(s => s));
        // A life of 25 already counts as not low. The set is cleared so that a "5" from the first
        // round cannot remain in it.
        bot.lifeValue = 25f;
        seen.Clear();
        for (int i = 0; i < 300; i++)
        {
            bot.SetRandomCreator(bot.creator3);
            seen.Add(bot.creator3.GetComponent<Image>()!.sprite!.name);
        }

        Assert.Equal(new[] { "1", "2", "3", "4" }, seen.OrderBy(s => s));
    }

    [Fact]
    public void A_click_while_charging_launches_onto_that_lane_when_charged_and_nothing_comes_by_itself()
    {
        using var f = new GameFixture();
        // The time is read before Place because the charge starts with the placing; the launch is
        // expected about 4 seconds after it.
        float placed = f.Time;
        var bot = Place(f);
        GameManager.currentState = State.PLAYING;
        f.Tap(f.LanePoint(top: false, 2));
        f.Frame();
        Assert.True(bot.isHited);
        // The tap was on the lower half, yet the sheep is due at 3.8: the click picks only the
        // lane, and the height is that of the top end.
        Assert.Equal(3.8f, bot.createPos.Y);
        float launched = f.Until(() => f.Sheep(2).Any(s => s.tag == TagHandler.pig_enemy), 5f);
        Assert.InRange(launched - placed, 3.95f, 4.1f);
        var sheep = f.Sheep(2).Single(s => s.tag == TagHandler.pig_enemy);
        Assert.Equal(3.8f, sheep.transform.localPosition.Y, 3);
        Assert.Equal(Vector3.One, sheep.transform.localScale);
        // The charge ended with a click pending, so the note must not appear yet.
        Assert.Equal(0, f.LogCount(LogLevel.Error, Note));

        // The queue moved on and the charge sits on the new front slot's child 0.
        Assert.Same(bot.creator1.transform.GetChild(0).gameObject.GetComponent<Image>(), bot.animImage);
        Assert.Equal(0f, bot.animImage!.fillAmount);
        // This queue runs vertically, with the front at 0 and the others below it. The new back
        // slot enters near -400 and has only begun to rise.
        Assert.InRange(bot.creator3.GetComponent<RectTransform>()!.anchoredPosition.Y, -400f, -385f);

        // Charged again with no click: only the note, once, and no launch.
        f.Step(4.2f);
        Assert.Equal(1, f.LogCount(LogLevel.Error, Note));
        Assert.True(bot.isReadySheep);
        // Both top tags are counted, so the first sheep is still found if its tag has changed
        // since the launch; a second one would make the count 2.
        Assert.Equal(1, f.AllSheep().Count(s => s.tag is TagHandler.pig_enemy or TagHandler.p_enemy));
        Assert.InRange(bot.creator1.GetComponent<RectTransform>()!.anchoredPosition.Y, -1f, 0f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_charged_bot_launches_at_once_on_a_click()
    {
        using var f = new GameFixture();
        var bot = Place(f);
        // The charge runs before the test sets PLAYING; 4.1 seconds is the upper end of the charge
        // window measured in the test above.
        f.Step(4.1f);
        Assert.True(bot.isReadySheep);
        GameManager.currentState = State.PLAYING;
        f.Tap(f.LanePoint(top: true, 4));
        f.Frame();
        Assert.Single(f.Sheep(4), s => s.tag == TagHandler.pig_enemy);
        Assert.False(bot.isReadySheep);
    }

    [Fact]
    public void A_pending_launch_whose_lane_was_then_lost_goes_to_a_random_lane_free_at_the_top()
    {
        using var f = new GameFixture();
        var bot = Place(f);
        GameManager.currentState = State.PLAYING;
        f.Tap(f.LanePoint(top: false, 1));
        f.Frame();
        // Lane 3 is taken only after lane 1 was clicked. The second click then keeps the launch
        // pending but wipes its lane, which shows as a zero createPos.
        GlobalValue.isFullUp3 = true;
        f.Tap(f.LanePoint(top: false, 3));
        f.Frame();
        Assert.True(bot.isHited);
        Assert.Equal(Vector2.Zero, bot.createPos);
        // With lanes 1 to 4 taken, lane 5 is the only free one, so the random draw has a single
        // possible result.
        GlobalValue.isFullUp1 = true;
        GlobalValue.isFullUp2 = true;
        GlobalValue.isFullUp4 = true;
        Assert.False(float.IsNaN(f.Until(() => f.AllSheep().Any(s => s.tag == TagHandler.pig_enemy), 5f)));
        var sheep = f.Sheep(5).Single(s => s.tag == TagHandler.pig_enemy);
        Assert.Equal(3.8f, sheep.transform.localPosition.Y, 3);
        f.AssertNoExceptions();
    }

    /// <summary>A bot side under the canvas: life bar, five class pictures named "1" to "5", three slots that rise.</summary>
    private static StandaloneComputerSide Place(GameFixture f)
    {
        // The regular sides are switched off so that they neither answer the clicks nor add sheep
        // with the same tags. The enemy's pig list can still be read below.
        f.Enemy.gameObject.SetActive(false);
        f.Player.gameObject.SetActive(false);
        f.Refs.RopeContainer.SetActive(true);
        var scene = f.Scene;
        // The callback fills this variable, so Build has to run it before Place returns the bot.
        StandaloneComputerSide bot = null!;
        scene.Build(() =>
        {
            var go = new GameObject(scene, "BotSide", f.Refs.UICanvas.transform);
            go.AddComponent<RectTransform>();
            var health = new GameObject(scene, "Health", go.transform);
            health.AddComponent<RectTransform>();
            var fill = new GameObject(scene, "HealthFill", health.transform);
            fill.AddComponent<RectTransform>();
            fill.AddComponent<Image>();
            var label = new GameObject(scene, "LifeText", fill.transform);
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>();
            var queue = new GameObject(scene, "PigCreator", go.transform);
            queue.AddComponent<RectTransform>();
            // The template makes slots without a parent, while the three starting slots are hung
            // under the queue.
            var slotTemplate = new Prefab("BotSlot", s => Slot(s, "BotSlot", null));
            bot = go.AddComponent<StandaloneComputerSide>();
            bot.creator = slotTemplate;
            bot.parentCreator = queue;
            bot.creator1 = Slot(scene, "1", queue.transform);
            bot.creator2 = Slot(scene, "2", queue.transform);
            bot.creator3 = Slot(scene, "3", queue.transform);
            bot.creator2.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -150f);
            bot.creator3.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -300f);
            // Names start at one and are written culture-free; the class tests above compare
            // against exactly these texts.
            for (int i = 1; i <= 5; i++)
            {
                bot.whiteSheepImages.Add(new Sprite(i.ToString(System.Globalization.CultureInfo.InvariantCulture), 64, 64));
            }

            var pig = f.Enemy.pig;
            bot.sheepPrefab1 = pig[0];
            bot.sheepPrefab2 = pig[1];
            bot.sheepPrefab3 = pig[2];
            bot.sheepPrefab4 = pig[3];
            bot.sheepPrefab5 = pig[4];
            bot.shineAnimImg = new Sprite("shine", 64, 64);
            bot.roads = new List<GameObject>(f.Refs.Roads);
            return go;
        });
        return bot;
    }

    /// <summary>
    /// Charge has to be the first child, because the charge picture is looked up as child 0 of the
    /// front slot. Its fill starts at zero, as for an empty charge.
    /// </summary>
    private static GameObject Slot(GameScene scene, string name, Transform? parent)
    {
        var go = parent is null ? new GameObject(scene, name) : new GameObject(scene, name, parent);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        var charge = new GameObject(scene, "Charge", go.transform);
        charge.AddComponent<RectTransform>();
        charge.AddComponent<Image>().fillAmount = 0f;
        return go;
    }
}
