namespace TugOfWool.Engine.Hosting;

/// <summary>The process exit codes of a run.</summary>
public static class HostExitCodes
{
    public const int Ok = 0;

    /// <summary>An exception escaped the frame loop or the start-up.</summary>
    public const int Crash = 1;

    /// <summary>Bad options, a bad script, or a script click that found no button.</summary>
    public const int BadInput = 2;

    /// <summary>Strict runs: an exception was caught and logged somewhere during the run.</summary>
    public const int StrictFailure = 3;
}
