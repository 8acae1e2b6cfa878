using TugOfWool.Engine.Input;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Sides;

/// <summary>
/// The top side: the second player, who plays from the top half of the screen, or the computer, which follows
/// the human's lane touches and otherwise launches onto a random free lane after a short wait.
/// </summary>
public sealed partial class EnemyManager : SideLauncher
{
    private static readonly string[] Pictures = { "pink1", "pink2", "pink3", "pink4" };

#pragma warning disable CA2211 // the one top side, published when it is created
    public static EnemyManager? instance;
#pragma warning restore CA2211

    public bool isVsComputer;
    public bool isRescueMode;
    public float fillAmount;
    public List<GameObject> HideVsComputerObjs = new();

    protected override string[] ClassPictureNames => Pictures;

    protected override float LaunchHeight => 3.8f;

    protected override string LaunchAnimationChild => "HintEnemy";

    protected override bool OwnEndFull(int lane) => GlobalValue.GetUp(lane);

    protected override bool CanShowEmotes => GameManager.currentState == State.PLAYING;

    protected override void Awake()
    {
        ProcessState.ThrowIfStale(instance, this);
        instance = this;
        var slots = transform.Find("PigCreator")!;
        creator1 = slots.Find("1")!.gameObject;
        creator2 = slots.Find("2")!.gameObject;
        creator3 = slots.Find("3")!.gameObject;
        FindSideParts();
    }

    protected override void OnEnable() => EnableSetup();

    /// <summary>The top side's reset on Home and Restart: the same set-up as when it is enabled.</summary>
    public void ResetEnemy() => EnableSetup();

    private void EnableSetup()
    {
        var gm = GameManager.instance!;
        nameText.text = gm.currentOpponentName;
        MainProfileImage.sprite = gm.currentOpponentSprite;
        bool onePlayer = IsOnePlayer;
        isVsComputer = onePlayer;
        for (int i = 0; i < HideVsComputerObjs.Count; i++)
        {
            HideVsComputerObjs[i].SetActive(!onePlayer);
        }

        isRescueMode = GameManager.Rules.IsRescue;
        ResetQueueAndLife();
    }

    protected override void OnDisable()
    {
        isSmilyOpen = false;
        smilyScroll.sizeDelta = new Vector2(0f, 110f);
        ClearHints();
    }

    /// <summary>The top side's loss is declared on the target fill, so it comes in the first step after life hits 0.</summary>
    protected override void LifeBar()
    {
        float k = 5f * Time.deltaTime;
        if (GameManager.currentState == State.PLAYING)
        {
            fillAmount = lifeValue / Balance.StartLife;
            if (isRescueMode)
            {
                fillAmount = Math.Min(fillAmount, 1f);
            }

            if (life.fillAmount != fillAmount)
            {
                life.fillAmount = Approach(life.fillAmount, fillAmount, k);
            }

            if (fillAmount <= 0.001f && GameManager.currentState == State.PLAYING)
            {
                UIManager.instance?.OnWin("Player");
            }

            return;
        }

        WriteLifeText();
        fillAmount = lifeValue / Balance.StartLife;
        if (life.fillAmount != fillAmount)
        {
            life.fillAmount = Approach(life.fillAmount, fillAmount, k);
        }
    }

    protected override void ReadTouches()
    {
        bool selected = Scene.EventSystem.IsControlSelected;
        int half = TouchSplit.Middle(Screen.height);
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began || selected)
            {
                continue;
            }

            if (isVsComputer || touch.position.Y > half)
            {
                CheckForInput(new Vector3(touch.position, 0f));
                return;
            }
        }
    }

    /// <summary>A touch chosen by the frame step: the top side's lane choice, launch or pending launch.</summary>
    public void CheckForInput(Vector3 p)
    {
        int lane = TouchLane(p, 3.8f);
        if (lane == 0)
        {
            return;
        }

        if (GlobalValue.GetUp(lane))
        {
            // The computer forgets its lane: its next launch goes to a random free one.
            createPos = Vector2.Zero;
            return;
        }

        if (!LaunchOrWait() && !isVsComputer)
        {
            HintUpdate();
        }
    }

    protected override void PlaceHint(Transform hint) => hint.localPosition = new Vector3(createPos.X, 3.2f, 0f);

    protected override void OnUnknownPicture() => current = pig[Random.Range(0, 4)];

    protected override void OnLifeEmpty() => Log.Error("Player has won the match");

    protected override void OnAteFood()
    {
        if (IsOnePlayer)
        {
            React(nameof(CreateSmiliesForEnemy1), eating: true);
        }
    }

    protected override void BeforeInvisible(GameObject parent) => Log.Info(parent.transform.parent?.name ?? string.Empty);

    protected override void ShapeInvisible(GameObject sheep) => sheep.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);

    /// <summary>The top side was hit: it answers with one of the emotes 5 to 9.</summary>
    public override void CreateSmiliesForEnemy() => CreateSmilies(Random.Range(5, 10));

    /// <summary>The top side ate: one of the emotes 0 to 4.</summary>
    public void CreateSmiliesForEnemy1() => CreateSmilies(Random.Range(0, 5));
}
