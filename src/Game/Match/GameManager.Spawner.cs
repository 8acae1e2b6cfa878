/*
 * Places food and power-ups on the field's points by repeating timers. Each start method clears
 * the field, refills the free list tempFoodPoses and restarts its timer; each tick takes a random
 * free point and puts an item under it. A point returns to the list through AddTempPos when a
 * sheep takes the item, or through a full reset.
 */
namespace TugOfWool.Game.Match;

public sealed partial class GameManager
{
    public void StartCreateFood()
    {
        ResetAllFoodPoses();
        Log.Error("Start creating food");
        tempFoodPoses = new List<GameObject>(foodPoses);

        // Entering again after backing out of a search replaces the timer that entry started; two would double the food.
        CancelInvoke(nameof(CreateFood));
        InvokeRepeating(nameof(CreateFood), Balance.FoodFirst, Balance.FoodEvery);
    }

    public void StartCreatePowerUp()
    {
        ResetAllFoodPoses();
        Log.Error("Start creating power Ups");
        tempFoodPoses = new List<GameObject>(foodPoses);
        int j = Random.Range(Balance.PowerUpIntervalMin, Balance.PowerUpIntervalDrawTop);
        // The second draw stays below the first, so short gaps are likelier: a first draw of 9
        // leaves 5 to 8. The result is drawn once and spaces every later tick of this timer.
        int i = Random.Range(Balance.PowerUpIntervalMin, j);
        CancelInvoke(nameof(CreatePowerUp));
        InvokeRepeating(nameof(CreatePowerUp), Balance.PowerUpFirst, i);
    }

    public void CreateFood()
    {
        // A skipped tick leaves the timer running, so spawning resumes by itself after a pause or
        // once a point is free.
        if (currentState != State.PLAYING || !Rules.SpawnsFood || tempFoodPoses.Count == 0)
        {
            return;
        }

        var p = TakeFreePoint();
        PlaceItem(foodObj, p);
    }

    public void CreatePowerUp()
    {
        if (currentState != State.PLAYING || !Rules.SpawnsPowerUps || tempFoodPoses.Count == 0)
        {
            return;
        }

        var p = TakeFreePoint();
        int r = Random.Range(0, Balance.PowerUpDrawRange);
        PlaceItem(powerups[Balance.PowerUpIndex(r)], p);
    }

    private GameObject TakeFreePoint()
    {
        // The list must not be empty; both callers check that first.
        int k = Random.Range(0, tempFoodPoses.Count);
        var p = tempFoodPoses[k];
        tempFoodPoses.RemoveAt(k);
        return p;
    }

    private void PlaceItem(Prefab template, GameObject point)
    {
        var item = Instantiate(template, point.transform);
        item.transform.localPosition = Vector3.Zero;
    }

    public void ResetAllFoodPoses()
    {
        for (int i = 0; i < foodPoses.Count; i++)
        {
            var t = foodPoses[i].transform;
            if (t.childCount > 0)
            {
                Destroy(t.GetChild(0).gameObject);
            }
        }

        // A copy, because taking a point removes it from this list and foodPoses must stay
        // complete.
        tempFoodPoses = new List<GameObject>(foodPoses);
    }

    public void AddTempPos(GameObject temp)
    {
        // A point listed twice could receive two items, for instance when a reset has already put
        // it back.
        if (!tempFoodPoses.Contains(temp))
        {
            tempFoodPoses.Add(temp);
        }
    }
}
