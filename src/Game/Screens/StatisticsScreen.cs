using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Screens;

/// <summary>
/// The statistics panel: played, won and lost for Normal, Quick Match, Rescue and Crazy, read from the stored
/// records each time it opens and shown as stored. It closes itself on its back button or the back key.
/// </summary>
public sealed class StatisticsScreen : Behaviour
{
    private const float HideDelay = 1f;

    public GameObject textPlayed = null!;
    public GameObject textWon = null!;
    public GameObject textLost = null!;
    public string[] n = Array.Empty<string>();
    public string[] q = Array.Empty<string>();
    public string[] r = Array.Empty<string>();
    public string[] c = Array.Empty<string>();
    public bool isBack;

    protected override void OnEnable()
    {
        isBack = false;
        n = Data.NormalData.Split(',');
        q = Data.QuickData.Split(',');
        r = Data.RescueData.Split(',');
        c = Data.CrazyData.Split(',');
        Fill(0, n);
        Fill(1, q);
        Fill(2, r);
        Fill(3, c);
        GetComponent<Animator>()!.SetTrigger("Enable");
    }

    protected override void Update()
    {
        if (Input.BackUp && !isBack)
        {
            Back();
        }
    }

    public void Back()
    {
        if (isBack)
        {
            return;
        }

        isBack = true;
        GetComponent<Animator>()!.SetTrigger("Disable");
        Invoke(nameof(DisableObject), HideDelay);
    }

    public void DisableObject() => gameObject.SetActive(false);

    /// <summary>Row <paramref name="family"/> of the grid; a record damaged from outside shows its missing pieces as blank.</summary>
    private void Fill(int family, string[] pieces)
    {
        SetCell(textPlayed, family, pieces, 0);
        SetCell(textWon, family, pieces, 1);
        SetCell(textLost, family, pieces, 2);
    }

    private static void SetCell(GameObject column, int family, string[] pieces, int piece)
    {
        var label = column.transform.GetChild(family).gameObject.GetComponent<Text>()!;
        label.text = piece < pieces.Length ? pieces[piece] : string.Empty;
    }
}
