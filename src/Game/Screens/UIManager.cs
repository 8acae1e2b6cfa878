using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The screen controller: every panel, the back key, the mode entry, pause, quit, Home and Restart, the match
/// result, settings and profile, share and rate. Concerns live in partial files of their own.
/// </summary>
public sealed partial class UIManager : Behaviour
{
#pragma warning disable CA2211 // the one screen controller, reached by the sides for the result
    public static UIManager? instance;
#pragma warning restore CA2211

    public GameObject hintContainer = null!;

    public GameObject homePanel = null!;
    public GameObject selectModePanel = null!;
    public GameObject matchingPanel = null!;
    public GameObject matchingPlayerVsPlayerPanel = null!;
    public GameObject EditProfilePanel = null!;
    public GameObject settingPanel = null!;
    public GameObject statisticksPanel = null!;
    public GameObject playPanel = null!;
    public GameObject pausePanel = null!;
    public GameObject WinPanel = null!;
    public GameObject QuitPanel = null!;

    /// <summary>The online panel, which takes the back key itself; null in scenes without one.</summary>
    public GameObject? onlinePanel;

    public bool canEscape;
    public string lastState = string.Empty;
    public string packageName = string.Empty;
    public string rateString = string.Empty;

    public int playerWinCount;
    public int EnemyWinCount;

    protected override void Awake()
    {
        canEscape = true;
        ProcessState.ThrowIfStale(instance, this);
        instance ??= this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        AnimateAvatarPicker();
        HandleBackKey();
    }

    private void HandleBackKey()
    {
        if (!Input.BackDown)
        {
            return;
        }

        // Those screens take the back key themselves.
        if (matchingPanel.activeSelf || matchingPlayerVsPlayerPanel.activeSelf || statisticksPanel.activeSelf || (onlinePanel?.activeSelf ?? false) || !canEscape)
        {
            return;
        }

        Log.Error("fssf");
        if (pausePanel.activeSelf)
        {
            OnContinuePause();
        }
        else if (EditProfilePanel.activeSelf)
        {
            OnBackEditProfile();
        }
        else if (settingPanel.activeSelf)
        {
            OnSettingBack();
        }
        else if (selectModePanel.activeSelf)
        {
            OnSelectModeHome();
        }
        else if (WinPanel.activeSelf)
        {
            // The result is final: pausing under it and continuing would let the finished side end the match again.
        }
        else if (playPanel.activeSelf)
        {
            OnPause();
        }
        else if (QuitImage.enabled)
        {
            OnQuitBack();
        }
        else
        {
            OnQuit();
        }
    }

    private Image QuitImage => QuitPanel.GetComponent<Image>()!;

    private static Animator Anim(GameObject panel) => panel.GetComponent<Animator>()!;

    private static void PlayClick() => SoundManager.instance?.PlayClick();

    /// <summary>Activates a panel and fires its "Enable".</summary>
    private static void Show(GameObject panel)
    {
        panel.SetActive(true);
        Anim(panel).SetTrigger("Enable");
    }
}
