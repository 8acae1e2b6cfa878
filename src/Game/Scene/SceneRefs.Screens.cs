/*
 * Holds the screen objects that code such as MatchStarter reaches through SceneRefs; each is null
 * until the builder assigns it, and null! keeps the compiler from warning about an early read.
 */
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

public sealed partial class SceneRefs
{
    public UIManager UIManager { get; internal set; } = null!;

    public SoundManager SoundManager { get; internal set; } = null!;

    public MatchingScreenManager MatchingScreenManager { get; internal set; } = null!;

    public MatchingPlayerVSPlayer MatchingPlayerVSPlayer { get; internal set; } = null!;

    public StatisticsScreen StatisticsScreen { get; internal set; } = null!;

    public HowToPlayCard HowToPlay { get; internal set; } = null!;

    public OnlineMenu OnlineMenu { get; internal set; } = null!;
}
