using System.Globalization;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Lanes;

/// <summary>
/// A lane's weight contest: every sheep that joins the column adds its weight to its side's total, and the
/// whole column is pushed toward the lighter side's end (or stopped on a tie). A long column shows both totals.
/// </summary>
public sealed class LineScript : Behaviour
{
    private const string PigContainerName = "PigContainer";
    private const int CrowdForDisplay = 6;

    public float playerWeight;
    public float enemyWeight;
    public GameObject? lastSheepObj;
    public GameObject? firstObj;
    public GameObject? comparisonObject;
    public Prefab comparisonPrefab = null!;
    public bool isLastSet;
    public Transform? pigContainer;
    public Text? playerText;
    public Text? enemyText;

    protected override void Start() => pigContainer = transform.Find(PigContainerName);

    // The lane may be reset or reported to before its first frame; the container is found on first need then.
    private Transform Container => pigContainer ??= transform.Find(PigContainerName)!;

    public void CheckForWeight(string sheepTag, float weight, PigController? sc)
    {
        if (!firstObj.Alive())
        {
            firstObj = transform.GetChild(0).GetChild(0).gameObject;
        }

        if (sheepTag == "PLAYER")
        {
            playerWeight += weight;
        }
        else if (sheepTag == "ENEMY")
        {
            enemyWeight += weight;
        }

        float push = GameManager.Rules.PushSpeed;
        if (playerWeight > enemyWeight)
        {
            Push(push, TagHandler.p_player);
        }
        else if (enemyWeight > playerWeight)
        {
            Push(-push, TagHandler.p_enemy);
        }
        else
        {
            Stop();
        }

        ShowComparison();
    }

    /// <summary>
    /// Every sheep in contact takes the common speed; the newest in-contact sheep of the leading side ends up
    /// the only one of its side marked as the column's last. Two passes, not one with a look back from each
    /// leader: every report walks the lane, and a long lane made that quadratic in its sheep.
    /// </summary>
    private void Push(float speed, string leaderTag)
    {
        var container = Container;
        int newest = -1;
        PigController? leader = null;
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i).gameObject;
            if (child.name.Contains("ComparisonPrefab", StringComparison.Ordinal))
            {
                continue;
            }

            // A sheep destroyed this frame stays in the list until the frame ends; it has no say any more.
            var pig = child.GetComponent<PigController>();
            if (pig is null || !pig.isHited)
            {
                continue;
            }

            pig.velocityValue = speed;
            if (child.tag == leaderTag)
            {
                newest = i;
                leader = pig;
            }
            else
            {
                pig.isLast = false;
            }
        }

        if (leader is null)
        {
            return;
        }

        // Every sheep before the newest leader, in contact or not, is no longer the last.
        for (int j = 0; j < newest; j++)
        {
            var before = container.GetChild(j).gameObject.GetComponent<PigController>();
            if (before is not null)
            {
                before.isLast = false;
            }
        }

        leader.isLast = true;
        lastSheepObj = container.GetChild(newest).gameObject;
    }

    private void Stop()
    {
        var container = Container;
        for (int i = 0; i < container.childCount; i++)
        {
            var pig = container.GetChild(i).gameObject.GetComponent<PigController>();
            if (pig is not null && pig.isHited)
            {
                pig.velocityValue = 0f;
            }
        }
    }

    private void ShowComparison()
    {
        var container = Container;
        if (container.childCount < CrowdForDisplay)
        {
            return;
        }

        int inContact = 0;
        for (int i = 0; i < container.childCount; i++)
        {
            var pig = container.GetChild(i).gameObject.GetComponent<PigController>();
            if (pig is not null && pig.isHited)
            {
                inContact++;
            }
        }

        if (inContact < CrowdForDisplay)
        {
            return;
        }

        if (!comparisonObject.Alive())
        {
            comparisonObject = Instantiate(comparisonPrefab, firstObj!.transform);
            comparisonObject.transform.localPosition = new Vector3(-0.68f, 0f, 0f);
            comparisonObject.transform.localScale = new Vector3(0.35f, 0.7f, 0f);
            playerText = comparisonObject.transform.GetChild(1).GetChild(0).gameObject.GetComponent<Text>();
            enemyText = comparisonObject.transform.GetChild(0).GetChild(0).gameObject.GetComponent<Text>();
        }

        playerText!.text = WeightText(playerWeight);
        enemyText!.text = WeightText(enemyWeight);
    }

    /// <summary>A float as the game shows it: shortest form up to 7 significant digits, "12", "7.5".</summary>
    public static string WeightText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public void ResetWeight()
    {
        playerWeight = 0f;
        enemyWeight = 0f;
        if (comparisonObject.Alive())
        {
            Destroy(comparisonObject);
        }

        comparisonObject = null;
        isLastSet = false;
        Log.Info("Reset Weight " + name);
    }

    public void ResetLine()
    {
        var container = Container;
        for (int i = 0; i < container.childCount; i++)
        {
            Destroy(container.GetChild(i).gameObject);
        }

        ResetWeight();
    }

    /// <summary>Clears the children of the lane's child found under the empty name.</summary>
    public void ResetAllHint()
    {
        var holder = transform.Find(string.Empty);
        if (holder is null)
        {
            return;
        }

        for (int i = 0; i < holder.childCount; i++)
        {
            Destroy(holder.GetChild(i).gameObject);
        }
    }
}
