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
        var scene = game.Scene;
        var gm = GameManager.instance!;
        gm.CancelInvokes();
        gm.ResetAllFoodPoses();
        GlobalValue.ClearAll();
        var lanes = Lanes(scene);
        for (int k = 0; k < lanes.Length; k++)
        {
            lanes[k].ResetLine();
        }

        game.Frame();
        GameManager.currentState = State.PLAYING;
        var bottom = PlayerManager.instance!;
        var top = EnemyManager.instance!;
        for (int k = 0; k < lanes.Length; k++)
        {
            var container = lanes[k].transform.Find("PigContainer")!;

            // Lanes alternate which side is heavier, so columns push both ways; the columns meet on the heavier
            // side's half, away from the end they are pushed toward.
            bool bottomHeavier = k % 2 == 0;
            float meet = bottomHeavier ? -meetAt : meetAt;
            float below = meet;
            float above = meet;
            for (int i = 0; i < perSide; i++)
            {
                int bottomClass = bottomHeavier ? 3 - (i % 2) : i % 2;
                int topClass = bottomHeavier ? i % 2 : 3 - (i % 2);
                below = Place(scene, bottom.pig[bottomClass], container, below, -1f);
                above = Place(scene, top.pig[topClass], container, above, 1f);
            }
        }

        for (int j = 0; items && j < gm.foodPoses.Count; j++)
        {
            var template = j % 2 == 0 || gm.powerups.Count == 0 ? gm.foodObj : gm.powerups[j % gm.powerups.Count];
            var item = scene.Instantiate(template, gm.foodPoses[j].transform);
            item.transform.localPosition = Vector3.Zero;
        }

        gm.tempFoodPoses.Clear();
        HoldCharges();
        bottom.lifeValue = 100f;
        top.lifeValue = 100f;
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
    private static float Place(GameScene scene, Prefab template, Transform container, float edge, float direction)
    {
        var sheep = scene.Instantiate(template, container);
        float r = 0.3f;
        var circle = sheep.GetComponent<CircleCollider2D>();
        if (circle is not null)
        {
            r = circle.radius * Math.Abs(sheep.transform.localScale.Y);
        }

        float y = edge + (direction * (r + 0.01f));
        sheep.transform.localPosition = new Vector3(0f, y, 0f);
        return y + (direction * (r + 0.01f));
    }
}
