namespace TugOfWool.Game.Match;

/// <summary>A food item's value, which grows by 2 at 6, 12 and 18 seconds after it was placed.</summary>
public sealed class FoodScript : Behaviour
{
    public int foodValue = 5;
    public int updated;

    protected override void Start() => InvokeRepeating(nameof(FoodUpdate), Balance.FoodGrowthEvery, Balance.FoodGrowthEvery);

    public void FoodUpdate()
    {
        foodValue += Balance.FoodGrowth;
        updated += 1;
        if (updated >= Balance.FoodGrowthTimes)
        {
            CancelInvoke();
        }
    }
}
