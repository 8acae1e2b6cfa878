namespace TugOfWool.Game.Match;

/// <summary>Lane end flags: true while an in-play sheep stands in that lane's top (Up) or bottom (DOwn) finish area.</summary>
public static class GlobalValue
{
#pragma warning disable CA2211 // process-wide flags, written by sheep and the screen flow
    public static bool isFullUp1, isFullUp2, isFullUp3, isFullUp4, isFullUp5;
    public static bool isFullDOwn1, isFullDOwn2, isFullDOwn3, isFullDOwn4, isFullDOwn5;
#pragma warning restore CA2211

    /// <summary>The top flag of lane 1 to 5; false for any other number.</summary>
    public static bool GetUp(int lane) => lane switch
    {
        1 => isFullUp1,
        2 => isFullUp2,
        3 => isFullUp3,
        4 => isFullUp4,
        5 => isFullUp5,
        _ => false,
    };

    public static bool GetDown(int lane) => lane switch
    {
        1 => isFullDOwn1,
        2 => isFullDOwn2,
        3 => isFullDOwn3,
        4 => isFullDOwn4,
        5 => isFullDOwn5,
        _ => false,
    };

    public static void SetUp(int lane, bool value)
    {
        switch (lane)
        {
            case 1: isFullUp1 = value; break;
            case 2: isFullUp2 = value; break;
            case 3: isFullUp3 = value; break;
            case 4: isFullUp4 = value; break;
            case 5: isFullUp5 = value; break;
        }
    }

    public static void SetDown(int lane, bool value)
    {
        switch (lane)
        {
            case 1: isFullDOwn1 = value; break;
            case 2: isFullDOwn2 = value; break;
            case 3: isFullDOwn3 = value; break;
            case 4: isFullDOwn4 = value; break;
            case 5: isFullDOwn5 = value; break;
        }
    }

    /// <summary>The ten flags, top ones first, for <see cref="Restore"/>.</summary>
    public static bool[] Capture()
    {
        var flags = new bool[10];
        for (int i = 1; i <= 5; i++)
        {
            flags[i - 1] = GetUp(i);
            flags[i + 4] = GetDown(i);
        }

        return flags;
    }

    public static void Restore(bool[] flags)
    {
        ArgumentNullException.ThrowIfNull(flags);
        for (int i = 1; i <= 5; i++)
        {
            SetUp(i, flags[i - 1]);
            SetDown(i, flags[i + 4]);
        }
    }

    public static void ClearAll()
    {
        for (int i = 1; i <= 5; i++)
        {
            SetUp(i, false);
            SetDown(i, false);
        }
    }

    /// <summary>"True"/"False" as the launch log line writes them.</summary>
    public static string Text(bool value) => value ? "True" : "False";
}
