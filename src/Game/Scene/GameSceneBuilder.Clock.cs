using TugOfWool.Engine.Ads;

namespace TugOfWool.Game.Scene;

// The match's own clock: the field, both sides, the spawner and the play panel run on it, so a full-screen
// advert can hold the match still while the screens and the advert itself go on.
public sealed partial class GameSceneBuilder
{
    private void WireMatchClock()
    {
        var clock = _scene.CreateClock("match");
        _refs.MatchClock = clock;
        _refs.GameManager.gameObject.clock = clock;
        _refs.RopeContainer.clock = clock;
        _refs.SheepHintContainer.clock = clock;
        _refs.UIManager.playPanel.clock = clock;
        foreach (var name in new[] { "foodPoses", "KeyboardLanes" })
        {
            var go = _scene.Find(name, includeInactive: true);
            if (go is not null)
            {
                go.clock = clock;
            }
        }

        _scene.Physics.clock = clock;
        if (_scene.Services.Get<AdNetwork>() is { } network)
        {
            network.CoveredClock = clock;
        }
    }
}

public sealed partial class SceneRefs
{
    /// <summary>The clock the match runs on; it stands still while a full-screen advert covers the field.</summary>
    public Engine.Timing.SceneClock MatchClock { get; internal set; } = null!;
}
