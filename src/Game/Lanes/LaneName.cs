namespace TugOfWool.Game.Lanes;

/// <summary>Lane numbers come from the lane objects' names, "RopeLines1" to "RopeLines5".</summary>
public static class LaneName
{
    public const string Prefix = "RopeLines";

    private static readonly string[] Banners = { "NiceUi1", "NiceUi2", "NiceUi3", "NiceUi4", "NiceUi5" };

    /// <summary>1 to 5 for a lane named "RopeLines1" to "RopeLines5", 0 for anything else.</summary>
    public static int Number(string name)
    {
        if (name.Length != Prefix.Length + 1 || !name.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return 0;
        }

        char c = name[Prefix.Length];
        return c >= '1' && c <= '5' ? c - '0' : 0;
    }

    /// <summary>The lane number of the lane a sheep belongs to: two levels up from it.</summary>
    public static int OfSheep(Transform sheep)
    {
        var lane = sheep.parent?.parent;
        return lane is null ? 0 : Number(lane.name);
    }

    /// <summary>The name of lane N's banner, "NiceUi1" to "NiceUi5".</summary>
    public static string Banner(int lane) => Banners[lane - 1];
}
