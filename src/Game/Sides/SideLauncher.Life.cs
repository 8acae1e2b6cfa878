using System.Globalization;
using TugOfWool.Engine.Audio;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Sides;

// Life, power-up effects and emotes.
public abstract partial class SideLauncher
{
    private const float EmoteLife = 1.2f;
    private const float TrayHeight = 110f;

    public float lifeValue = Balance.StartLife;
    public Image life = null!;
    public Text lifeTxt = null!;
    public AudioClip? lifeHuntingClip;
    public List<Prefab> invisibles = new();
    public Prefab smilyPrefab = null!;
    public GameObject smilyContainer = null!;
    public RectTransform smilyScroll = null!;
    public bool isSmilyOpen;

    private float _shownLife = float.NaN;
    private string _shownLifeText = string.Empty;

    /// <summary>The life as the label shows it: "100", "97", "7.5".</summary>
    public static string LifeText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Writes the life label, formatting only when the value changed (the idle frame step writes it every frame).</summary>
    protected void WriteLifeText()
    {
        if (lifeValue != _shownLife || _shownLifeText.Length == 0)
        {
            _shownLife = lifeValue;
            _shownLifeText = LifeText(lifeValue);
        }

        lifeTxt.text = _shownLifeText;
    }

    /// <summary>The one-player computer reacts with emotes to life changes.</summary>
    protected static bool IsOnePlayer => GameManager.Rules.IsOnePlayer;

    /// <summary>The top side writes its match-ending log line here.</summary>
    protected virtual void OnLifeEmpty()
    {
    }

    public void PlayerPointDecrease(int mass)
    {
        float left = lifeValue - mass;
        if (left <= 0f)
        {
            lifeValue = 0f;
            OnLifeEmpty();
        }
        else
        {
            lifeValue = left;
        }

        WriteLifeText();
        PlayClip(lifeHuntingClip);
        SoundManager.instance?.PlayScore();
        if (IsOnePlayer)
        {
            React(nameof(CreateSmiliesForEnemy), eating: false);
        }
    }

    public void AddLifeFromFood(int value)
    {
        lifeValue = Math.Min(lifeValue + value, Balance.StartLife);
        WriteLifeText();
        OnAteFood();
    }

    /// <summary>The top side answers its own food with emotes in one-player games.</summary>
    protected virtual void OnAteFood()
    {
    }

    /// <summary>
    /// The computer's reaction to a life change: the new life is compared with five open bands; a matching band
    /// fires with its chance and schedules one to four calls of <paramref name="method"/>.
    /// </summary>
    protected void React(string method, bool eating)
    {
        float v = lifeValue;
        int limit;
        bool fixedSpacing;
        if (v > 80f && v < 90f)
        {
            limit = 3;
            fixedSpacing = !eating;
        }
        else if (v > 60f && v < 70f)
        {
            limit = 3;
            fixedSpacing = !eating;
        }
        else if (v > 40f && v < 50f)
        {
            limit = eating ? 3 : 2;
            fixedSpacing = false;
        }
        else if ((v > 20f && v < 30f) || (v > 2f && v < 10f))
        {
            limit = 3;
            fixedSpacing = false;
        }
        else
        {
            return;
        }

        int r = Random.Range(0, 10);
        if (r > limit)
        {
            return;
        }

        int n = Random.Range(1, 5);
        float at = 0f;
        for (int i = 0; i < n; i++)
        {
            Invoke(method, at);
            at += fixedSpacing ? 0.3f : Random.Range(0.1f, 0.3f);
        }
    }

    /// <summary>Target of the reaction to a hit on this side.</summary>
    public abstract void CreateSmiliesForEnemy();

    /// <summary>The top side shows emotes only while the match is played; the bottom side always may.</summary>
    protected virtual bool CanShowEmotes => true;

    /// <summary>Shows emote picture <paramref name="index"/> in this side's emote area for 1.2 seconds.</summary>
    public void CreateSmilies(int index)
    {
        if (!CanShowEmotes)
        {
            return;
        }

        var emote = Instantiate(smilyPrefab, smilyContainer.transform);
        var img = emote.GetComponent<Image>();
        if (img is not null)
        {
            img.sprite = GameManager.instance!.SmiliesSprites[index];
        }

        Destroy(emote, EmoteLife);
    }

    public void OnClickSmily() => isSmilyOpen = !isSmilyOpen;

    /// <summary>The emote tray slides open to just past 250 wide and shut to just below 0.</summary>
    protected void TraySlide()
    {
        var size = smilyScroll.sizeDelta;
        Vector2 target;
        if (isSmilyOpen && size.X <= 250f)
        {
            target = new Vector2(252f, TrayHeight);
        }
        else if (!isSmilyOpen && size.X >= 0f)
        {
            target = new Vector2(-1f, TrayHeight);
        }
        else
        {
            return;
        }

        smilyScroll.sizeDelta = Approach(size, target, 10f * Time.deltaTime);
    }

    /// <summary>The big sheep of the Crazy power-up, on the picking sheep's lane unless this side's end is taken.</summary>
    public void CreateBig(GameObject parent)
    {
        int lane = LaneByUpperEdges(parent.transform.position.X);
        if (lane == 0 || OwnEndFull(lane))
        {
            return;
        }

        var big = Instantiate(pig[4], parent.transform);
        big.transform.localPosition = new Vector3(0f, LaunchHeight, 0f);
    }

    /// <summary>An invisible sheep on the picking sheep's lane: it passes through the others.</summary>
    public void CreateInvisible(GameObject parent)
    {
        BeforeInvisible(parent);
        int i = Random.Range(0, invisibles.Count - 1);
        var sheep = Instantiate(invisibles[i], parent.transform);
        ShapeInvisible(sheep);
        var shape = sheep.GetComponent<Collider2D>();
        if (shape is not null)
        {
            shape.isTrigger = true;
        }

        sheep.transform.localPosition = new Vector3(0f, LaunchHeight, 0f);
    }

    protected virtual void BeforeInvisible(GameObject parent)
    {
    }

    protected virtual void ShapeInvisible(GameObject sheep)
    {
    }

    /// <summary>Both emote trays close (an accepted lane touch).</summary>
    protected static void CloseTrays()
    {
        if (PlayerManager.instance is { } p)
        {
            p.isSmilyOpen = false;
        }

        if (EnemyManager.instance is { } e)
        {
            e.isSmilyOpen = false;
        }
    }
}
