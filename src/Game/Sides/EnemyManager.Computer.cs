using System.Collections;
using System.Globalization;
using TugOfWool.Engine.Timing;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Sides;

// The top side's ready handling, the computer's delayed launch and the launch's lane choice and log line.
public sealed partial class EnemyManager
{
    protected override void OnSheepCharged()
    {
        if (!isVsComputer)
        {
            LaunchPending();
            return;
        }

        isReadySheep = true;
        animImage!.fillAmount = 1f;
        creator1.transform.GetChild(0).gameObject.SetActive(true);
        int lane = LaneByUpperEdges(createPos.X);
        if (lane == 0)
        {
            return;
        }

        if (!GlobalValue.GetUp(lane) && isHited)
        {
            CreatorUpdate();
            return;
        }

        Log.Error("COROUTINE started");
        StartCoroutine(CreatorUpdateCo(Random.Range(Balance.ComputerDelayMin, Balance.ComputerDelayMax)));
    }

    /// <summary>
    /// The computer's delayed launch: it drops any pending lane, picks a random lane free at its top end, waits,
    /// and launches there if its sheep is still charged and no lane has been marked meanwhile.
    /// </summary>
    public IEnumerator CreatorUpdateCo(float time)
    {
        isHited = false;

        // With every top end taken a draw could never end: wait for a lane to clear instead.
        while (AllTopEndsFull())
        {
            yield return null;
        }

        int index = DrawFreeLaneIndex();
        Log.Error(index.ToString(CultureInfo.InvariantCulture) + GlobalValue.Text(GlobalValue.GetUp(index + 1)));
        currentBattleField = roads[index].transform.Find(PigContainerName)!.gameObject;
        time *= GameManager.Rules.ComputerDelayFactor;

        yield return new WaitForSeconds(time);
        if (isReadySheep && !isHited)
        {
            CreatorUpdate();
        }
    }

    /// <summary>An index 0 to 4 drawn again and again until its lane's top end is free (at least one must be).</summary>
    private int DrawFreeLaneIndex()
    {
        while (true)
        {
            int index = Random.Range(0, roads.Count);
            if (index <= 4 && !GlobalValue.GetUp(index + 1))
            {
                return index;
            }
        }
    }

    private static bool AllTopEndsFull()
    {
        for (int lane = 1; lane <= 5; lane++)
        {
            if (!GlobalValue.GetUp(lane))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Without a lane and with every top end taken, the computer keeps its sheep until a lane clears.</summary>
    protected override bool CanLaunchNow()
    {
        if (!NeedsRandomLane || !AllTopEndsFull())
        {
            return true;
        }

        StartCoroutine(LaunchWhenALaneClears());
        return false;
    }

    private bool NeedsRandomLane => IsOnePlayer && createPos.Y == 0f;

    private IEnumerator LaunchWhenALaneClears()
    {
        while (AllTopEndsFull())
        {
            yield return null;
        }

        if (isReadySheep && !isHited && NeedsRandomLane)
        {
            CreatorUpdate();
        }
    }

    protected override void ChooseLaunchLane()
    {
        if (!NeedsRandomLane)
        {
            return;
        }

        int index = DrawFreeLaneIndex();
        currentBattleField = roads[index].transform.Find(PigContainerName)!.gameObject;
        createPos = new Vector2(0f, 3.8f);
    }

    /// <summary>The lane's name and the five top-end flags, each after one space, and a closing space.</summary>
    protected override void LogLaunch()
    {
        string lane = currentBattleField!.transform.parent!.name;
        Log.Error(LaunchLine(lane));
    }

    public static string LaunchLine(string laneName) =>
        laneName + " " + GlobalValue.Text(GlobalValue.isFullUp1) + " " + GlobalValue.Text(GlobalValue.isFullUp2) + " "
        + GlobalValue.Text(GlobalValue.isFullUp3) + " " + GlobalValue.Text(GlobalValue.isFullUp4) + " "
        + GlobalValue.Text(GlobalValue.isFullUp5) + " ";
}
