using TugOfWool.Game.Lanes;

namespace TugOfWool.Game.Scene;

public sealed partial class SceneRefs
{
    public GameResources Resources { get; internal set; } = null!;

    /// <summary>The lanes' container, inactive until a match hands over to the field.</summary>
    public GameObject RopeContainer { get; internal set; } = null!;

    /// <summary>The five lanes' contests, lane 1 to lane 5.</summary>
    public List<LineScript> Lanes { get; } = new();

    /// <summary>The five lane objects "RopeLines1" to "RopeLines5".</summary>
    public List<GameObject> Roads { get; } = new();

    /// <summary>Where both sides put their lane hints.</summary>
    public GameObject SheepHintContainer { get; internal set; } = null!;

    public Prefab ComparisonPrefab { get; internal set; } = null!;

    public Prefab FoodTemplate { get; internal set; } = null!;
}
