using TugOfWool.Engine.Physics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Scene;

// The field: meadow, the five lanes with their finish and touch areas, the spawn points and pick-ups.
public sealed partial class GameSceneBuilder
{
    /// <summary>World x of the lanes' centre lines, lane 1 to lane 5.</summary>
    public static IReadOnlyList<float> LaneX { get; } = new[] { -1.6f, -0.6f, 0.4f, 1.4f, 2.4f };

    public const float LaneWidth = 0.9f;
    public const float LaneHalfLength = 4.6f;

    // Each end's area reaches from inside the field past the lane's end to the screen's edge, so a sheep that
    // is pushed out leaves it (and is removed) off screen, and each side's launch point at ±3.8 lies inside it.
    private const float FinishInner = 3.3f;
    private const float FinishOuter = 5.0f;

    public const int FieldOrder = -10;
    private const int PenOrder = -5;
    private const int LaneOrder = 1;
    private const int ShineOrder = 2;
    private const int LaneGlowOrder = 3;
    public const int HintOrder = 6;
    public const int ItemOrder = 8;
    public const int SheepOrder = 10;
    private const int ComparisonOrder = 14;

    private static readonly Vector2[] FoodPoints =
    {
        new(-1.6f, 1.5f), new(-0.6f, -1.1f), new(0.4f, 1.8f), new(0.4f, -1.7f), new(1.4f, 0.9f), new(2.4f, -1.4f),
    };

    partial void BuildField()
    {
        var root = _refs.Root.transform;
        var resources = new GameResources();
        _scene.Services.Set(resources);
        _refs.Resources = resources;

        var meadow = new GameObject(_scene, "Field", root);
        meadow.transform.localPosition = new Vector3(0.4f, 0f, 0f);
        var meadowArt = meadow.AddComponent<SpriteRenderer>();
        meadowArt.sprite = Sprite("meadow", 576f, 1000f);
        meadowArt.size = new Vector2(5.8f, 10.2f);
        meadowArt.sortingOrder = FieldOrder;
        Pen(root, "PenPlayer", "finish_player", -(FinishInner + FinishOuter) * 0.5f);
        Pen(root, "PenEnemy", "finish_enemy", (FinishInner + FinishOuter) * 0.5f);

        var rope = new GameObject(_scene, "ropeContainer", root);
        _refs.RopeContainer = rope;
        var comparison = ComparisonTemplate();
        _refs.ComparisonPrefab = comparison;
        for (int k = 1; k <= 5; k++)
        {
            var line = BuildLane(rope.transform, k, comparison);
            _refs.Lanes.Add(line);
            _refs.Roads.Add(line.gameObject);
        }

        // The lanes and their areas exist only once a match hands over to the field.
        rope.SetActive(false);

        var hints = new GameObject(_scene, "SheepHintContainer", root);
        _refs.SheepHintContainer = hints;

        var points = new GameObject(_scene, "foodPoses", root);
        var gm = _refs.GameManager;
        gm.ropeContainer = rope;
        gm.foodPoses = new List<GameObject>();
        for (int i = 0; i < FoodPoints.Length; i++)
        {
            var p = new GameObject(_scene, "FoodPos" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), points.transform);
            p.transform.localPosition = new Vector3(FoodPoints[i], 0f);
            gm.foodPoses.Add(p);
        }

        gm.tempFoodPoses = new List<GameObject>(gm.foodPoses);
        gm.foodObj = PickUp("Food", "food", foodValue: Balance.RescueFoodValue);
        gm.powerups = new List<Prefab>
        {
            PickUp("PowerUpFood", "pu_food", foodValue: Balance.CrazyFoodValue),
            PickUp("PowerUpInvisible", "pu_invisible", foodValue: null),
            PickUp("PowerUpSpeedUp", "pu_speedup", foodValue: null),
            PickUp("PowerUpCreateBig", "pu_big", foodValue: null),
        };
        _refs.FoodTemplate = gm.foodObj;
        resources.Add(NiceUiTemplate());
    }

    partial void WireField()
    {
    }

    private void Pen(Transform root, string name, string sprite, float y)
    {
        var pen = new GameObject(_scene, name, root);
        pen.transform.localPosition = new Vector3(0.4f, y, 0f);
        var art = pen.AddComponent<SpriteRenderer>();
        art.sprite = Sprite(sprite, 540f, 190f);
        art.size = new Vector2(5.4f, FinishOuter - FinishInner + 0.2f);
        art.sortingOrder = PenOrder;
    }

    /// <summary>
    /// Lane k: child 0 holds the comparison display's anchor, then "PigContainer", "ShineBg", "Hint" and
    /// "HintEnemy"; then both finish areas and the touch area, which is last so that it wins a touch over them.
    /// </summary>
    private LineScript BuildLane(Transform rope, int k, Prefab comparison)
    {
        float x = LaneX[k - 1];
        var lane = new GameObject(_scene, LaneName.Prefix + k.ToString(System.Globalization.CultureInfo.InvariantCulture), rope);
        lane.transform.localPosition = new Vector3(x, 0f, 0f);
        var art = lane.AddComponent<SpriteRenderer>();
        art.sprite = Sprite("lane", 90f, 920f);
        art.size = new Vector2(LaneWidth, LaneHalfLength * 2f);
        art.sortingOrder = LaneOrder;
        var line = lane.AddComponent<LineScript>();
        line.comparisonPrefab = comparison;

        // The display sits on the lane's centre line, halfway up the field.
        var top = new GameObject(_scene, "LaneTop", lane.transform);
        var anchor = new GameObject(_scene, "ComparisonAnchor", top.transform);
        anchor.transform.localPosition = new Vector3(0.68f, 0f, 0f);

        new GameObject(_scene, "PigContainer", lane.transform);

        Glow(lane.transform, "ShineBg", Vector2.Zero, new Vector2(LaneWidth, LaneHalfLength * 2f), Color.white, ShineOrder, "Hit", 0.55f, 0.35f);
        Glow(lane.transform, "Hint", new Vector2(0f, -3.8f), new Vector2(LaneWidth, 1.6f), Color.Hex(0x8FA8FF), LaneGlowOrder, "Enable", 0.8f, 0.45f);
        Glow(lane.transform, "HintEnemy", new Vector2(0f, 3.8f), new Vector2(LaneWidth, 1.6f), Color.Hex(0xFF8CC4), LaneGlowOrder, "Enable", 0.8f, 0.45f);

        float centre = (FinishInner + FinishOuter) * 0.5f;
        float length = FinishOuter - FinishInner;
        Area(lane.transform, "FinishPlayer", TagHandler.finish_player, new Vector2(0f, -centre), new Vector2(LaneWidth, length));
        Area(lane.transform, "FinishEnemy", TagHandler.finish_enemy, new Vector2(0f, centre), new Vector2(LaneWidth, length));
        // The touch area is only ever asked by touches; sheep crossing it need no overlap tests.
        Area(lane.transform, "Road", TagHandler.road, Vector2.Zero, new Vector2(LaneWidth, LaneHalfLength * 2f)).queriesOnly = true;
        return line;
    }

    /// <summary>A picture over the lane that shows only while its trigger's flash plays.</summary>
    private void Glow(Transform lane, string name, Vector2 position, Vector2 size, Color tint, int order, string trigger, float peak, float duration)
    {
        var glow = new GameObject(_scene, name, lane);
        glow.transform.localPosition = new Vector3(position, 0f);
        var art = glow.AddComponent<SpriteRenderer>();
        art.sprite = Sprite("shine", 90f, 160f);
        art.size = size;
        art.color = tint.WithAlpha(0f);
        art.sortingOrder = order;
        glow.AddComponent<Animator>().AddClip(trigger, UiAnimations.Flash(peak, duration));
    }

    private BoxCollider2D Area(Transform lane, string name, string tag, Vector2 position, Vector2 size)
    {
        var area = new GameObject(_scene, name, lane) { tag = tag };
        area.transform.localPosition = new Vector3(position, 0f);
        var box = area.AddComponent<BoxCollider2D>();
        box.size = size;
        box.isTrigger = true;
        return box;
    }

    /// <summary>
    /// Both totals of a crowded lane: child 0 carries the top side's label on its child 0, child 1 the bottom
    /// side's. Built in world units before the lane scales it down (0.35 across, 0.7 up), so the plate is wide
    /// here and ends up a compact two-tone card about the width of a sheep: pink above, slate below.
    /// </summary>
    private Prefab ComparisonTemplate() => new("ComparisonPrefab", scene =>
    {
        var go = new GameObject(scene, "ComparisonPrefab");
        var bg = go.AddComponent<SpriteRenderer>();
        bg.sprite = Sprite("comparison_bg", 144f, 172f);
        bg.size = new Vector2(2.06f, 1.23f);
        bg.sortingOrder = ComparisonOrder;
        Total(scene, go.transform, "Enemy", 0.27f);
        Total(scene, go.transform, "Player", -0.27f);
        return go;
    });

    private void Total(GameScene scene, Transform parent, string side, float y)
    {
        var holder = new GameObject(scene, side, parent);
        holder.transform.localPosition = new Vector3(0f, y, 0f);
        var label = new GameObject(scene, side + "Text", holder.transform);
        // A label in the world is sized in canvas units and scaled with the display.
        var rt = label.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(180f, 80f);
        var text = label.AddComponent<Text>();
        text.text = "0";
        text.fontSize = 58f;
        text.bold = true;
        text.color = Color.white;
    }

    /// <summary>A pick-up: tag "FOOD", a trigger shape, a pop-in when it appears and a "Disable" fade when taken.</summary>
    private Prefab PickUp(string name, string sprite, int? foodValue) => new(name, scene =>
    {
        var go = new GameObject(scene, name) { tag = TagHandler.food };
        var art = go.AddComponent<SpriteRenderer>();
        art.sprite = Sprite(sprite, 128f, 128f);
        art.size = new Vector2(0.6f, 0.6f);
        art.sortingOrder = ItemOrder;
        var shape = go.AddComponent<CircleCollider2D>();
        shape.radius = 0.26f;
        shape.isTrigger = true;
        if (foodValue is int value)
        {
            go.AddComponent<FoodScript>().foodValue = value;
        }

        // Only the colour animates: scaling the item would rebuild its shape while it can be taken.
        var anim = go.AddComponent<Animator>();
        anim.AddClip("Appear", new AnimationClip("PickUpAppear", 0.35f, static (o, t) => UiAnimations.SetAlpha(o, t)));
        anim.AddClip("Disable", new AnimationClip("PickUpTaken", 0.4f, static (o, t) => UiAnimations.SetAlpha(o, 1f - t)));
        anim.SetTrigger("Appear");
        return go;
    });

    /// <summary>The lane banner "NiceUi": a small cheering card for the canvas.</summary>
    private Prefab NiceUiTemplate() => new("NiceUi", scene =>
    {
        var go = new GameObject(scene, "NiceUi");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(300f, 110f);
        var card = go.AddComponent<Image>();
        card.color = Sun;
        card.cornerRadius = 40f;
        card.raycastTarget = false;
        var label = new GameObject(scene, "Text", go.transform);
        var lrt = label.AddComponent<RectTransform>();
        lrt.anchorMin = Vector2.Zero;
        lrt.anchorMax = Vector2.One;
        lrt.sizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.text = "NICE!";
        text.fontSize = 64f;
        text.bold = true;
        text.color = Color.Hex(0x6B3A00);
        var anim = go.AddComponent<Animator>();
        anim.AddClip("Appear", UiAnimations.Pulse(0.2f, 0.4f));
        anim.SetTrigger("Appear");
        return go;
    });
}
