using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Sides;
using Vector3 = System.Numerics.Vector3;

namespace TugOfWool.Bench;

/// <summary>
/// A crowded Crazy match: all five lanes hold a column of six sheep from each side that meet and push, and every
/// food and power-up point holds an item. The sides' charges are held at zero and the spawners stopped, so the
/// frames measured have no launch and no spawn in them.
/// </summary>
internal static class CrowdedField
{
    public const int LaneCount = 5;
    public const int PerSide = 6;

    /// <summary>Arms a one-player Crazy match from the home screen and fills the field.</summary>
    public static void Arm(BenchGame game)
    {
        game.RunToHome();
        if (!game.Host.TryStart("CRAZY_1_PLAYER", out string error))
        {
            throw new InvalidOperationException("The game cannot arm a match: " + error);
        }

        game.Frames(90);
        Fill(game);
    }

    /// <summary>Clears the lanes and the pick-up points and fills them again; the columns meet and start pushing.</summary>
    public static void Fill(BenchGame game, int perSide = PerSide, bool items = true, float meetAt = 0.4f)
    {
        var lanes = Clear(game);
        for (int k = 0; k < lanes.Length; k++)
        {
            PlaceColumn(game.Scene, lanes[k], k, 0f, perSide, perSide, meetAt);
        }

        Finish(game, items);
    }

    /// <summary>
    /// Clears the field and puts <paramref name="sheep"/> sheep on it in pushing columns of at most
    /// <paramref name="perColumn"/>, half from each side. The first five columns stand on the lanes' centre lines; a
    /// lane holds one column in play, so further ones stand beside the field, each lane's next column a field's width
    /// further out (every sheep is held on its own line across the lane, so columns a lane apart never touch). Each
    /// sheep thus meets the same neighbours whatever the count, and belongs to a real lane and its weight contest.
    /// </summary>
    public static void FillColumns(BenchGame game, int sheep, int perColumn = 10, float meetAt = 0.4f)
    {
        var lanes = Clear(game);
        int columns = (sheep + perColumn - 1) / perColumn;
        for (int c = 0; c < columns; c++)
        {
            int n = (sheep / columns) + (c < sheep % columns ? 1 : 0);
            int k = c % LaneCount;
            PlaceColumn(game.Scene, lanes[k], k, c / LaneCount * (float)LaneCount, (n + 1) / 2, n / 2, meetAt);
        }

        Finish(game, items: false);
    }

    private static LineScript[] Clear(BenchGame game)
    {
        var gm = GameManager.instance!;
        gm.CancelInvokes();
        gm.ResetAllFoodPoses();
        GlobalValue.ClearAll();
        var lanes = Lanes(game.Scene);
        for (int k = 0; k < lanes.Length; k++)
        {
            lanes[k].ResetLine();
        }

        game.Frame();
        GameManager.currentState = State.PLAYING;
        return lanes;
    }

    /// <summary>
    /// One column in lane <paramref name="k"/>, <paramref name="x"/> across from its centre line. Lanes alternate which
    /// side is heavier, so columns push both ways; the columns meet on the heavier side's half, away from the end they
    /// are pushed toward.
    /// </summary>
    private static void PlaceColumn(GameScene scene, LineScript lane, int k, float x, int bottomCount, int topCount, float meetAt)
    {
        var container = lane.transform.Find("PigContainer")!;
        var bottom = PlayerManager.instance!;
        var top = EnemyManager.instance!;
        bool bottomHeavier = k % 2 == 0;
        float meet = bottomHeavier ? -meetAt : meetAt;
        float below = meet;
        float above = meet;
        for (int i = 0; i < Math.Max(bottomCount, topCount); i++)
        {
            int bottomClass = bottomHeavier ? 3 - (i % 2) : i % 2;
            int topClass = bottomHeavier ? i % 2 : 3 - (i % 2);
            if (i < bottomCount)
            {
                below = Place(scene, bottom.pig[bottomClass], container, x, below, -1f);
            }

            if (i < topCount)
            {
                above = Place(scene, top.pig[topClass], container, x, above, 1f);
            }
        }
    }

    private static void Finish(BenchGame game, bool items)
    {
        var scene = game.Scene;
        var gm = GameManager.instance!;
        for (int j = 0; items && j < gm.foodPoses.Count; j++)
        {
            var template = j % 2 == 0 || gm.powerups.Count == 0 ? gm.foodObj : gm.powerups[j % gm.powerups.Count];
            var item = scene.Instantiate(template, gm.foodPoses[j].transform);
            item.transform.localPosition = Vector3.Zero;
        }

        gm.tempFoodPoses.Clear();
        HoldCharges();
        PlayerManager.instance!.lifeValue = 100f;
        EnemyManager.instance!.lifeValue = 100f;
    }

    /// <summary>Keeps both queues from charging, so nothing is launched while frames are measured.</summary>
    public static void HoldCharges()
    {
        PlayerManager.instance!.t = 0f;
        EnemyManager.instance!.t = 0f;
    }

    public static LineScript[] Lanes(GameScene scene)
    {
        var lanes = new LineScript[LaneCount];
        for (int k = 0; k < LaneCount; k++)
        {
            lanes[k] = scene.Find("RopeLines" + (k + 1), includeInactive: true)!.GetComponent<LineScript>()!;
        }

        return lanes;
    }

    /// <summary>Puts a sheep against the column's end at <paramref name="edge"/>, growing in <paramref name="direction"/>; returns the new end.</summary>
    private static float Place(GameScene scene, Prefab template, Transform container, float x, float edge, float direction)
    {
        var sheep = scene.Instantiate(template, container);
        float r = 0.3f;
        var circle = sheep.GetComponent<CircleCollider2D>();
        if (circle is not null)
        {
            r = circle.radius * Math.Abs(sheep.transform.localScale.Y);
        }

        float y = edge + (direction * (r + 0.01f));
        sheep.transform.localPosition = new Vector3(x, y, 0f);
        return y + (direction * (r + 0.01f));
    }
}
