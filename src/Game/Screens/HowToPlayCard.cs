using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The "How to play" card: a few illustrated pages with next, back and close, opened from home's "?" button and, in
/// the window, by itself on the very first start. Closing it remembers that it was seen.
/// </summary>
public sealed class HowToPlayCard : Behaviour, IBackKeyOverlay
{
    /// <summary>Written once the card has been closed; absent on a fresh install.</summary>
    public const string SeenKey = "HOW_TO_PLAY_SEEN";

    public GameObject panel = null!;
    public List<GameObject> pages = new();
    public Text pageNumber = null!;
    public GameObject backButton = null!;
    public GameObject nextButton = null!;
    public GameObject doneButton = null!;

    /// <summary>Open by itself at the first frame while the card has never been closed (set by a host with a person watching).</summary>
    public bool openOnFirstStart;

    public int page;

    public bool IsOpen => panel.activeSelf;

    protected override void Start()
    {
        if (openOnFirstStart && !Data.Store.HasKey(SeenKey))
        {
            Open();
        }
    }

    /// <summary>The "?" button on home.</summary>
    public void OnHowToPlay()
    {
        Open();
        SoundManager.instance?.PlayClick();
    }

    public void OnHowToPlayNext()
    {
        ShowPage(page + 1);
        SoundManager.instance?.PlayClick();
    }

    public void OnHowToPlayBack()
    {
        ShowPage(page - 1);
        SoundManager.instance?.PlayClick();
    }

    public void OnHowToPlayClose()
    {
        Close();
        SoundManager.instance?.PlayClick();
    }

    public bool TakesBackKey => panel.activeSelf;

    public void OnBackKey() => Close();

    private void Open()
    {
        ShowPage(0);
        panel.SetActive(true);
        panel.GetComponent<Animator>()?.SetTrigger("Enable");
    }

    private void Close()
    {
        panel.SetActive(false);

        // Only a closed card counts as seen: a player who quits with it open gets it again next time.
        if (Data.Store.GetInt(SeenKey) != 1)
        {
            Data.Store.SetInt(SeenKey, 1);
        }
    }

    private void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == page);
        }

        bool last = page == pages.Count - 1;
        backButton.SetActive(page > 0);
        nextButton.SetActive(!last);
        doneButton.SetActive(last);
        pageNumber.text = (page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
