namespace TugOfWool.Engine.Hosting;

/// <summary>
/// What a host needs from the game beyond the scene itself: the few script verbs that only the game can
/// answer. A hook the game cannot serve yet answers false or null and the host logs it as unsupported.
/// </summary>
public interface IGameHost
{
    /// <summary>The one scene the host runs frame by frame.</summary>
    GameScene Scene { get; }

    /// <summary>True once the game asked to end the program (the quit dialog's confirm); the host stops after the frame.</summary>
    bool QuitRequested { get; }

    /// <summary>Arms a match of that game type as the mode button and its matching screen would, without their waits.</summary>
    bool TryStart(string gameType, out string error);

    /// <summary>The state as one JSON object, or null when the game has no dump.</summary>
    string? DumpJson();

    /// <summary>The screen pixel (origin bottom-left) of a tap on lane <paramref name="lane"/> inside that side's half, or null when there is none.</summary>
    Vector2? LaneTapPoint(bool top, int lane);
}
