namespace TugOfWool.Game.Match;

/// <summary>
/// What a game type means to the match, worked out once from the type's name. Every family and player-count
/// question is a case-sensitive substring test on that name ("QUICK" and "QUICKMATCH" are different tests that
/// happen to match the same types); asking here keeps those tests in one place.
/// </summary>
public readonly record struct ModeRules
{
    private static readonly ModeRules[] ByType = BuildTable();

    private ModeRules(GameType type)
    {
        Type = type;
        IsNormal = type.NameContains("NORMAL");
        IsQuick = type.NameContains("QUICK");
        IsQuickMatch = type.NameContains("QUICKMATCH");
        IsRescue = type.NameContains("RESCUE");
        IsCrazy = type.NameContains("CRAZY");
        IsOnePlayer = type.NameContains("1");
    }

    public GameType Type { get; }

    public bool IsNormal { get; }

    /// <summary>"QUICK": the queue charge, the computer's delay, the result and the matching screens.</summary>
    public bool IsQuick { get; }

    /// <summary>"QUICKMATCH": the sheep's mass and speed, the lane's push.</summary>
    public bool IsQuickMatch { get; }

    public bool IsRescue { get; }

    public bool IsCrazy { get; }

    /// <summary>"1": against the computer.</summary>
    public bool IsOnePlayer { get; }

    public bool SpawnsFood => IsRescue;

    public bool SpawnsPowerUps => IsCrazy;

    /// <summary>Fraction of the front slot charged per second.</summary>
    public float ChargeRate => IsQuick ? Balance.QuickChargeRate : Balance.ChargeRate;

    /// <summary>Speed of a column toward the lighter side's end.</summary>
    public float PushSpeed => IsQuickMatch ? Balance.QuickMatchPushSpeed : Balance.PushSpeed;

    /// <summary>What a new sheep's template mass is multiplied by.</summary>
    public float MassFactor => IsQuickMatch ? Balance.QuickMatchMassFactor : 1f;

    /// <summary>What the computer's launch delay is multiplied by.</summary>
    public float ComputerDelayFactor => IsQuick ? Balance.QuickComputerDelayFactor : 1f;

    /// <summary>Position of the family's title picture (Normal, Quick Match, Rescue, Crazy); -1 for none.</summary>
    public int FamilyIndex => IsNormal ? 0 : IsQuick ? 1 : IsRescue ? 2 : IsCrazy ? 3 : -1;

    public static ModeRules For(GameType type)
    {
        int i = (int)type;
        return i >= 0 && i < ByType.Length ? ByType[i] : new ModeRules(type);
    }

    private static ModeRules[] BuildTable()
    {
        var values = Enum.GetValues<GameType>();
        var table = new ModeRules[values.Length];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = new ModeRules((GameType)i);
        }

        return table;
    }
}
