/*
 * Finishes a match: it moves the game to the win state, updates the statistics record of the rules
 * in play and fills the win panel. OnWin does this in one pass and reduces the winner to a single
 * flag, seen from this device's player, which decides the statistics, the running tally, the
 * pictures and the sound. CountResult turns a stored record into its updated text, and
 * ShowWinnerName puts words in place of the caption pictures for two-player games. The panel is
 * shown last, once its contents are set.
 */
using System.Globalization;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

public sealed partial class UIManager
{
    public Text nameTextPlayer = null!;
    public Text nameTextEnemy = null!;
    public Image playerMainWinImg = null!;
    public Image EnemyMainWinImg = null!;
    public Image bgShinePlayer = null!;
    public Image textWinPlayer = null!;
    public Image textWinEnemy = null!;
    public Image crownWin = null!;
    public Image rotatorBgWin = null!;
    public Image BgPopUpWin = null!;
    public Image papudi1Win = null!;
    public Image papudi2Win = null!;
    public Image papudi3Win = null!;
    public Image papudi4Win = null!;
    public List<Sprite> crown = new();
    public List<Sprite> rotator = new();
    public List<Sprite> bgPopup = new();
    public List<Sprite> papudi1 = new();
    public List<Sprite> papudi2 = new();
    public List<Sprite> papudi3 = new();
    public List<Sprite> papudi4 = new();
    public Text ratioTextWin = null!;

    /// <summary>Two-player games name the winner in words ("Bob wins!") where the one-player caption picture goes.</summary>
    public Text? winnerNameCaption;

    /// <summary>Online guest: the guest plays the top side of the shared match, so its own statistics count the top side's result.</summary>
    public bool countForTopSide;

    /// <summary>Ends the match: "Player" when the bottom side won, anything else for the opponent.</summary>
    public void OnWin(string winner)
    {
        // The manager must exist by now: it is used without a null check for the opponent's name
        // and picture and for the hand hint.
        var gm = GameManager.instance!;
        GameManager.ChangeState(State.WIN, Log);
        nameTextPlayer.text = Data.PlayerName;
        playerMainWinImg.sprite = PlayerAvatar.At(Data.PlayerImageId, Log);
        EnemyMainWinImg.sprite = gm.currentOpponentSprite;
        gm.CancelInvokes();
        nameTextEnemy.text = gm.currentOpponentName;
        var hint = gm.handHintImg.GetComponent<Image>();
        if (hint is not null)
        {
            hint.color = new Color(1f, 1f, 1f, 0.5f);
        }

        DestroyHints();
        bool playerWon = winner == "Player";
        // The winner is named by side, so a guest on the top side has to invert it. With
        // countForTopSide set and winner "Player", playerWon is true but won is false: a loss is
        // recorded, EnemyWinCount rises and the losing pictures are chosen.
        bool won = countForTopSide ? !playerWon : playerWon;
        var rules = GameManager.Rules;
        // The rule tests are independent, not an else chain: a match counts in the record of each
        // flag that is true, and in none if all four are false.
        if (rules.IsNormal)
        {
            Data.NormalData = CountResult(Data.NormalData, "NormalPlayed", won);
        }

        if (rules.IsQuick)
        {
            Data.QuickData = CountResult(Data.QuickData, "QuickData", won);
        }

        if (rules.IsRescue)
        {
            Data.RescueData = CountResult(Data.RescueData, "RescueData", won);
        }

        if (rules.IsCrazy)
        {
            Data.CrazyData = CountResult(Data.CrazyData, "CrazyData", won);
        }

        // Online, the guest plays the top side: its panel shows the result as that player sees it.
        int look = won ? 0 : 1;
        if (won)
        {
            playerWinCount++;
        }
        else
        {
            EnemyWinCount++;
        }

        // Index 0 is the winning picture and 1 the losing one, so each of these lists needs at
        // least two sprites; a shorter one throws here, before the panel is shown.
        crownWin.sprite = crown[look];
        papudi1Win.sprite = papudi1[look];
        papudi2Win.sprite = papudi2[look];
        papudi3Win.sprite = papudi3[look];
        papudi4Win.sprite = papudi4[look];
        rotatorBgWin.sprite = rotator[look];
        BgPopUpWin.sprite = bgPopup[look];
        SoundManager.instance?.PlayFlourish();
        if (!playerWon)
        {
            Log.Error("Enemy is Winner");
        }

        if (won)
        {
            textWinEnemy.gameObject.SetActive(false);
            textWinPlayer.gameObject.SetActive(true);
            bgShinePlayer.rectTransform!.anchoredPosition = new Vector2(-280f, 0f);
            SoundManager.instance?.PlayWinClip();
        }
        else
        {
            textWinEnemy.gameObject.SetActive(true);
            textWinPlayer.gameObject.SetActive(false);
            bgShinePlayer.rectTransform!.anchoredPosition = new Vector2(280f, 0f);
            SoundManager.instance?.PlayLoseClip();
        }

        ShowWinnerName(won, gm.currentOpponentName);
        ratioTextWin.text = playerWinCount.ToString(CultureInfo.InvariantCulture) + " / " + EnemyWinCount.ToString(CultureInfo.InvariantCulture);
        Show(WinPanel);
    }

    private void ShowWinnerName(bool playerWon, string opponentName)
    {
        // Without a caption object the pictures stay as OnWin left them, in two-player games too.
        if (winnerNameCaption is null)
        {
            return;
        }

        // The caption pictures keep their shown and hidden state; in two-player games only their drawing gives way.
        bool twoPlayers = !GameManager.currentType.NameContains("1");
        textWinPlayer.enabled = !twoPlayers;
        textWinEnemy.enabled = !twoPlayers;
        winnerNameCaption.gameObject.SetActive(twoPlayers);
        if (twoPlayers)
        {
            string name = (playerWon ? Data.PlayerName : opponentName).Trim();
            // A name made only of spaces trims to length 0, so a blank winner on the player's side
            // reads "Player 1 wins!" and a blank opponent "Player 2 wins!".
            if (name.Length == 0)
            {
                name = playerWon ? "Player 1" : "Player 2";
            }

            winnerNameCaption.text = name + " wins!";
        }
    }

    private string CountResult(string record, string key, bool playerWon)
    {
        // The three counts are played, won and lost. From 5, 3, 2 a win gives 6, 4, 2 and a loss
        // gives 6, 3, 3. Nothing is stored here: the caller must assign the returned text back.
        var counts = StatsRecord.ParseForUpdate(record, Log, key);
        Increment(counts, 0);
        Increment(counts, playerWon ? 1 : 2);
        return StatsRecord.Format(counts[0], counts[1], counts[2]);
    }

    // A record pushed to the top from outside stays there rather than wrapping negative.
    private static void Increment(int[] counts, int i)
    {
        if (counts[i] < int.MaxValue)
        {
            counts[i]++;
        }
    }
}
