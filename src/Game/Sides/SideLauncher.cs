using TugOfWool.Engine.Audio;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Sides;

/// <summary>
/// What both sides of a match share: the queue of three sheep with its charge and slot animation, the launch,
/// the lane tests, life, power-up effects and emotes. The bottom and top sides add their input and ready handling.
/// </summary>
public abstract partial class SideLauncher : SheepQueue
{
    protected const string PigContainerName = "PigContainer";

    // Scene-set: templates, pictures and lanes (the queue's own are in the base).
    public List<Prefab> pig = new();
    public List<Prefab> pigHint = new();
    public List<GameObject> roads = new();
    public AudioClip? sheepReadyClip;
    public Text nameText = null!;
    public Image MainProfileImage = null!;

    // Working state of the launch.
    public Prefab? hintObj;
    public Vector2 createPos;
    public GameObject? currentBattleField;

    // Lanes and the hint.
    public float x1 = -1.6f;
    public float x2 = -0.6f;
    public float x3 = 0.4f;
    public float x4 = 1.4f;
    public float x5 = 2.4f;
    public GameObject SheepHintContainer = null!;
    public GameObject? currentHint;
    public AudioSource au = null!;

    /// <summary>The queue comes in from the right and settles at x 300, 430 and 535.</summary>
    protected SideLauncher()
        : base(rising: false)
    {
        posCreator1 = 300f;
        posCreator2 = 430f;
        posCreator3 = 535f;
        startPos = 550f;
    }

    /// <summary>The four class picture names, in class order ("black1".. or "pink1"..).</summary>
    protected abstract string[] ClassPictureNames { get; }

    /// <summary>World y, local to the lane's container, at which this side's sheep start.</summary>
    protected abstract float LaunchHeight { get; }

    /// <summary>The lane child that lights up on a launch from this side.</summary>
    protected abstract string LaunchAnimationChild { get; }

    /// <summary>This side's lane end is occupied by an in-play sheep.</summary>
    protected abstract bool OwnEndFull(int lane);

    /// <summary>Runs right after the front sheep has become charged.</summary>
    protected abstract void OnSheepCharged();

    /// <summary>The front slot shows none of the class pictures.</summary>
    protected abstract void OnUnknownPicture();

    /// <summary>Whether a launch may go ahead now (the computer may have to wait for a free lane).</summary>
    protected virtual bool CanLaunchNow() => true;

    /// <summary>The top side's lane choice and log line; nothing on the bottom side.</summary>
    protected virtual void ChooseLaunchLane()
    {
    }

    protected virtual void LogLaunch()
    {
    }

    /// <summary>The side's life bar and label, sound source and the front slot's charge picture.</summary>
    protected void FindSideParts()
    {
        life = transform.Find("Health")!.Find("HealthFill")!.gameObject.GetComponent<Image>()!;
        lifeTxt = life.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        au = GetComponent<AudioSource>()!;
        animImage = creator1.transform.GetChild(0).gameObject.GetComponent<Image>();
    }

    /// <summary>
    /// A fresh queue and full life: an empty charge, nothing pending, three new classes. The label is written
    /// before the life is refilled; the bars catch up in the frame step.
    /// </summary>
    protected void ResetQueueAndLife()
    {
        WriteLifeText();
        isReadySheep = false;
        if (animImage.Alive())
        {
            animImage.fillAmount = 0f;
        }

        isHited = false;
        t = 0f;
        lifeValue = Balance.StartLife;
        SetRandomCreator(creator1);
        SetRandomCreator(creator2);
        SetRandomCreator(creator3);
    }

    protected override void Update()
    {
        TraySlide();
        LifeBar();
        if (GameManager.currentState == State.PLAYING)
        {
            ReadTouches();
        }

        ChargeStep();
        SlotStep();
        TemplateStep();
    }

    /// <summary>The life bar's frame step; each side declares its own loss.</summary>
    protected abstract void LifeBar();

    /// <summary>The side's touches of this frame, read only while playing.</summary>
    protected abstract void ReadTouches();

    /// <summary>Gives a slot a freshly drawn weight class: 10, 10, 5 and 5 out of 30.</summary>
    public override void SetRandomCreator(GameObject slot)
    {
        int r = Random.Range(0, Balance.ClassDrawRange);
        int index = ClassIndex(r);
        slot.GetComponent<Image>()!.sprite = whiteSheepImages[index];
    }

    /// <summary>Class index 0 to 3 for a draw from 0 to 29.</summary>
    public static int ClassIndex(int r) => Balance.ClassIndex(r);

    /// <summary>Plays a clip on the side's own source, cutting off whatever it was playing.</summary>
    public void PlayClip(AudioClip? clip)
    {
        au.volume = Data.Sound;
        au.clip = clip;
        au.Play();
    }

    protected float ChargeRate => GameManager.Rules.ChargeRate;

    protected internal static bool IsFrozenState(State s) => s == State.PAUSE || s == State.GAMEOVER || s == State.WIN;

    /// <summary>The front slot charges; once full the sheep is ready and the side's ready handling runs.</summary>
    protected void ChargeStep()
    {
        if (!animImage.Alive() || animImage.fillAmount >= 1f)
        {
            return;
        }

        if (!IsFrozenState(GameManager.currentState))
        {
            t += Time.deltaTime * ChargeRate;
        }

        animImage.fillAmount = t;
        if (t >= 1f)
        {
            PlayClip(sheepReadyClip);
            animImage.fillAmount = 1f;
            isReadySheep = true;
            OnSheepCharged();
        }
    }

    /// <summary>Keeps the template of the front slot's class ready for the next launch.</summary>
    protected void TemplateStep()
    {
        if (!creator1.Alive())
        {
            return;
        }

        var picture = creator1.GetComponent<Image>()?.sprite;
        int index = picture is null ? -1 : Array.IndexOf(ClassPictureNames, picture.name);
        if (index < 0)
        {
            OnUnknownPicture();
            return;
        }

        if (!ReferenceEquals(current, pig[index]))
        {
            current = pig[index];
            hintObj = pigHint[index];
        }
    }

    /// <summary>Launches the front sheep onto the chosen lane and moves the queue on by one.</summary>
    public void CreatorUpdate()
    {
        if (current is null || !CanLaunchNow())
        {
            return;
        }

        var sheep = TakeFrontSheep();
        ChooseLaunchLane();
        var field = currentBattleField!.transform;
        field.parent?.Find(LaunchAnimationChild)?.gameObject.GetComponent<Animator>()?.SetTrigger("Enable");
        LogLaunch();
        sheep.transform.SetParent(field, false);
        sheep.transform.localPosition = new Vector3(0f, createPos.Y, 0f);

        MoveQueueOn();
    }

    /// <summary>The lane hint showed where the front sheep would go: it goes with it.</summary>
    protected override void OnFrontSlotGone()
    {
        if (currentHint.Alive())
        {
            Destroy(currentHint);
        }

        currentHint = null;
    }

    /// <summary>Lane 1 up to x1 + 0.1 (no lower limit), lanes 2 to 5 within 0.1 of their centre; 0 for none.</summary>
    public int LaneTest(float x)
    {
        if (x <= x1 + 0.1f)
        {
            return 1;
        }

        if (Near(x, x2))
        {
            return 2;
        }

        if (Near(x, x3))
        {
            return 3;
        }

        if (Near(x, x4))
        {
            return 4;
        }

        return Near(x, x5) ? 5 : 0;
    }

    /// <summary>The lane found by upper window edges only; 0 right of every window.</summary>
    public int LaneByUpperEdges(float x)
    {
        if (x < x1 + 0.1f)
        {
            return 1;
        }

        if (x < x2 + 0.1f)
        {
            return 2;
        }

        if (x < x3 + 0.1f)
        {
            return 3;
        }

        if (x < x4 + 0.1f)
        {
            return 4;
        }

        return x < x5 + 0.1f ? 5 : 0;
    }

    /// <summary>
    /// A touch at screen point <paramref name="p"/> on a lane, a sheep or food: the trays close, the launch point
    /// moves onto that lane at height <paramref name="y"/>, and the lane is taken and lit. The lane, or 0 for none.
    /// </summary>
    protected int TouchLane(Vector3 p, float y)
    {
        var hit = TouchTarget.Hit(Scene, p);
        if (hit is null)
        {
            return 0;
        }

        string tg = hit.tag;
        if (tg != TagHandler.road && tg != TagHandler.food && tg != TagHandler.p_player && tg != TagHandler.p_enemy)
        {
            return 0;
        }

        CloseTrays();
        createPos = new Vector2(hit.transform.position.X, y);
        int lane = LaneTest(createPos.X);
        if (lane == 0)
        {
            return 0;
        }

        currentBattleField = LaneContainer(lane);
        FlashLane(lane);
        return lane;
    }

    /// <summary>Launches at once when the whole queue is in place and charged; otherwise the launch waits for the charge.</summary>
    protected bool LaunchOrWait()
    {
        if (isReadyC1 && isReadyC2 && isReadyC3 && isReadySheep)
        {
            isReadySheep = false;
            CreatorUpdate();
            return true;
        }

        isHited = true;
        return false;
    }

    /// <summary>A pending launch goes ahead if its lane's end is free; otherwise the hint goes and the sheep waits.</summary>
    protected void LaunchPending()
    {
        if (!isHited)
        {
            return;
        }

        int lane = LaneTest(createPos.X);
        if (lane == 0)
        {
            return;
        }

        if (!OwnEndFull(lane))
        {
            CreatorUpdate();
        }
        else if (currentHint.Alive())
        {
            Destroy(currentHint);
            currentHint = null;
        }
    }

    private static bool Near(float x, float centre) => centre - 0.1f <= x && x <= centre + 0.1f;

    /// <summary>The "PigContainer" of lane 1 to 5.</summary>
    protected GameObject LaneContainer(int lane) => roads[lane - 1].transform.Find(PigContainerName)!.gameObject;

    /// <summary>The touched lane lights up, whether or not it can take a sheep.</summary>
    protected void FlashLane(int lane) =>
        roads[lane - 1].transform.Find("ShineBg")?.gameObject.GetComponent<Animator>()?.SetTrigger("Hit");

    /// <summary>The lane hint and everything in the hint container go (the side is leaving the field).</summary>
    protected void ClearHints()
    {
        if (currentHint.Alive())
        {
            Destroy(currentHint);
        }

        currentHint = null;
        if (!SheepHintContainer.Alive())
        {
            return;
        }

        var hints = SheepHintContainer.transform;
        for (int i = 0; i < hints.childCount; i++)
        {
            Destroy(hints.GetChild(i).gameObject);
        }
    }

    /// <summary>Replaces the lane hint with a ghost of the coming sheep at <see cref="createPos"/>.</summary>
    public void HintUpdate()
    {
        if (currentHint.Alive())
        {
            Destroy(currentHint);
        }

        currentHint = null;
        if (hintObj is null)
        {
            return;
        }

        currentHint = Instantiate(hintObj, SheepHintContainer.transform);
        PlaceHint(currentHint.transform);
    }

    protected abstract void PlaceHint(Transform hint);

    /// <summary>A value moving toward B at rate k: A + (B − A) × min(1, k).</summary>
    public static float Approach(float a, float b, float k) => a + (b - a) * Math.Min(1f, k);

    public static Vector2 Approach(Vector2 a, Vector2 b, float k) => a + (b - a) * Math.Min(1f, k);
}
