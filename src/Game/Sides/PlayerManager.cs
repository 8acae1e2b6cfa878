using TugOfWool.Engine.Input;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Sides;

/// <summary>The bottom side, the local player: touch input on the lanes, hints, the pending launch and its life.</summary>
public sealed class PlayerManager : SideLauncher
{
    private static readonly string[] Pictures = { "black1", "black2", "black3", "black4" };

#pragma warning disable CA2211 // the one bottom side, published at its reset
    public static PlayerManager? instance;
#pragma warning restore CA2211

    /// <summary>Highest screen y (pixels from the bottom) at which a touch counts for this side; follows the screen's size.</summary>
    public float inputHeight;

    protected override string[] ClassPictureNames => Pictures;

    protected override float LaunchHeight => -3.8f;

    protected override string LaunchAnimationChild => "Hint";

    protected override bool OwnEndFull(int lane) => GlobalValue.GetDown(lane);

    protected override void Awake() => FindSideParts();

    protected override void Start() => ResetPlayer();

    protected override void OnEnable()
    {
        nameText.text = Data.PlayerName;
        MainProfileImage.sprite = PlayerAvatar.At(Data.PlayerImageId, Log);
        UpdateInputHeight();
    }

    // Taken again before every touch is looked at: a height kept from when the side was enabled would leave rows
    // to neither side, or to both, once the window is resized mid-match.
    private void UpdateInputHeight() => inputHeight = TouchSplit.BottomInputHeight(Screen.height, IsOnePlayer);

    protected override void OnDisable() => ClearHints();

    /// <summary>A fresh side: full life, an empty charge, three new classes; the slots keep sliding where they are.</summary>
    public void ResetPlayer()
    {
        ProcessState.ThrowIfStale(instance, this);
        instance = this;
        ResetQueueAndLife();
    }

    protected override void LifeBar()
    {
        float target = lifeValue / Balance.StartLife;
        float k = 5f * Time.deltaTime;
        if (GameManager.currentState == State.PLAYING)
        {
            if (life.fillAmount != target)
            {
                life.fillAmount = Approach(life.fillAmount, target, k);
            }

            if (life.fillAmount <= 0.001f && GameManager.currentState == State.PLAYING)
            {
                UIManager.instance?.OnWin("Enemy");
            }

            return;
        }

        WriteLifeText();
        if (life.fillAmount != target)
        {
            life.fillAmount = Approach(life.fillAmount, target, k);
        }
    }

    protected override void ReadTouches()
    {
        bool selected = Scene.EventSystem.IsControlSelected;
        UpdateInputHeight();
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase != TouchPhase.Began || selected || touch.position.Y > inputHeight)
            {
                continue;
            }

            CheckForInput(new Vector3(touch.position, 0f));
            return;
        }
    }

    /// <summary>A touch at screen point <paramref name="p"/>: launch onto the lane, or mark it pending with a hint.</summary>
    public void CheckForInput(Vector3 p)
    {
        UpdateInputHeight();
        if (p.Y > inputHeight)
        {
            return;
        }

        int lane = TouchLane(p, -3.8f);
        if (lane == 0 || GlobalValue.GetDown(lane))
        {
            return;
        }

        if (!LaunchOrWait())
        {
            createPos = new Vector2(createPos.X, -3.8f);
            HintUpdate();
        }
    }

    protected override void PlaceHint(Transform hint) => hint.position = new Vector3(createPos.X, -3.4f, 0f);

    protected override void OnSheepCharged() => LaunchPending();

    protected override void OnUnknownPicture()
    {
        Log.Error("Error part is executed");
        int i = Random.Range(0, 4);
        int j = Random.Range(0, 4);
        hintObj = pigHint[i];
        current = pig[j];
    }

    /// <summary>The bottom side was hit: the computer answers with one of the emotes 0 to 4.</summary>
    public override void CreateSmiliesForEnemy() => EnemyManager.instance?.CreateSmilies(Random.Range(0, 5));
}
