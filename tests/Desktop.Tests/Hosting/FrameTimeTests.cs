using System.Numerics;
using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>The longest frame time the window hands the game, as a slow or busy machine meets it.</summary>
public sealed class FrameTimeTests
{
    [Fact]
    public void On_the_longest_frames_the_window_allows_a_running_sheep_keeps_pace_with_the_game_clock()
    {
        var scene = new GameScene();
        var sheep = new GameObject(scene, "sheep");
        sheep.transform.position = new Vector3(0f, -3f, 0f);
        var body = sheep.AddComponent<Rigidbody2D>();
        sheep.AddComponent<CircleCollider2D>().radius = 0.3f;
        body.velocity = new Vector2(0f, 2f);

        for (int frame = 0; frame < 30; frame++)
        {
            scene.Frame(DesktopHost.MaxFrameTime);
        }

        // What the game times by its clock (charging, scripted taps, the match's length) and where the sheep run
        // must agree, or on a slow machine the sheep fall behind everything else.
        float ran = sheep.transform.position.Y + 3f;
        Assert.Equal(2f * scene.Time.time, ran, 0.02f);
    }
}
