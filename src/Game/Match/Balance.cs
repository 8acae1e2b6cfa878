namespace TugOfWool.Game.Match;

/// <summary>
/// The numbers a designer tunes, in one place: the scene builder puts them into the templates and the components
/// read them from here. Changing one changes how the game plays (and the seeded simulations), nothing else.
/// </summary>
public static class Balance
{
    // Both sides start full and food never lifts a side above it.
    public const float StartLife = 100f;

    // The four weight classes, lightest first: mass, free speed along the lane, wool radius.
    public static readonly float[] ClassMass = { 5f, 10f, 15f, 25f };
    public static readonly float[] ClassSpeed = { 0.9f, 0.8f, 0.7f, 0.6f };
    public static readonly float[] ClassRadius = { 0.22f, 0.26f, 0.30f, 0.34f };

    // The class draw: a whole number below ClassDrawRange; 10, 10, 5 and 5 of them go to the four classes.
    public const int ClassDrawRange = 30;

    // The big sheep of the power-up, and the invisible one.
    public const float BigMass = 36f;
    public const float BigSpeed = 0.6f;
    public const float BigRadius = 0.40f;
    public const float InvisibleMass = 10f;
    public const float InvisibleSpeed = 1.1f;
    public const float InvisibleRadius = 0.26f;

    // The front slot charges in four seconds, in three in any Quick type.
    public const float ChargeRate = 0.25f;
    public const float QuickChargeRate = 1f / 3f;

    // Quick Match sheep: doubled mass, and one speed for every class.
    public const float QuickMatchMassFactor = 2f;
    public const float QuickMatchSpeed = 2f;

    // The speed of a column toward the lighter side's end.
    public const float PushSpeed = 0.35f;
    public const float QuickMatchPushSpeed = 0.6f;

    // The computer launches after a delay drawn from this range (both ends possible), a quarter of it in Quick types.
    public const float ComputerDelayMin = 1f;
    public const float ComputerDelayMax = 4f;
    public const float QuickComputerDelayFactor = 0.25f;

    // Rescue food starts small (2, growing to 8): worth 5 it healed both sides faster than they scored, and a one-player match took a
    // quarter of an hour. The Crazy food power-up keeps its own value.
    public const int RescueFoodValue = 2;
    public const int CrazyFoodValue = 5;

    // A food item grows by FoodGrowth every FoodGrowthEvery seconds, FoodGrowthTimes times.
    public const int FoodGrowth = 2;
    public const float FoodGrowthEvery = 6f;
    public const int FoodGrowthTimes = 3;

    // Rescue places a food item every few seconds, the first after the same wait.
    public const float FoodFirst = 5f;
    public const float FoodEvery = 5f;

    // Crazy's first power-up comes after 10 seconds; the interval is drawn from 5 to 11, then from 5 to below that.
    public const float PowerUpFirst = 10f;
    public const int PowerUpIntervalMin = 5;
    public const int PowerUpIntervalDrawTop = 12;

    // Which power-up a spawn places: a whole number below PowerUpDrawRange: 15 invisible sheep, 10 big sheep,
    // 10 speed-ups and 5 food.
    public const int PowerUpDrawRange = 40;

    /// <summary>Position in the power-up templates (0 food, 1 invisible, 2 speed-up, 3 big) for a draw from 0 to 39.</summary>
    public static int PowerUpIndex(int draw) => draw < 15 ? 1 : draw < 25 ? 3 : draw < 35 ? 2 : 0;

    /// <summary>Class index 0 to 3 for a class draw from 0 to 29.</summary>
    public static int ClassIndex(int draw) => draw < 10 ? 0 : draw < 20 ? 1 : draw < 25 ? 2 : 3;

    /// <summary>What a sheep arriving in the far finish area costs that side: its mass truncated to a whole number, a third of it with the remainder dropped.</summary>
    public static int Damage(float mass) => (int)mass / 3;
}
