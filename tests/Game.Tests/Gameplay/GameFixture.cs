using System.Numerics;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>
/// The real game scene, headless, on a manual 60 fps clock: settings in a fresh temporary folder, a memory log, a
/// recording audio backend, no network. Matches are armed as the <c>start</c> verb does and lanes are tapped at
/// the screen points the host's <c>lane</c> verb uses.
/// </summary>
internal sealed class GameFixture : SceneFixture
{
    public GameFixture(int seed = 7, int screenWidth = 1080, int screenHeight = 1920)
        : base(seed, folder: null, "tugofwool-game-", scene =>
        {
            scene.Screen.width = screenWidth;
            scene.Screen.height = screenHeight;
        })
    {
        Host = new GameHost(Refs, Store);
        Frame();
    }

    public GameHost Host { get; }

    public PlayerManager Player => Refs.Player;

    public EnemyManager Enemy => Refs.Enemy;

    /// <summary>Arms a match as the <c>start</c> verb does and runs one frame; the game time when it was armed.</summary>
    public float Arm(GameType type)
    {
        Assert.True(Host.TryStart(GameTypeNames.Name(type), out string error), error);
        float armed = Time;
        Frame();
        return armed;
    }

    /// <summary>Arms a match and puts it straight into play, without a touch.</summary>
    public float ArmPlaying(GameType type)
    {
        float armed = Arm(type);
        GameManager.currentState = State.PLAYING;
        return armed;
    }

    public Vector2 LanePoint(bool top, int lane) => Host.LaneTapPoint(top, lane) ?? throw new InvalidOperationException("no tap point for lane " + lane);

    /// <summary>Queues a tap on lane k in that side's half; it is seen in the next frame.</summary>
    public void QueueLaneTap(bool top, int lane) => Scene.Input.QueueTap(LanePoint(top, lane));

    /// <summary>Taps lane k in that side's half and runs the frame that sees it.</summary>
    public void TapLane(bool top, int lane)
    {
        QueueLaneTap(top, lane);
        Frame();
    }

    public void Tap(Vector2 screen)
    {
        Scene.Input.QueueTap(screen);
        Frame();
    }

    /// <summary>The screen pixel over a world point.</summary>
    public Vector2 ScreenOf(float worldX, float worldY)
    {
        var p = Scene.MainCamera!.WorldToScreenPoint(new Vector3(worldX, worldY, 0f));
        return new Vector2(p.X, p.Y);
    }

    public LineScript Lane(int k) => Refs.Lanes[k - 1];

    public Transform Container(int k) => Refs.Roads[k - 1].transform.Find("PigContainer")!;

    /// <summary>The live sheep of lane k, in container order.</summary>
    public List<PigController> Sheep(int k)
    {
        var list = new List<PigController>();
        var c = Container(k);
        for (int i = 0; i < c.childCount; i++)
        {
            var pig = c.GetChild(i).gameObject.GetComponent<PigController>();
            if (pig is not null && !pig.gameObject.IsDestroyed)
            {
                list.Add(pig);
            }
        }

        return list;
    }

    public List<PigController> AllSheep()
    {
        var list = new List<PigController>();
        for (int k = 1; k <= 5; k++)
        {
            list.AddRange(Sheep(k));
        }

        return list;
    }

    /// <summary>
    /// Puts a sheep from a side's templates (index 0 to 3 the classes, 4 the big one) on lane k at local y, with
    /// optional overrides of its tag, speed and mass, as if it had been launched and come into play.
    /// </summary>
    public PigController Spawn(SideLauncher side, int template, int lane, float y, string? tag = null, float? speed = null, float? mass = null)
    {
        var go = Scene.Instantiate(side.pig[template], Container(lane));
        go.transform.localPosition = new Vector3(0f, y, 0f);
        var pig = go.GetComponent<PigController>()!;
        if (tag is not null)
        {
            go.tag = tag;
        }

        if (speed is float v)
        {
            pig.velocityValue = v;
        }

        if (mass is float m)
        {
            go.GetComponent<Rigidbody2D>()!.mass = m;
        }

        return pig;
    }

    /// <summary>Places a pick-up template on spawn point <paramref name="point"/> (0 to 5) as the spawner would.</summary>
    public GameObject Place(Prefab template, int point)
    {
        var gm = Refs.GameManager;
        var p = gm.foodPoses[point];
        gm.tempFoodPoses.Remove(p);
        var item = Scene.Instantiate(template, p.transform);
        item.transform.localPosition = Vector3.Zero;
        return item;
    }

    public IEnumerable<string> ErrorLines => Log.Entries.Where(e => e.Key == LogLevel.Error).Select(e => e.Value);

    /// <summary>The run was strict: no entry point, named call or routine threw.</summary>
    public void AssertNoExceptions() => Assert.True(Scene.Exceptions.Count == 0, string.Join("\n", Scene.Exceptions));

    /// <summary>The lane hints now in the hint container.</summary>
    public List<GameObject> Hints()
    {
        var list = new List<GameObject>();
        var t = Refs.SheepHintContainer.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            if (!t.GetChild(i).gameObject.IsDestroyed)
            {
                list.Add(t.GetChild(i).gameObject);
            }
        }

        return list;
    }
}
