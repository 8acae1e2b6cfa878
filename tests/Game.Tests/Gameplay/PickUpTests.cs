/*
 * Checks the items that appear on the food points: food in Rescue mode and four kinds of power-up
 * in Crazy mode. Timing tests arm a mode and let PlacementTimes record when Items grows, with the
 * computer side switched off so that nothing is taken. Effect tests place an item with Place,
 * spawn a sheep just short of it and wait for the change in life, speed, weight or number of
 * sheep. GameManager holds the shared state: foodPoses lists the points, tempFoodPoses those still
 * free, and powerups the templates, which tests pick by index.
 */
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The Rescue food and the Crazy power-ups: when they appear, what they are worth, what taking them does.</summary>
public sealed class PickUpTests
{
    // Rescue's food is tuned small so that its matches end in a few minutes; Crazy's food item keeps its value.
    private const int RescueFoodValue = 2;
    private const int CrazyFoodValue = 5;

    [Fact]
    public void Rescue_food_comes_every_5_s_only_while_playing_and_never_on_a_taken_point()
    {
        using var f = new GameFixture();
        // Arming starts the food timer although play has not begun, so later times are measured
        // from this moment.
        float armed = f.Arm(GameType.RESCUE_1_PLAYER);

        // No sheep take anything here: the computer side stays out.
        f.Enemy.gameObject.SetActive(false);
        Assert.Equal(1, f.LogCount(LogLevel.Error, "Start creating food"));
        // Six seconds cover the timer's first call at 5 s. It finds the match not being played and
        // places nothing.
        f.Step(6f);
        Assert.Equal(0, Items(f));

        GameManager.currentState = State.PLAYING;
        // The 42 s limit runs past the call at 40 s, which finds all six points taken and must add
        // nothing.
        var placed = PlacementTimes(f, armed, 42f);

        // Calls at 10, 15, ... 35 fill the six points; the calls after that find none free.
        Assert.Equal(6, placed.Count);
        for (int i = 0; i < placed.Count; i++)
        {
            Assert.Equal(10f + 5f * i, placed[i], 1);
        }

        foreach (var p in f.Refs.GameManager.foodPoses)
        {
            Assert.Equal(1, p.transform.childCount);
            Assert.Equal("Food", p.transform.GetChild(0).name);
        }

        // This list holds the free points, so it is empty once every point carries food.
        Assert.Empty(f.Refs.GameManager.tempFoodPoses);
        f.AssertNoExceptions();
    }

    [Fact]
    public void Food_grows_by_2_at_6_12_and_18_seconds_and_then_keeps_its_value()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_2_PLAYER);
        var food = f.Place(f.Refs.FoodTemplate, 2).GetComponent<FoodScript>()!;
        Assert.Equal(RescueFoodValue, food.foodValue);
        int[] expected = { RescueFoodValue, RescueFoodValue + 2, RescueFoodValue + 4, RescueFoodValue + 6, RescueFoodValue + 6 };
        float start = f.Time;
        for (int i = 0; i < expected.Length; i++)
        {
            // Until serves as a plain wait here. Samples fall at 3, 9, 15, 21 and 27 s, midway
            // between growth steps, and read 2, 4, 6, 8 and 8. Counting from the start keeps
            // errors from adding up.
            f.Until(() => f.Time >= start + 6f * i + 3f, 10f);
            Assert.Equal(expected[i], food.foodValue);
        }
    }

    [Fact]
    public void A_sheep_that_takes_food_after_13_s_gives_its_side_the_starting_value_plus_4_and_frees_the_point_at_once()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.RESCUE_2_PLAYER);
        var gm = f.Refs.GameManager;
        // The second argument is an index into foodPoses, not a lane number, and the two do not
        // run in step: index 2 is reached from lane 3, but index 4 from lane 4 and index 5 from
        // lane 5.
        var item = f.Place(f.Refs.FoodTemplate, 2);
        var point = gm.foodPoses[2];
        Assert.DoesNotContain(point, gm.tempFoodPoses);
        // The food has grown at 6 and 12 s by the time the sheep arrives, and not yet at 18 s, so
        // it is worth 2 + 4 = 6.
        f.Step(12.6f);
        // Life is lowered so that the gain is not hidden by the cap of 100.
        f.Player.lifeValue = 50f;
        var taker = f.Spawn(f.Player, 0, 3, point.transform.position.Y - 0.75f, tag: TagHandler.p_player);
        float taken = f.Until(() => f.Player.lifeValue > 50f, 2f);
        Assert.False(float.IsNaN(taken));
        Assert.Equal(50f + RescueFoodValue + 4, f.Player.lifeValue);
        Assert.Contains(point, gm.tempFoodPoses);
        // Taking happens in two stages. The point is free and the collider gone at once, so no
        // second sheep can take the item, while the object itself stays about half a second for
        // its Disable animation.
        Assert.False(item.IsDestroyed);
        Assert.Null(item.GetComponent<Collider2D>());
        Assert.Contains("Disable", item.GetComponent<Animator>()!.FiredTriggers);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "food");
        f.Until(() => item.IsDestroyed, 1f);
        Assert.InRange(f.Time - taken, 0.45f, 0.55f);
        Assert.False(taker.IsDestroyed);
        f.AssertNoExceptions();
    }

    [Fact]
    public void In_Rescue_a_fresh_sheep_moving_its_own_way_takes_food_and_in_Crazy_it_does_not()
    {
        using var rescue = new GameFixture();
        rescue.ArmPlaying(GameType.RESCUE_2_PLAYER);
        rescue.Enemy.lifeValue = 60f;
        var food = rescue.Place(rescue.Refs.FoodTemplate, 0);
        // A top sheep moves down, so it starts above the food; a bottom sheep would have to start
        // below.
        var fresh = rescue.Spawn(rescue.Enemy, 0, 1, food.transform.position.Y + 0.8f);
        Assert.False(float.IsNaN(rescue.Until(() => rescue.Enemy.lifeValue > 60f, 2f)));
        // The sheep still has its fresh tag after the food was taken, so it was not in play when
        // it took it.
        Assert.Equal(TagHandler.pig_enemy, fresh.tag);
        Assert.Equal(60f + RescueFoodValue, rescue.Enemy.lifeValue);

        using var crazy = new GameFixture();
        crazy.ArmPlaying(GameType.CRAZY_2_PLAYER);
        crazy.Enemy.lifeValue = 60f;
        var bundle = crazy.Place(crazy.Refs.GameManager.powerups[0], 0);
        Assert.Equal(CrazyFoodValue, bundle.GetComponent<FoodScript>()!.foodValue);
        crazy.Spawn(crazy.Enemy, 0, 1, bundle.transform.position.Y + 0.8f);
        // This is as long as the Rescue sheep above was given to reach its food, so the distance
        // does not explain why nothing is taken.
        crazy.Step(2f);
        Assert.Equal(60f, crazy.Enemy.lifeValue);
        Assert.False(bundle.IsDestroyed);
    }

    [Fact]
    public void Crazy_power_ups_come_10_s_after_the_mode_is_armed_then_at_the_drawn_interval()
    {
        // The interval is drawn at random once for a match, so several seeds are needed to see
        // different values.
        foreach (int seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            using var f = new GameFixture(seed);
            float armed = f.ArmPlaying(GameType.CRAZY_1_PLAYER);
            f.Enemy.gameObject.SetActive(false);
            var placed = PlacementTimes(f, armed, 40f);

            // With the longest interval of 10 s, items fall due at 10, 20, 30 and 40 s, so the 40
            // s window is just enough for four.
            Assert.True(placed.Count >= 4, "seed " + seed);
            Assert.Equal(10f, placed[0], 1);
            float interval = placed[1] - placed[0];
            Assert.InRange(interval, 4.95f, 10.05f);
            // The interval must be a whole number of seconds from 5 to 10, within the tolerance of
            // one decimal.
            Assert.Equal(MathF.Round(interval), interval, 1);
            for (int i = 2; i < placed.Count; i++)
            {
                Assert.Equal(interval, placed[i] - placed[i - 1], 1);
            }
        }
    }

    [Fact]
    public void Crazy_templates_are_drawn_15_10_10_5_in_40()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        var gm = f.Refs.GameManager;
        var counts = new Dictionary<string, int>();
        const int draws = 4000;
        for (int i = 0; i < draws; i++)
        {
            gm.CreatePowerUp();
            // The point is chosen at random, so all of them are searched for the one new item.
            foreach (var p in gm.foodPoses)
            {
                var t = p.transform;
                // The newest item is the last child; destroyed ones left over from an earlier draw
                // are passed over.
                if (t.childCount > 0 && !t.GetChild(t.childCount - 1).gameObject.IsDestroyed)
                {
                    string name = t.GetChild(t.childCount - 1).name;
                    counts[name] = counts.GetValueOrDefault(name) + 1;
                }
            }

            gm.ResetAllFoodPoses();
            // The frame has zero length: the scene can finish clearing the points, but no game
            // time passes, so the mode's own timer cannot add an item to the count.
            f.Scene.Frame(0f);
        }

        // Exactly one item per draw is expected, which also shows that the points were cleared
        // properly between draws.
        Assert.Equal(draws, counts.Values.Sum());
        // The expected shares are 15/40 = 0.375, 10/40 = 0.25 twice and 5/40 = 0.125; the ranges
        // leave room for chance.
        Assert.InRange(counts["PowerUpInvisible"] / (float)draws, 0.35f, 0.40f);
        Assert.InRange(counts["PowerUpCreateBig"] / (float)draws, 0.22f, 0.28f);
        Assert.InRange(counts["PowerUpSpeedUp"] / (float)draws, 0.22f, 0.28f);
        Assert.InRange(counts["PowerUpFood"] / (float)draws, 0.10f, 0.15f);
        // Other tests take the invisible power-up as powerups[1], so the order of the templates is
        // fixed here.
        Assert.Same(gm.powerups[1], gm.powerups.Single(p => p.Name == "PowerUpInvisible"));
    }

    [Fact]
    public void SpeedUp_doubles_a_free_sheeps_speed_and_adds_a_column_sheeps_mass_again()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        var gm = f.Refs.GameManager;
        var boost = f.Place(gm.powerups[2], 4);
        var runner = f.Spawn(f.Player, 0, 4, boost.transform.position.Y - 0.8f, tag: TagHandler.p_player);
        // Waiting for a speed above 1 detects the boost, because the sheep normally runs at 0.9
        // and twice that is 1.8.
        Assert.False(float.IsNaN(f.Until(() => runner.velocityValue > 1f, 2f)));
        Assert.Equal(1.8f, runner.velocityValue);
        Assert.True(runner.isPowerUsed);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "speedUp");

        // A sheep in a column brings its weight a second time; its speed stays the contest's.
        var second = f.Place(gm.powerups[2], 1);
        var pusher = f.Spawn(f.Player, 1, 2, second.transform.position.Y - 0.8f, tag: TagHandler.p_player, speed: 0.35f);
        // The contest state is set by hand so that the sheep counts as part of a column without an
        // opponent in the lane.
        pusher.isHited = true;
        f.Lane(2).playerWeight = 10f;
        f.Lane(2).enemyWeight = 5f;
        Assert.False(float.IsNaN(f.Until(() => f.Lane(2).playerWeight > 10f, 3f)));
        // The sheep's mass of 10 is already in the lane weight of 10, and adding it again gives
        // 20.
        Assert.Equal(20f, f.Lane(2).playerWeight);
        Assert.Equal(0.35f, pusher.velocityValue);
        f.AssertNoExceptions();
    }

    [Fact]
    public void CreateBig_puts_the_big_sheep_on_the_takers_lane()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        var big = f.Place(f.Refs.GameManager.powerups[3], 2);
        var taker = f.Spawn(f.Player, 0, 3, big.transform.position.Y - 0.8f, tag: TagHandler.p_player);
        // The lane then holds the taker and the new big sheep, which the next line separates by
        // excluding the taker.
        Assert.False(float.IsNaN(f.Until(() => f.Sheep(3).Count == 2, 2f)));
        var made = f.Sheep(3).Single(s => s != taker);
        Assert.Equal(36f, made.rb.mass);
        // The new sheep starts at its side's launch height of -3.8 and not where the item was
        // taken; the margin allows for the little it may have moved.
        Assert.True(made.transform.localPosition.Y < -3.5f);
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "Creaette Big player    : black1"));
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "createBig");

        var topBig = f.Place(f.Refs.GameManager.powerups[3], 4);
        f.Spawn(f.Enemy, 0, 4, topBig.transform.position.Y + 0.8f, tag: TagHandler.p_enemy);
        Assert.False(float.IsNaN(f.Until(() => f.Sheep(4).Count == 2, 2f)));
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "Creaette Big enemy"));
        // For the top side the launch height is 3.8, so the same check is made with the sign
        // turned round.
        Assert.Contains(f.Sheep(4), s => s.rb.mass == 36f && s.transform.localPosition.Y > 3.5f);
        f.AssertNoExceptions();
    }

    [Fact]
    public void An_invisible_sheep_passes_through_others_and_still_deals_damage_at_the_far_end()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        var power = f.Place(f.Refs.GameManager.powerups[1], 0);
        var taker = f.Spawn(f.Player, 0, 1, power.transform.position.Y - 0.8f, tag: TagHandler.p_player);
        Assert.False(float.IsNaN(f.Until(() => f.Sheep(1).Count == 2, 2f)));
        var ghost = f.Sheep(1).Single(s => s != taker);
        // The taker is stopped so that it cannot reach the far end and cost the top side life of
        // its own, which would spoil the damage check.
        taker.velocityValue = 0f;
        Assert.True(ghost.GetComponent<Collider2D>()!.isTrigger);

        // A top sheep stands in its way; the ghost goes through without joining a column.
        var wall = f.Spawn(f.Enemy, 3, 1, -1f, tag: TagHandler.p_enemy, speed: 0f);
        Assert.False(float.IsNaN(f.Until(() => ghost.IsDestroyed, 12f)));
        Assert.False(ghost.isHited);
        Assert.False(wall.isHited);
        // The lane weight stays 0 because no contest began; the invisible sheep met the other one
        // only as a trigger.
        Assert.Equal(0f, f.Lane(1).playerWeight);
        // The invisible sheep has mass 10, and 10 / 3 without the remainder is 3, the same rule as
        // for any arriving sheep.
        Assert.Equal(100f - 3f, f.Enemy.lifeValue);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "invisible");
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_Crazy_food_item_gives_its_value_and_any_taken_item_frees_its_point()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.CRAZY_2_PLAYER);
        f.Enemy.lifeValue = 50f;
        var gm = f.Refs.GameManager;
        var item = f.Place(gm.powerups[0], 5);
        f.Spawn(f.Enemy, 0, 5, item.transform.position.Y + 0.8f, tag: TagHandler.p_enemy);
        Assert.False(float.IsNaN(f.Until(() => f.Enemy.lifeValue > 50f, 2f)));
        // The item is taken soon after it is placed, so it still has its starting value: 50 + 5 =
        // 55.
        Assert.Equal(55f, f.Enemy.lifeValue);
        Assert.Contains(gm.foodPoses[5], gm.tempFoodPoses);
        float taken = f.Time;
        f.Until(() => item.IsDestroyed, 1.5f);
        // A taken Crazy item stays about 0.7 s before it is destroyed, longer than the half second
        // of Rescue food, although its point is free at once.
        Assert.InRange(f.Time - taken, 0.65f, 0.75f);
    }

    /// <summary>Steps until <paramref name="seconds"/> after arming and returns when (after arming) each new item appeared.</summary>
    private static List<float> PlacementTimes(GameFixture f, float armed, float seconds)
    {
        var placed = new List<float>();
        int before = 0;
        while (f.Time < armed + seconds)
        {
            f.Frame();
            int now = Items(f);
            // Only a rise in the total is recorded. An item taken in the same frame as another
            // appears would hide it, so callers keep sheep away from the points.
            if (now > before)
            {
                placed.Add(f.Time - armed);
            }

            before = now;
        }

        return placed;
    }

    private static int Items(GameFixture f)
    {
        int n = 0;
        foreach (var p in f.Refs.GameManager.foodPoses)
        {
            for (int i = 0; i < p.transform.childCount; i++)
            {
                // Items already destroyed may still be attached to their point and must not count
                // as present.
                if (!p.transform.GetChild(i).gameObject.IsDestroyed)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
