/*
 * Adapts one built scene to the engine's host interface: each member reads the shared SceneRefs
 * when asked and keeps no copy, while starting, dumping and lane lookup are handed to static
 * helpers.
 */
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Scene;

/// <summary>The game behind a host: its scene, the quit request, and the script verbs only the game can answer.</summary>
public sealed class GameHost : IGameHost
{
    private readonly SettingsStore _settings;

    public GameHost(SceneRefs refs, SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(refs);
        ArgumentNullException.ThrowIfNull(settings);
        Refs = refs;
        _settings = settings;
    }

    public SceneRefs Refs { get; }

    public GameScene Scene => Refs.Scene;

    /// <summary>
    /// Stays false while the refs hold no UIManager, so the host can poll before the screens are
    /// built.
    /// </summary>
    public bool QuitRequested => Refs.UIManager?.quitRequested ?? false;

    public bool TryStart(string gameType, out string error)
    {
        // NONE is refused even if its name parses, so a failed call leaves the refs untouched.
        if (!GameTypeNames.TryParse(gameType, out var type) || type == GameType.NONE)
        {
            error = "unknown game type " + Engine.UI.TextCut.Quoted(gameType) + " (NORMAL_1_PLAYER ... CRAZY_2_PLAYER)";
            return false;
        }

        MatchStarter.Arm(Refs, type);
        error = string.Empty;
        return true;
    }

    public string? DumpJson() => StateDump.Write(Refs, _settings);

    public Vector2? LaneTapPoint(bool top, int lane) => LaneTapPoints.For(Scene, Refs.Roads, top, lane);
}
