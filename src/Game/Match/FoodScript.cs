namespace TugOfWool.Game.Match;

/// <summary>A food item's value, which grows by 2 at 6, 12 and 18 seconds after it was placed.</summary>
public sealed class FoodScript : Behaviour
{
    public int foodValue = 5;
    public int updated;

    protected override void Start() => InvokeRepeating(nameof(FoodUpdate), 6f, 6f);

    public void FoodUpdate()
    {
        foodValue += 2;
        updated += 1;
        if (updated >= 3)
        {
            CancelInvoke();
        }
    }
}
