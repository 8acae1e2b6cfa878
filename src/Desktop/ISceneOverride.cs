using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop;

/// <summary>A scene the window shows instead of its own for a while (an online match), stepped and fed its own way.</summary>
public interface ISceneOverride
{
    /// <summary>The scene to show now, or null for the window's own.</summary>
    GameScene? Scene { get; }

    /// <summary>Draw the field turned half a turn (an online guest sees its own side at the bottom).</summary>
    bool Turned { get; }

    /// <summary>One drawn frame: read input, step the scene as it needs, and call <paramref name="render"/> once.</summary>
    void Frame(float dt, Viewport view, InputPump pump, Action render);
}
