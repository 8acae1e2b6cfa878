/*
 * Carries a match from scene load to its first touch, holding the state and game type in static
 * fields that outlive any one manager. Awake puts both back to their starting values. Each frame
 * then looks for a press while the state is START; one that lands on the field moves the match to
 * PLAYING. From then on the hand hint grows until it is hidden, either by its size or by a call
 * delayed one second, whichever comes first.
 */
using TugOfWool.Engine.UI;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Match;

/// <summary>The one match manager: state and type, the first touch on the field, the hand hint, the lanes and the spawner.</summary>
public sealed partial class GameManager : Behaviour
{
#pragma warning disable CA2211 // process-wide match values, reset whenever a game scene is built
    public static GameManager? instance;
    public static State currentState;
    public static GameType currentType;
#pragma warning restore CA2211

    /// <summary>The rules of the current game type.</summary>
    public static ModeRules Rules => ModeRules.For(currentType);

    public string gameType = string.Empty;
    public List<Prefab> powerups = new();
    public List<GameObject> foodPoses = new();
    public List<GameObject> tempFoodPoses = new();
    public GameObject ropeContainer = null!;
    public Prefab foodObj = null!;
    public GameObject handHintImg = null!;
    public List<Sprite> ModeNameSprites = new();
    public List<string> opponentBoysName = new();
    public List<string> opponentGirlsName = new();
    public List<Sprite> opponentSprites = new();
    public Sprite? currentOpponentSprite;
    public string currentOpponentName = string.Empty;
    public List<Sprite> SmiliesSprites = new();

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(instance, this);
        // An instance already set is kept, yet the state and type below are reset either way.
        instance ??= this;
        ChangeState(State.PRESTART, Log);
        currentType = GameType.NONE;
        // Only -1 draws an avatar; an id already set stays.
        if (Data.PlayerImageId == -1)
        {
            Data.PlayerImageId = Random.Range(0, Data.Avatars);
        }
    }

    protected override void Start()
    {
        Screen.SetNeverSleep();
    }

    protected override void Update()
    {
        // Touch first, so the hint starts growing in the very frame that starts play.
        FirstTouch();
        HintGrowth();
    }

    private void FirstTouch()
    {
        if (!Input.GetMouseButtonDown(0) || currentState != State.START || Scene.EventSystem.IsControlSelected)
        {
            return;
        }

        var cam = Scene.MainCamera;
        if (cam is null)
        {
            return;
        }

        var world = cam.ScreenToWorldPoint(new Vector3(Input.mousePosition, 0f));
        // A miss, or a hit with another tag, leaves the state at START, so the next press tries
        // again.
        var hit = Scene.Physics.OverlapPoint(new Vector2(world.X, world.Y));
        if (hit is null)
        {
            return;
        }

        string t = hit.gameObject.tag;
        if (t == TagHandler.road || t == TagHandler.food || t == TagHandler.p_player || t == TagHandler.p_enemy)
        {
            ChangeState(State.PLAYING, Log);
            if (handHintImg.activeSelf && handHintImg.activeInHierarchy)
            {
                handHintImg.GetComponent<Animator>()?.SetTrigger("Disable");
                Invoke(nameof(DisableHand), 1f);
            }
        }
    }

    private void HintGrowth()
    {
        if (currentState != State.PLAYING || !handHintImg.activeInHierarchy)
        {
            return;
        }

        var img = handHintImg.GetComponent<Image>();
        if (img is null || img.color.a < 0.01f)
        {
            return;
        }

        // Capped at 1 so a long frame lands on the target instead of overshooting. At scale 1, a
        // 0.02 second frame gives 1 + (2 - 1) * 0.02 = 1.02.
        float k = Math.Min(1f, Time.deltaTime);
        var s = handHintImg.transform.localScale;
        var target = new Vector3(2f, 2f, 2f);
        s += (target - s) * k;
        handHintImg.transform.localScale = s;
        // The steps shrink as the scale nears 2, so waiting for 2 itself could take far longer.
        if (s.X > 1.8f)
        {
            handHintImg.SetActive(false);
        }
    }

    public void SetGameType(GameType type)
    {
        currentType = type;
        var img = handHintImg.GetComponent<Image>();
        if (img is not null)
        {
            // Half opaque, well above the 0.01 below which HintGrowth stops.
            img.color = new Color(1f, 1f, 1f, 0.5f);
        }
    }

    public void EnableRopeLines() => ropeContainer.SetActive(true);

    public void DisableHand() => handHintImg.SetActive(false);

    /// <summary>
    /// This also drops a DisableHand still pending from FirstTouch.
    /// </summary>
    public void CancelInvokes() => CancelInvoke();
}
