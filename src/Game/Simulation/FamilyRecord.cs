namespace TugOfWool.Game.Simulation;

/// <summary>The plain figures of <see cref="FamilyStats"/>, as one worker process hands them to the run that started it.</summary>
public sealed class FamilyRecord
{
    public double[] Lengths { get; set; } = Array.Empty<double>();

    public int BottomWins { get; set; }

    public int TopWins { get; set; }

    public int Exceptions { get; set; }

    public int UnknownErrorLines { get; set; }

    public int ObjectCountMismatches { get; set; }

    public int Stuck { get; set; }

    public int[] LifeLossCounts { get; set; } = Array.Empty<int>();

    public int Arrivals { get; set; }

    public string[] Samples { get; set; } = Array.Empty<string>();
}
