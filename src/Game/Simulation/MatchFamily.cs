namespace TugOfWool.Game.Simulation;

/// <summary>A mode family the simulator plays: its printed name, its command-line key and its one-player mode button.</summary>
public sealed class MatchFamily
{
    private MatchFamily(string name, string key, string handler, float typicalSeconds)
    {
        Name = name;
        Key = key;
        Handler = handler;
        TypicalSeconds = typicalSeconds;
    }

    public static MatchFamily Normal { get; } = new("Normal", "NORMAL", "OnNormal_1_Player", 150f);

    public static MatchFamily QuickMatch { get; } = new("Quick Match", "QUICKMATCH", "OnQuickMatch_1_Player", 55f);

    public static MatchFamily Rescue { get; } = new("Rescue", "RESCUE", "OnRescue_1_Player", 250f);

    public static MatchFamily Crazy { get; } = new("Crazy", "CRAZY", "OnCrazy_1_Player", 110f);

    /// <summary>Every family, in the order the simulator plays them.</summary>
    public static IReadOnlyList<MatchFamily> All { get; } = new[] { Normal, QuickMatch, Rescue, Crazy };

    /// <summary>The name as the report prints it ("Quick Match").</summary>
    public string Name { get; }

    /// <summary>The --mode value (NORMAL, QUICKMATCH, RESCUE or CRAZY).</summary>
    public string Key { get; }

    /// <summary>The handler of the mode-selection button that starts its one-player match.</summary>
    public string Handler { get; }

    /// <summary>
    /// About how long one of its matches lasts in game seconds (the simulator's medians). Only the order in which a
    /// run on many processes hands its pieces out depends on it, never a result.
    /// </summary>
    public float TypicalSeconds { get; }

    /// <summary>The family of a --mode value (case-insensitive), or null.</summary>
    public static MatchFamily? FromKey(string? key)
    {
        if (key is null)
        {
            return null;
        }

        for (int i = 0; i < All.Count; i++)
        {
            if (string.Equals(All[i].Key, key, StringComparison.OrdinalIgnoreCase))
            {
                return All[i];
            }
        }

        return null;
    }

    /// <summary>
    /// The families a --simulate run plays: the one named by <paramref name="mode"/>, or all four when null; null
    /// (with a line to <paramref name="output"/>) for an unknown name.
    /// </summary>
    public static IReadOnlyList<MatchFamily>? Named(string? mode, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (mode is null)
        {
            return All;
        }

        if (FromKey(mode) is not { } family)
        {
            output.WriteLine("--simulate: unknown mode family \"" + mode + "\"");
            return null;
        }

        return new[] { family };
    }

    public override string ToString() => Name;
}
