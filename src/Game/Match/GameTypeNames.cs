namespace TugOfWool.Game.Match;

/// <summary>
/// Family and player count are only ever asked by a case-sensitive substring test on the type's name,
/// so the names here must stay exactly as the enumeration spells them.
/// </summary>
public static class GameTypeNames
{
    private static readonly string[] Names =
    {
        "NONE", "NORMAL_1_PLAYER", "NORMAL_2_PLAYER", "QUICKMATCH_1_PLAYER", "QUICKMATCH_2_PLAYER",
        "RESCUE_1_PLAYER", "RESCUE_2_PLAYER", "CRAZY_1_PLAYER", "CRAZY_2_PLAYER",
    };

    public static string Name(GameType type)
    {
        int i = (int)type;
        return i >= 0 && i < Names.Length ? Names[i] : type.ToString();
    }

    public static bool NameContains(this GameType type, string text) => Name(type).Contains(text, StringComparison.Ordinal);

    public static bool TryParse(string name, out GameType type)
    {
        for (int i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], name, StringComparison.Ordinal))
            {
                type = (GameType)i;
                return true;
            }
        }

        type = GameType.NONE;
        return false;
    }
}
