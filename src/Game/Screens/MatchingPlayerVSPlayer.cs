/*
 * Runs the set-up screen for two players on one device. OnEnable resets the fields, avatars and
 * strip, Update animates the avatar strip and handles the back key, and the public handlers react
 * to buttons. The screen ends in one of two ways: OnClickReady hands over to the field, or Onback
 * opens the back panel. Both set _closing and schedule Disable a second later, while the screen's
 * "Disable" animation trigger is already set. The chosen opponent goes to GameManager, whereas the
 * first player's name and avatar are saved through Data.
 */
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The two-player set-up screen: both players type their names and may pick avatars; ready starts the match
/// once both names are given.
/// </summary>
public sealed class MatchingPlayerVSPlayer : Behaviour
{
    private const float StripOpenHeight = 280f;
    private const string Placeholder = "enter name...";
    private const float MarkSeconds = 1.5f;

    public Image playerImage = null!;
    public Image opponentImage = null!;
    public Image ModeImage = null!;
    public InputField playerInput = null!;
    public InputField enemyInput = null!;
    public GameObject invalidInputPlayer = null!;
    public GameObject invalidInputEnemy = null!;
    public GameObject handHintImg = null!;
    public GameObject gamePlayScreen = null!;
    public RectTransform scrollImageSelect = null!;
    public bool isScrollImgOpen;
    /// <summary>
    /// Which player the open strip is picking for; OnClickEditImage sets it and OnSelectImage reads
    /// it.
    /// </summary>
    public bool isForPlayer;
    public GameObject backBtn = null!;
    public GameObject backPanel = null!;

    /// <summary>Readable lines under the name fields ("Type a name to play"); each stays until its field has a name.</summary>
    public GameObject? emptyNamePlayer;
    public GameObject? emptyNameEnemy;

    // Set once ready or back has begun to close the screen: neither may act again while it fades out.
    private bool _closing;

    protected override void OnEnable()
    {
        // The same object is shown again for later matches, so the flag left by the last closing
        // must be cleared or ready and back would stay dead.
        _closing = false;
        ModeTitle.Apply(ModeImage);
        var gm = GameManager.instance!;
        // The draw uses fixed bounds rather than the list's count, so the sprite list has to cover
        // that whole range.
        var second = gm.opponentSprites[Random.Range(0, 15)];
        gm.currentOpponentSprite = second;
        opponentImage.sprite = second;
        GetComponent<Animator>()!.SetTrigger("Enable");
        scrollImageSelect.sizeDelta = Vector2.Zero;
        isScrollImgOpen = false;
        backBtn.SetActive(true);
        playerInput.text = string.Empty;
        enemyInput.text = string.Empty;
        SetPlaceholder(playerInput);
        SetPlaceholder(enemyInput);
        playerImage.sprite = PlayerAvatar.At(Data.PlayerImageId, Log);
        // Only the first player's name is filled in from the last match; the second field stays
        // blank and must be typed each time.
        playerInput.text = Data.PlayerName;
        emptyNamePlayer?.SetActive(false);
        emptyNameEnemy?.SetActive(false);
    }

    private static void SetPlaceholder(InputField field)
    {
        if (field.placeholder is not null)
        {
            field.placeholder.text = Placeholder;
        }
    }

    protected override void Update()
    {
        var target = isScrollImgOpen ? new Vector2(0f, StripOpenHeight) : Vector2.Zero;
        // Moves a share of the remaining distance each frame, capped at 1 so a long frame cannot
        // overshoot. At 60 frames a second the share is 0.25, so opening goes from 0 to 70, then
        // 122.5, towards 280.
        scrollImageSelect.sizeDelta = Vector2.Lerp(scrollImageSelect.sizeDelta, target, Math.Min(1f, 15f * Time.deltaTime));
        HideOnceNamed(emptyNamePlayer, playerInput);
        HideOnceNamed(emptyNameEnemy, enemyInput);
        if (Input.BackDown)
        {
            Onback();
        }
    }

    /// <summary>
    /// Whitespace does not count as a name, the same test OnClickReady applies.
    /// </summary>
    private static void HideOnceNamed(GameObject? message, InputField field)
    {
        if (message is not null && message.activeSelf && !string.IsNullOrWhiteSpace(field.text))
        {
            message.SetActive(false);
        }
    }

    public void OnClickEditImage(bool isplayer)
    {
        isForPlayer = isplayer;
        if (!scrollImageSelect.gameObject.activeSelf)
        {
            scrollImageSelect.gameObject.SetActive(true);
        }

        isScrollImgOpen = true;
    }

    /// <summary>
    /// The index refers to GameManager's sprite list. Only the first player's choice is persisted;
    /// the second's lasts until another opponent sprite is set.
    /// </summary>
    public void OnSelectImage(int index)
    {
        var sprite = GameManager.instance!.opponentSprites[index];
        if (isForPlayer)
        {
            playerImage.sprite = sprite;
            Data.PlayerImageId = index;
        }
        else
        {
            opponentImage.sprite = sprite;
            GameManager.instance.currentOpponentSprite = sprite;
        }

        isScrollImgOpen = false;
    }

    public void OnClickReady()
    {
        if (_closing)
        {
            return;
        }

        bool playerBlank = string.IsNullOrWhiteSpace(playerInput.text);
        bool enemyBlank = string.IsNullOrWhiteSpace(enemyInput.text);
        // Both fields are tested before returning, so two blank names are marked in one press.
        if (playerBlank || enemyBlank)
        {
            if (playerBlank)
            {
                invalidInputPlayer.SetActive(true);
                emptyNamePlayer?.SetActive(true);
            }

            if (enemyBlank)
            {
                invalidInputEnemy.SetActive(true);
                emptyNameEnemy?.SetActive(true);
            }

            ShowMarksFor(MarkSeconds);
            return;
        }

        // Set only after the names pass, so a rejected press leaves the screen usable.
        _closing = true;
        Data.PlayerName = playerInput.text;
        GameManager.instance!.currentOpponentName = enemyInput.text;
        backBtn.SetActive(false);
        handHintImg.SetActive(true);
        GameManager.ChangeState(State.START, Log);
        GetComponent<Animator>()!.SetTrigger("Disable");
        gamePlayScreen.SetActive(true);
        GameManager.instance.EnableRopeLines();
        // The object is switched off a second later rather than now, which leaves the closing
        // animation time to play.
        Invoke(nameof(Disable), 1f);
    }

    // A second rejected ready restarts the marks' time rather than cutting it short.
    private void ShowMarksFor(float seconds)
    {
        CancelInvoke(nameof(DisableInvalidObjects));
        Invoke(nameof(DisableInvalidObjects), seconds);
    }

    /// <summary>
    /// Hides only the short-lived marks; the written messages stay until HideOnceNamed finds a name
    /// in their field.
    /// </summary>
    public void DisableInvalidObjects()
    {
        invalidInputPlayer.SetActive(false);
        invalidInputEnemy.SetActive(false);
    }

    public void Onback()
    {
        // Back works in two steps: with the strip open it only closes the strip, and the next
        // press leaves the screen.
        if (isScrollImgOpen)
        {
            isScrollImgOpen = false;
            return;
        }

        // Ignored once the back panel is up or ready has begun closing, so the two exits cannot
        // both run.
        if (backPanel.activeSelf || _closing)
        {
            return;
        }

        _closing = true;
        UIManager.instance?.RestoreTuneAfterSearch();
        backBtn.SetActive(false);
        backPanel.SetActive(true);
        backPanel.GetComponent<Animator>()!.SetTrigger("Enable");
        GetComponent<Animator>()!.SetTrigger("Disable");
        Invoke(nameof(Disable), 1f);
    }

    /// <summary>Ready without waiting for typing (the <c>start</c> verb): blank names get stand-ins first.</summary>
    public void ReadyNow(string playerStandIn, string secondStandIn)
    {
        if (string.IsNullOrWhiteSpace(playerInput.text))
        {
            playerInput.text = playerStandIn;
        }

        if (string.IsNullOrWhiteSpace(enemyInput.text))
        {
            enemyInput.text = secondStandIn;
        }

        OnClickReady();
    }

    public void Disable()
    {
        gameObject.SetActive(false);
        // The strip object is left active for the next visit; OnEnable hides it by setting its
        // size to zero.
        scrollImageSelect.gameObject.SetActive(true);
    }
}
