/*
 * Checks what UIManager.OnWin does with a result and what Restart and Home do afterwards. Most
 * tests set the static GameManager.currentType and currentState by hand and call OnWin with a
 * winner's name, so no match has to be played out. Two counts are followed side by side: the
 * running score on the panel, which Home clears, and the stored record of each mode family, which
 * goes on. Because panels hide some time after the click, the tests step the clock to just before
 * and just after that moment.
 */
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Game.Tests.Screens;

/// <summary>The result: state, statistics records, the win panel's pictures and the running score; Restart and Home after it.</summary>
public sealed class MatchResultTests
{
    /// <summary>
    /// Store keys of the four mode families. The one-player and two-player forms of a mode share a
    /// key, and the test walks this list to prove that the other three stay unwritten.
    /// </summary>
    private static readonly string[] Keys = { "NormalPlayed", "QuickData", "RescueData", "CrazyData" };

    /// <summary>
    /// A record reads played, won, lost: "1,1,0" is one match won. Only the winner "Player" counts
    /// as a win; the "anything else" row shows that other text is counted as a loss.
    /// </summary>
    [Theory]
    [InlineData(GameType.NORMAL_1_PLAYER, "Player", "NormalPlayed", "1,1,0")]
    [InlineData(GameType.NORMAL_2_PLAYER, "Enemy", "NormalPlayed", "1,0,1")]
    [InlineData(GameType.QUICKMATCH_2_PLAYER, "Enemy", "QuickData", "1,0,1")]
    [InlineData(GameType.QUICKMATCH_1_PLAYER, "Player", "QuickData", "1,1,0")]
    [InlineData(GameType.RESCUE_1_PLAYER, "Player", "RescueData", "1,1,0")]
    [InlineData(GameType.RESCUE_2_PLAYER, "anything else", "RescueData", "1,0,1")]
    [InlineData(GameType.CRAZY_1_PLAYER, "Enemy", "CrazyData", "1,0,1")]
    public void A_result_counts_into_its_familys_record_only(GameType type, string winner, string key, string record)
    {
        using var f = new ScreensFixture();
        GameManager.currentType = type;
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin(winner);
        Assert.Equal(State.WIN, GameManager.currentState);
        Assert.Equal(record, f.Store.GetString(key));
        foreach (var other in Keys.Where(k => k != key))
        {
            // The keys must be missing altogether, not merely hold zeros, so counting one family
            // may not create records for the rest.
            Assert.False(f.Store.HasKey(other), other);
        }

        Assert.Equal(winner == "Player" ? "1 / 0" : "0 / 1", f.Ui.ratioTextWin.text);
    }

    /// <summary>
    /// With countForTopSide set the reading of the winner is turned round. OnWin("Enemy") then
    /// gives the record "1,1,0", the score "1 / 0", the winning crown and "Gus wins!", while
    /// OnWin("Player") is a loss to "Friend".
    /// </summary>
    [Theory]
    [InlineData("Enemy", true)]
    [InlineData("Player", false)]
    public void An_online_guest_sees_the_result_of_its_own_top_side(string winner, bool guestWon)
    {
        using var f = new ScreensFixture(preset: s => s.SetString("PLAYER_NAME", "Gus"));
        var gm = f.Refs.GameManager;
        GameManager.currentType = GameType.CRAZY_2_PLAYER;
        GameManager.currentState = State.PLAYING;
        gm.currentOpponentName = "Friend";
        f.Ui.countForTopSide = true;
        // Emptied just before the result, so that the sound checked below can only come from it.
        f.Audio.Events.Clear();
        f.Ui.OnWin(winner);
        f.Frame();

        Assert.Equal(guestWon ? "1,1,0" : "1,0,1", f.Store.GetString("CrazyData"));
        Assert.Equal(guestWon, f.Ui.textWinPlayer.gameObject.activeSelf);
        Assert.Equal(guestWon ? "crown_win" : "crown_lose", f.Ui.crownWin.sprite!.name);
        Assert.Equal((guestWon ? "Gus" : "Friend") + " wins!", f.Ui.winnerNameCaption!.text);
        Assert.Equal(guestWon ? "1 / 0" : "0 / 1", f.Ui.ratioTextWin.text);
        Assert.Contains(f.Audio.Events, e => e.Clip == (guestWon ? "win" : "lose"));
    }

    [Fact]
    public void A_player_win_shows_the_win_pictures_caption_shine_and_sound_and_a_loss_the_other_set()
    {
        using var f = new ScreensFixture(preset: s => s.SetString("PLAYER_NAME", "Ada"));
        var gm = f.Refs.GameManager;
        GameManager.currentType = GameType.NORMAL_1_PLAYER;
        gm.currentOpponentName = "Milo";
        // Takes a certain picture from the list so that the opponent's image can be told by
        // identity; the player's own comes from the same list through Data.PlayerImageId.
        gm.currentOpponentSprite = gm.opponentSprites[4];
        f.Audio.Events.Clear();
        f.Ui.OnWin("Player");
        f.Frame();
        Assert.True(f.Active("WinPanel"));
        Assert.Equal("Ada", f.Ui.nameTextPlayer.text);
        Assert.Equal("Milo", f.Ui.nameTextEnemy.text);
        Assert.Same(gm.opponentSprites[Data.PlayerImageId], f.Ui.playerMainWinImg.sprite);
        Assert.Same(gm.opponentSprites[4], f.Ui.EnemyMainWinImg.sprite);
        Assert.Equal("crown_win", f.Ui.crownWin.sprite!.name);
        Assert.Equal("rays_win", f.Ui.rotatorBgWin.sprite!.name);
        Assert.Equal("popup_win", f.Ui.BgPopUpWin.sprite!.name);
        Assert.Equal(new[] { "deco1_win", "deco2_win", "deco3_win", "deco4_win" }, new[] { f.Ui.papudi1Win, f.Ui.papudi2Win, f.Ui.papudi3Win, f.Ui.papudi4Win }.Select(i => i.sprite!.name));
        Assert.True(f.Ui.textWinPlayer.gameObject.activeSelf);
        Assert.False(f.Ui.textWinEnemy.gameObject.activeSelf);
        // The shine sits behind the winner: 280 to the left of its anchor for the player, and the
        // same distance to the right for the enemy further down.
        Assert.Equal(new Vector2(-280f, 0f), f.Ui.bgShinePlayer.rectTransform!.anchoredPosition);
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Source == "auOther" && e.Clip == "win");
        Assert.DoesNotContain(f.Audio.Events, e => e.Clip == "click");
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), gm.handHintImg.GetComponent<Image>()!.color);

        // The second result follows on the same fixture, so the panel must swap every picture it
        // set before and not just fill an empty one. The score and record add up too: one win and
        // one loss give "1 / 1" and "2,1,1".
        f.Click(nameof(UIManager.OnRestart));
        f.Step(1f);
        // Restart leaves the state at START; it is moved on by hand in place of a lane tap.
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin("Enemy");
        Assert.Equal("crown_lose", f.Ui.crownWin.sprite!.name);
        Assert.Equal("deco4_lose", f.Ui.papudi4Win.sprite!.name);
        Assert.False(f.Ui.textWinPlayer.gameObject.activeSelf);
        Assert.True(f.Ui.textWinEnemy.gameObject.activeSelf);
        Assert.Equal(new Vector2(280f, 0f), f.Ui.bgShinePlayer.rectTransform!.anchoredPosition);
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "Enemy is Winner"));
        Assert.Contains(f.Audio.Events, e => e.Kind == "oneshot" && e.Clip == "lose");
        Assert.Equal("1 / 1", f.Ui.ratioTextWin.text);
        Assert.Equal("2,1,1", f.Store.GetString("NormalPlayed"));
    }

    [Fact]
    public void The_running_score_survives_restarts_and_home_clears_it()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        // Results run Player, Enemy, Player, which makes two wins and one loss. Restart changes
        // the state at once, but the panel is only required to be gone after 0.9 s.
        for (int i = 0; i < 3; i++)
        {
            GameManager.currentState = State.PLAYING;
            f.Ui.OnWin(i == 1 ? "Enemy" : "Player");
            f.Step(0.5f);
            f.Click(nameof(UIManager.OnRestart));
            Assert.Equal(State.START, GameManager.currentState);
            f.Step(0.9f);
            Assert.False(f.Active("WinPanel"));
        }

        Assert.Equal((2, 1), (f.Ui.playerWinCount, f.Ui.EnemyWinCount));
        // A fourth result, won, brings the score to "3 / 1" before Home is pressed.
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin("Player");
        Assert.Equal("3 / 1", f.Ui.ratioTextWin.text);
        f.Step(0.5f);
        f.Click(nameof(UIManager.OnHome));
        // Home clears the score, state and type at the click itself. Only the panels wait, and
        // canEscape stays false until they have changed.
        Assert.Equal((0, 0), (f.Ui.playerWinCount, f.Ui.EnemyWinCount));
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.Equal(GameType.NONE, GameManager.currentType);
        Assert.False(f.Ui.canEscape);
        // The two steps bracket the hiding: the panel is still there after 0.7 s and gone after
        // 0.85 s.
        f.Step(0.7f);
        Assert.True(f.Active("WinPanel"));
        f.Step(0.15f);
        Assert.False(f.Active("WinPanel"));
        Assert.True(f.Ui.canEscape);
        Assert.True(f.Active("homePanel"));
        Assert.False(f.Active("playPanel"));
        Assert.False(f.Refs.GameManager.ropeContainer.activeSelf);

        // The next match starts its score from nothing, but the stored record goes on: three wins
        // and one loss from before plus this loss make "5,3,2".
        f.EnterOnePlayer(nameof(UIManager.OnNormal_1_Player));
        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin("Enemy");
        Assert.Equal("0 / 1", f.Ui.ratioTextWin.text);
        Assert.Equal("5,3,2", f.Store.GetString("NormalPlayed"));
        f.AssertClean();
    }

    [Fact]
    public void Home_from_the_pause_panel_hides_it_after_0_7_s()
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(nameof(UIManager.OnRescue_1_Player));
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnHome));
        Assert.Equal(State.PRESTART, GameManager.currentState);
        Assert.Equal(GameType.NONE, GameManager.currentType);
        // Leaving the match must also cancel the repeated calls that the rescue mode started on
        // GameManager, or food would go on appearing behind the home screen.
        Assert.False(f.Refs.GameManager.IsInvoking());
        // The checks at 0.65 s and 0.75 s lie on either side of the 0.7 s delay.
        f.Step(0.65f);
        Assert.True(f.Active("pausePanel"));
        f.Step(0.1f);
        Assert.False(f.Active("pausePanel"));
        Assert.True(f.Ui.canEscape);
    }

    /// <summary>
    /// The spawner's start line in the log is counted to tell a running spawner from one started a
    /// second time, which IsInvoking alone cannot show.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIManager.OnRescue_1_Player), "Start creating food")]
    [InlineData(nameof(UIManager.OnCrazy_1_Player), "Start creating power Ups")]
    public void Restart_from_pause_keeps_the_one_spawner_and_restart_after_the_result_starts_it_again(string mode, string line)
    {
        using var f = new ScreensFixture();
        f.EnterOnePlayer(mode);
        Assert.Equal(1, f.LogCount(LogLevel.Error, line));
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnRestart));
        // Still one line after the restart from pause: the spawner that was running is kept. A
        // second start would put out items from two timers.
        Assert.Equal(1, f.LogCount(LogLevel.Error, line));
        Assert.True(f.Refs.GameManager.IsInvoking());
        Assert.True(f.Log.ContainsExact(LogLevel.Error, "Restart"));
        f.Step(1f);

        GameManager.currentState = State.PLAYING;
        f.Ui.OnWin("Player");
        // A result stops the spawner, so the restart after it has to start one anew and the count
        // goes to two.
        Assert.False(f.Refs.GameManager.IsInvoking());
        f.Step(0.3f);
        f.Click(nameof(UIManager.OnRestart));
        Assert.Equal(2, f.LogCount(LogLevel.Error, line));
        Assert.True(f.Refs.GameManager.IsInvoking());
        Assert.True(f.Refs.GameManager.handHintImg.activeSelf);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), f.Refs.GameManager.handHintImg.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Each part of the record is read by itself. In "7,x" the 7 is good and becomes 8 played, "x"
    /// cannot be read and counts as 0 before the win is added, and the missing third part is 0,
    /// which gives "8,1,0".
    /// </summary>
    [Fact]
    public void A_record_damaged_from_outside_is_counted_from_zero_with_a_warning()
    {
        using var f = new ScreensFixture(preset: s => s.SetString("CrazyData", "7,x"));
        GameManager.currentType = GameType.CRAZY_2_PLAYER;
        f.Ui.OnWin("Player");
        Assert.Equal("8,1,0", f.Store.GetString("CrazyData"));
        Assert.True(f.Log.Contains(LogLevel.Warning, "CrazyData"));
    }

    [Fact]
    public void A_stored_avatar_index_outside_the_list_shows_the_first_avatar_instead_of_failing()
    {
        // 99 is stored before the fixture starts, as a settings file might hold it. The lookup
        // must fall back to entry 0, and the panel must still open without errors.
        using var f = new ScreensFixture(preset: s => s.SetInt("PLAYER_IMAGE_ID", 99));
        GameManager.currentType = GameType.NORMAL_1_PLAYER;
        f.Ui.OnWin("Player");
        Assert.Same(f.Refs.GameManager.opponentSprites[0], f.Ui.playerMainWinImg.sprite);
        Assert.True(f.Active("WinPanel"));
        f.AssertClean();
    }
}
