using System.Collections;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Sides.Unused;

/// <summary>
/// A self-contained top side driven by mouse clicks, for scenes that place it beside the bottom side's
/// <see cref="PlayerManager"/>. Its queue holds five classes and slides upward; the fifth class comes while its
/// own life is low. It launches only after a click: at once when charged, otherwise when the charge completes.
/// The game scene does not use it; only its tests build it.
/// </summary>
public sealed class StandaloneComputerSide : SheepQueue
{
    private const string Note = "Ahiya haji random pos par pig create krva nu baki";

    public Prefab sheepPrefab1 = null!;
    public Prefab sheepPrefab2 = null!;
    public Prefab sheepPrefab3 = null!;
    public Prefab sheepPrefab4 = null!;
    public Prefab sheepPrefab5 = null!;
    public Sprite? shineAnimImg;
    public List<GameObject> roads = new();
    public Vector2 createPos;
    public GameObject? currentBattleField;
    public AudioClip? sheepReadyClip;
    public float lifeValue = 100f;
    public Image life = null!;
    public Text lifeTxt = null!;
    public AudioSource? au;

    /// <summary>The queue climbs from below and settles at y 0, -150 and -300.</summary>
    public StandaloneComputerSide()
        : base(rising: true)
    {
        posCreator1 = 0f;
        posCreator2 = -150f;
        posCreator3 = -300f;
        startPos = -400f;
    }

    protected override void Awake()
    {
        PlayerManager.instance = GetComponent<PlayerManager>();
        lifeValue = 100f;
        isHited = false;
        SetRandomCreator(creator1);
        SetRandomCreator(creator2);
        SetRandomCreator(creator3);
    }

    protected override void Start()
    {
        life = transform.Find("Health")!.Find("HealthFill")!.gameObject.GetComponent<Image>()!;
        lifeTxt = life.transform.GetChild(0).gameObject.GetComponent<Text>()!;
        lifeTxt.text = SideLauncher.LifeText(lifeValue);
        isReadySheep = false;

        // The charge sits on the slot's child 0, here and after every launch.
        animImage = creator1.transform.GetChild(0).gameObject.GetComponent<Image>();
        if (animImage is not null)
        {
            animImage.fillAmount = 0f;
        }

        t = 0f;
        au = GetComponent<AudioSource>();
    }

    /// <summary>Classes 1 to 4 drawn 10, 10, 5 and 5 out of 30; class 5 takes the place of 4 while life is below 25.</summary>
    public override void SetRandomCreator(GameObject slot)
    {
        int r = Random.Range(0, 30);
        int cls = r < 10 ? 1 : r < 20 ? 2 : r < 25 ? 3 : lifeValue < 25f ? 5 : 4;
        slot.GetComponent<Image>()!.sprite = whiteSheepImages[cls - 1];
    }

    protected override void Update()
    {
        float target = lifeValue / 100f;
        if (life.fillAmount != target)
        {
            life.fillAmount = SideLauncher.Approach(life.fillAmount, target, 5f * Time.deltaTime);
        }

        if (GameManager.currentState == State.PLAYING && Input.GetMouseButtonUp(0) && !Scene.EventSystem.IsControlSelected)
        {
            Click();
        }

        ChargeStep();
        SlotStep();
        TemplateStep();
    }

    private void Click()
    {
        var hit = TouchTarget.Hit(Scene, new Vector3(Input.mousePosition, 0f));
        if (hit is null)
        {
            return;
        }

        string tg = hit.tag;
        if (tg != TagHandler.road && tg != TagHandler.p_player && tg != TagHandler.p_enemy)
        {
            return;
        }

        createPos = new Vector2(hit.transform.position.X, 3.8f);
        int lane = LaneOf(createPos.X);
        if (lane == 0)
        {
            return;
        }

        if (GlobalValue.GetUp(lane))
        {
            createPos = Vector2.Zero;
            return;
        }

        currentBattleField = roads[lane - 1].transform.GetChild(1).gameObject;
        if (isReadySheep)
        {
            CreatorUpdate();
        }
        else
        {
            isHited = true;
        }
    }

    /// <summary>Fixed world-x windows, both ends included; 0 outside them.</summary>
    public static int LaneOf(float x)
    {
        if (x <= -1.5f)
        {
            return 1;
        }

        if (x >= -0.7f && x <= -0.5f)
        {
            return 2;
        }

        if (x >= 0.38f && x <= 0.4f)
        {
            return 3;
        }

        if (x >= 1.38f && x <= 1.4f)
        {
            return 4;
        }

        return x >= 2.38f && x <= 2.4f ? 5 : 0;
    }

    private void ChargeStep()
    {
        if (!animImage.Alive() || animImage.fillAmount >= 1f)
        {
            return;
        }

        if (!SideLauncher.IsFrozenState(GameManager.currentState))
        {
            t += Time.deltaTime * 0.25f;
        }

        animImage.fillAmount = t;
        if (t < 1f)
        {
            return;
        }

        isReadySheep = true;
        animImage.fillAmount = 1f;
        if (shineAnimImg is not null)
        {
            animImage.sprite = shineAnimImg;
        }

        creator1.transform.GetChild(0).gameObject.SetActive(true);
        if (isHited)
        {
            CreatorUpdate();
        }
        else if (GameManager.currentState == State.PLAYING)
        {
            Log.Error(Note);
        }
    }

    /// <summary>The class is read back from the front slot's own picture, where the class draw puts it.</summary>
    private void TemplateStep()
    {
        if (current is not null || !creator1.Alive())
        {
            return;
        }

        string picture = creator1.GetComponent<Image>()?.sprite?.name ?? string.Empty;
        if (lifeValue >= 25f)
        {
            current = picture switch
            {
                "1" => sheepPrefab1,
                "2" => sheepPrefab2,
                "3" => sheepPrefab3,
                _ => sheepPrefab4,
            };
        }
        else
        {
            current = picture switch
            {
                "1" => sheepPrefab1,
                "2" => sheepPrefab2,
                "3" => sheepPrefab3,
                "5" => sheepPrefab5,
                _ => null,
            };
        }
    }

    public void CreatorUpdate()
    {
        if (current is null)
        {
            return;
        }

        if (createPos.Y == 0f && !ChooseRandomFreeLane())
        {
            // Every top end is taken: keep the sheep until one clears.
            StartCoroutine(LaunchWhenALaneClears());
            return;
        }

        var sheep = TakeFrontSheep();
        sheep.transform.SetParent(currentBattleField!.transform, false);
        sheep.transform.localScale = Vector3.One;
        sheep.transform.localPosition = new Vector3(0f, createPos.Y, 0f);
        MoveQueueOn();
    }

    /// <summary>A launch without a clicked lane takes a random lane free at its top end, at the launch height.</summary>
    private bool ChooseRandomFreeLane()
    {
        int free = 0;
        for (int lane = 1; lane <= roads.Count && lane <= 5; lane++)
        {
            if (!GlobalValue.GetUp(lane))
            {
                free++;
            }
        }

        if (free == 0)
        {
            return false;
        }

        int pick = Random.Range(0, free);
        for (int lane = 1; lane <= roads.Count && lane <= 5; lane++)
        {
            if (GlobalValue.GetUp(lane))
            {
                continue;
            }

            if (pick-- == 0)
            {
                currentBattleField = roads[lane - 1].transform.GetChild(1).gameObject;
                createPos = new Vector2(createPos.X, 3.8f);
                return true;
            }
        }

        return false;
    }

    private IEnumerator LaunchWhenALaneClears()
    {
        bool anyFree = false;
        while (!anyFree)
        {
            yield return null;
            for (int lane = 1; lane <= 5; lane++)
            {
                anyFree |= !GlobalValue.GetUp(lane);
            }
        }

        if (isReadySheep && isHited && createPos.Y == 0f)
        {
            CreatorUpdate();
        }
    }
}
