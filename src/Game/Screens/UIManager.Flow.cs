using TugOfWool.Engine.Timing;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Services;

namespace TugOfWool.Game.Screens;

public sealed partial class UIManager
{
    private const float HomeHideDelay = 1f;
    private const float SelectModeHideDelay = 0.8f;
    private const float MatchingHideDelay = 1f;
    private const float PauseHideDelay = 0.7f;
    private const float WinHideDelay = 0.8f;
    private const float QuitHideDelay = 0.7f;

    /// <summary>Set once the player confirmed the quit dialog; the host ends the program after the frame.</summary>
    public bool quitRequested;

    private Routine? _tuneChange;

    private enum Spawner
    {
        None,
        Food,
        PowerUp,
    }

    public void OnHomePlay()
    {
        ResumeIfHiding(nameof(DisableSelectMode));
        Show(selectModePanel);
        PlayClick();
    }

    public void OnNormal_1_Player() => EnterMode(GameType.NORMAL_1_PLAYER, matchingPanel, Spawner.None, quickMusic: false);

    public void OnNormal_2_Player() => EnterMode(GameType.NORMAL_2_PLAYER, matchingPlayerVsPlayerPanel, Spawner.None, quickMusic: false);

    public void OnQuickMatch_1_Player() => EnterMode(GameType.QUICKMATCH_1_PLAYER, matchingPanel, Spawner.None, quickMusic: true);

    public void OnQuickMatch_2_Player() => EnterMode(GameType.QUICKMATCH_2_PLAYER, matchingPlayerVsPlayerPanel, Spawner.None, quickMusic: true);

    public void OnRescue_1_Player() => EnterMode(GameType.RESCUE_1_PLAYER, matchingPanel, Spawner.Food, quickMusic: false);

    public void OnRescue_2_Player() => EnterMode(GameType.RESCUE_2_PLAYER, matchingPlayerVsPlayerPanel, Spawner.Food, quickMusic: false);

    public void OnCrazy_1_Player() => EnterMode(GameType.CRAZY_1_PLAYER, matchingPanel, Spawner.PowerUp, quickMusic: false);

    public void OnCrazy_2_Player() => EnterMode(GameType.CRAZY_2_PLAYER, matchingPlayerVsPlayerPanel, Spawner.PowerUp, quickMusic: false);

    private void EnterMode(GameType type, GameObject screen, Spawner spawner, bool quickMusic)
    {
        // A second tap while the screen is showing is ignored.
        if (screen.activeSelf)
        {
            return;
        }

        var gm = GameManager.instance!;
        gm.SetGameType(type);
        if (spawner == Spawner.Food)
        {
            gm.StartCreateFood();
        }
        else if (spawner == Spawner.PowerUp)
        {
            gm.StartCreatePowerUp();
        }

        Invoke(nameof(DisableHome), HomeHideDelay);
        Show(screen);
        PlayClick();
        if (quickMusic)
        {
            ChangeTune("QuickMatch");
        }
    }

    /// <summary>
    /// Leaving a Quick Match search (either matching screen's back) brings the normal tune back, whether the fade to
    /// the quick one is still running or done, so the next match of another mode does not keep it.
    /// </summary>
    public void RestoreTuneAfterSearch()
    {
        if (GameManager.Rules.IsQuick)
        {
            ChangeTune("Normal");
        }
    }

    /// <summary>Starts a music change; one still running is stopped first, so the latest choice is the tune that stays.</summary>
    private void ChangeTune(string mode)
    {
        if (SoundManager.instance is not { } sound)
        {
            return;
        }

        StopCoroutine(_tuneChange);
        _tuneChange = StartCoroutine(sound.ChangeBGSound(mode));
    }

    public void OnSelectModeHome()
    {
        FadeOut(selectModePanel, nameof(DisableSelectMode), SelectModeHideDelay);
        homePanel.SetActive(true);
        canEscape = false;
        PlayClick();
        GameManager.instance!.CancelInvokes();
    }

    public void OnBackMatchingScreen()
    {
        // Back within the first second of the search: mode selection must stay, so the home hide is dropped.
        CancelInvoke(nameof(DisableHome));
        selectModePanel.SetActive(true);
        Anim(matchingPanel).SetTrigger("Disable");

        // The search must not arm a match behind the mode selection while its screen fades out.
        matchingPanel.GetComponent<MatchingScreenManager>()?.StopSearch();
        RestoreTuneAfterSearch();
        canEscape = false;
        Invoke(nameof(DisableMatching), MatchingHideDelay);
        PlayClick();
    }

    public void OnPause()
    {
        // A finished match never pauses: continuing would let the side that ran out end it a second time.
        if (GameManager.currentState == State.WIN)
        {
            return;
        }

        // Pausing again while the pause panel is still fading out keeps it.
        ResumeIfHiding(nameof(DisablePause));
        pausePanel.SetActive(true);
        CloseEmoteMenus();
        Anim(pausePanel).SetTrigger("Enable");
        lastState = GameManager.currentState == State.PLAYING ? "Playing" : "Start";
        GameManager.ChangeState(State.PAUSE, Log);
        PlayClick();
    }

    public void OnContinuePause()
    {
        GameManager.ChangeState(lastState == "Playing" ? State.PLAYING : State.START, Log);
        canEscape = false;
        FadeOut(pausePanel, nameof(DisablePause), PauseHideDelay);
        PlayClick();
    }

    public void OnQuit()
    {
        PlayClick();
        var anim = QuitAnimCleared();
        QuitPanel.SetActive(true);
        anim.SetTrigger("Enable");
    }

    public void OnQuitBack()
    {
        PlayClick();
        var anim = QuitAnimCleared();
        anim.SetTrigger("Disable");
        canEscape = false;
        Invoke(nameof(DisableQuit), QuitHideDelay);
    }

    public void OnQuitYes()
    {
        PlayClick();
        quitRequested = true;
    }

    public void ResetAllGlobalValues() => GlobalValue.ClearAll();

    public void OnHome()
    {
        ResetAllGlobalValues();
        playerWinCount = 0;
        EnemyWinCount = 0;
        var sound = SoundManager.instance;
        if (sound is not null && !ReferenceEquals(sound.bgAu.clip, sound.bgNormal))
        {
            ChangeTune("Normal");
        }

        var gm = GameManager.instance!;
        gm.ResetAllFoodPoses();
        ResetEnemySide();
        ResetPlayerSide();
        ResetLines();
        FadeOutPauseOrWin();
        GameManager.currentType = GameType.NONE;
        GameManager.ChangeState(State.PRESTART, Log);
        homePanel.SetActive(true);
        gm.CancelInvokes();
        playPanel.SetActive(false);
        gm.ropeContainer.SetActive(false);
        canEscape = false;
        PlayClick();
        AdsManager.instance?.ShowInterstitial();
    }

    public void OnRestart()
    {
        ResetPlayerSide();
        var gm = GameManager.instance!;
        gm.ResetAllFoodPoses();
        ResetEnemySide();
        ResetAllGlobalValues();
        Log.Error("Restart");
        DestroyHints();
        ResetLines();

        // The pause did not stop the spawners; they go on. The result stopped the spawner of this mode; start it again.
        if (FadeOutPauseOrWin())
        {
            // The back key waits until the pause panel is hidden: while it fades out, the key would run Continue.
            canEscape = false;
        }
        else
        {
            if (GameManager.Rules.SpawnsFood)
            {
                gm.StartCreateFood();
            }
            else if (GameManager.Rules.SpawnsPowerUps)
            {
                gm.StartCreatePowerUp();
            }
        }

        GameManager.ChangeState(State.START, Log);
        gm.handHintImg.SetActive(true);
        var hint = gm.handHintImg.GetComponent<Image>();
        if (hint is not null)
        {
            hint.color = new Color(1f, 1f, 1f, 0.5f);
        }

        PlayClick();
        AdsManager.instance?.ShowInterstitial();
    }

    // The sides and lanes are reached through their own partial part of this class.
    partial void CloseEmoteMenus();

    partial void ResetEnemySide();

    partial void ResetPlayerSide();

    partial void ResetLines();

    /// <summary>Destroys every lane hint; destruction takes effect at the end of the frame, so all present now go.</summary>
    private void DestroyHints()
    {
        var t = hintContainer.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Destroy(t.GetChild(i).gameObject);
        }
    }

    /// <summary>A panel plays its hide animation and is switched off once it has run.</summary>
    private void FadeOut(GameObject panel, string hideCall, float delay)
    {
        Anim(panel).SetTrigger("Disable");
        Invoke(hideCall, delay);
    }

    /// <summary>Fades out the pause panel when paused, else the result panel; whether it was the pause panel.</summary>
    private bool FadeOutPauseOrWin()
    {
        if (GameManager.currentState == State.PAUSE)
        {
            FadeOut(pausePanel, nameof(DisablePause), PauseHideDelay);
            return true;
        }

        FadeOut(WinPanel, nameof(DisableWin), WinHideDelay);
        return false;
    }

    /// <summary>The quit dialog's animator with no trigger left over from a quick open and close.</summary>
    private Animator QuitAnimCleared()
    {
        var anim = Anim(QuitPanel);
        anim.ResetTrigger("Enable");
        anim.ResetTrigger("Disable");
        return anim;
    }

    /// <summary>A panel shown again before its delayed hide ran keeps showing; the back key works again.</summary>
    private void ResumeIfHiding(string hideCall)
    {
        if (IsInvoking(hideCall))
        {
            CancelInvoke(hideCall);
            canEscape = true;
        }
    }

    public void DisableHome()
    {
        homePanel.SetActive(false);
        selectModePanel.SetActive(false);
    }

    public void DisableSelectMode() => HideFreeingEscape(selectModePanel);

    public void DisableMatching() => HideFreeingEscape(matchingPanel);

    public void DisablePause() => HideFreeingEscape(pausePanel);

    public void DisableWin() => HideFreeingEscape(WinPanel);

    public void DisableQuit() => HideFreeingEscape(QuitPanel);

    /// <summary>The end of a delayed hide: the panel goes and the back key works again.</summary>
    private void HideFreeingEscape(GameObject panel)
    {
        canEscape = true;
        panel.SetActive(false);
    }
}
