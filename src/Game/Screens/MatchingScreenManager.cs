using System.Globalization;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The one-player matching screen: a staged search in which a reel of avatars scrolls, slows down and a drawn
/// opponent slides into place under a drawn name; then it hands over to the field.
/// </summary>
public sealed class MatchingScreenManager : Behaviour
{
    private const float ReelStartSpeed = 5000f;
    private const float SlideStartSpeed = 2500f;
    private const float ReelTargetY = 500f;
    private const float ReelWrapAbove = 250f;
    private const float ReelCycle = 3760f;
    private const float OpponentStartY = -400f;
    private const float OpponentBelowReel = 150f;
    private const string DotsFull = "WAITING FOR OPPONENT.....";
    private const string DotsOne = "WAITING FOR OPPONENT.";

    public Image mainPlayerImage = null!;
    public Image mainOpponentImage = null!;
    public Image ModeImage = null!;
    public RectTransform[] imagesForMatching = Array.Empty<RectTransform>();
    public bool isMatching;
    public bool isMatched;
    public float matchingSpeed;
    public float mainImgSpeed;
    public Text opponentText = null!;
    public Text playerNameText = null!;
    public Text updateText = null!;
    public GameObject letsGoText = null!;
    public GameObject handHintImg = null!;
    public GameObject gamePlayScreen = null!;

    protected override void OnEnable()
    {
        ModeTitle.Apply(ModeImage);
        isMatching = true;
        isMatched = false;
        StartMatching();
        letsGoText.SetActive(false);
        mainPlayerImage.sprite = PlayerAvatar.At(Data.PlayerImageId, Log);
        playerNameText.text = Data.PlayerName;
        updateText.gameObject.SetActive(true);
        for (int i = 0; i < imagesForMatching.Length; i++)
        {
            imagesForMatching[i].gameObject.SetActive(true);
        }

        mainOpponentImage.rectTransform!.anchoredPosition = new Vector2(0f, OpponentStartY);
        Invoke(nameof(Matched), 1f);
        opponentText.text = "Matching...";
    }

    protected override void OnDisable()
    {
        // Whatever way the screen goes, nothing it scheduled may fire behind another screen.
        CancelInvoke();
    }

    private void StartMatching()
    {
        isMatching = true;
        matchingSpeed = ReelStartSpeed;
        InvokeRepeating(nameof(TextMatchingUpdate), 0.5f, 0.5f);
    }

    public void TextMatchingUpdate()
    {
        updateText.text = updateText.text == DotsFull ? DotsOne : updateText.text + ".";
    }

    /// <summary>Draws the opponent: the avatar (never the player's own) and a name from the matching list.</summary>
    public void Matched()
    {
        mainImgSpeed = SlideStartSpeed;
        var opponent = mainOpponentImage.rectTransform!;
        for (int i = 0; i < imagesForMatching.Length; i++)
        {
            float y = imagesForMatching[i].anchoredPosition.Y;
            if (y < 0f)
            {
                Log.Error(i.ToString(CultureInfo.InvariantCulture));
                opponent.anchoredPosition = new Vector2(0f, y - OpponentBelowReel);
                break;
            }
        }

        var gm = GameManager.instance!;
        int own = Data.PlayerImageId;
        int index;
        do
        {
            index = Random.Range(0, gm.opponentSprites.Count);
        }
        while (index == own && gm.opponentSprites.Count > 1);

        var names = index > 8 ? gm.opponentGirlsName : gm.opponentBoysName;
        gm.currentOpponentName = names[Random.Range(0, 50)];
        var sprite = gm.opponentSprites[index];
        mainOpponentImage.sprite = sprite;
        gm.currentOpponentSprite = sprite;
        isMatched = true;
    }

    protected override void Update()
    {
        if (!isMatching)
        {
            return;
        }

        float dt = Time.deltaTime;
        if (isMatched)
        {
            matchingSpeed += (0f - matchingSpeed) * Math.Clamp(dt, 0f, 1f);
        }

        float reelStep = matchingSpeed * dt;
        var target = new Vector2(0f, ReelTargetY);
        for (int i = 0; i < imagesForMatching.Length; i++)
        {
            var rt = imagesForMatching[i];
            var p = MoveTowards(rt.anchoredPosition, target, reelStep);
            if (p.Y > ReelWrapAbove)
            {
                p = new Vector2(0f, p.Y - ReelCycle);
            }

            rt.anchoredPosition = p;
        }

        if (matchingSpeed < SlideStartSpeed)
        {
            var opponent = mainOpponentImage.rectTransform!;
            opponent.anchoredPosition = MoveTowards(opponent.anchoredPosition, Vector2.Zero, mainImgSpeed * dt);
            mainImgSpeed += (0f - mainImgSpeed) * Math.Clamp(dt, 0f, 1f);
            if (opponent.anchoredPosition.Y == 0f)
            {
                Arrived();
            }
        }

        if (matchingSpeed < 0.1f)
        {
            isMatching = false;
            CancelInvoke();
        }
    }

    private void Arrived()
    {
        ShowArrival();
        SoundManager.instance?.PlayProfileSet();
        Invoke(nameof(NextScreenEnable), 1f);
    }

    /// <summary>The search is over: the opponent's name, the go-ahead line in place of the search text, nothing left scheduled.</summary>
    private void ShowArrival()
    {
        opponentText.text = GameManager.instance!.currentOpponentName;
        isMatching = false;
        CancelInvoke();
        updateText.gameObject.SetActive(false);
        letsGoText.SetActive(true);
    }

    /// <summary>Hands over to the field: hand hint, state START, the play panel and the lanes.</summary>
    public void NextScreenEnable()
    {
        handHintImg.SetActive(true);
        GameManager.ChangeState(State.START, Log);
        for (int i = 0; i < imagesForMatching.Length; i++)
        {
            imagesForMatching[i].gameObject.SetActive(false);
        }

        GetComponent<Animator>()!.SetTrigger("Disable");
        gamePlayScreen.SetActive(true);
        GameManager.instance!.EnableRopeLines();
        Invoke(nameof(Disable), 1f);
    }

    public void Disable()
    {
        CancelInvoke();
        gameObject.SetActive(false);
        isMatching = false;
        isMatched = false;
    }

    /// <summary>Leaving by the back button: the search stops and nothing it scheduled fires any more.</summary>
    public void StopSearch()
    {
        CancelInvoke();
        isMatching = false;
    }

    /// <summary>The search without its waits (the <c>start</c> verb): draw now, show the arrival, hand over now.</summary>
    public void FinishNow()
    {
        if (!isMatched)
        {
            Matched();
        }

        mainOpponentImage.rectTransform!.anchoredPosition = Vector2.Zero;
        ShowArrival();
        NextScreenEnable();
    }

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDistance || len == 0f)
        {
            return target;
        }

        return current + d / len * maxDistance;
    }
}
