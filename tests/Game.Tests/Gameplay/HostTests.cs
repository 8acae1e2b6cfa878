/*
 * Drives the game through GameHost, the layer that turns outside commands into play, and checks
 * the result in the scene. TryStart arms a match by name, LaneTapPoint turns a side and lane into
 * a screen point, and number keys become taps on those points once a match is armed. Further tests
 * go home and start another match type, parse the JSON state dump, and build the host through
 * GameBootstrap without the shared fixture.
 */
using System.Text.Json;
using TugOfWool.Engine.Input;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;

namespace TugOfWool.Game.Tests.Gameplay;

/// <summary>The game behind the host: the start verb, lane tap points, the keyboard lanes and the state dump.</summary>
public sealed class HostTests
{
    [Fact]
    public void Start_arms_a_match_and_rejects_unknown_types()
    {
        using var f = new GameFixture();
        Assert.False(f.Host.TryStart("NONE", out string error));
        Assert.Contains("NONE", error);
        // Names are matched with their case, so the lower-case form of a real type is refused. The
        // state is still PRESTART after both failures.
        Assert.False(f.Host.TryStart("crazy_1_player", out _));
        Assert.Equal(State.PRESTART, GameManager.currentState);

        Assert.True(f.Host.TryStart("CRAZY_1_PLAYER", out _));
        Assert.Equal(GameType.CRAZY_1_PLAYER, GameManager.currentType);
        Assert.Equal(State.START, GameManager.currentState);
        Assert.True(f.Refs.RopeContainer.activeSelf);
        Assert.True(f.Refs.UIManager.playPanel.activeSelf);
        Assert.False(f.Refs.UIManager.homePanel.activeSelf);
        Assert.True(f.Refs.GameManager.handHintImg.activeSelf);
        Assert.True(f.Refs.Player.isActiveAndEnabled && f.Refs.Enemy.isActiveAndEnabled);
        Assert.NotEmpty(f.Refs.GameManager.currentOpponentName);
        Assert.NotNull(f.Refs.GameManager.currentOpponentSprite);
        // Starting a match must also schedule the power-up spawner, not just show the field.
        Assert.True(f.Refs.GameManager.IsInvoking(nameof(GameManager.CreatePowerUp)));
    }

    /// <summary>
    /// Covers the default screen, a smaller one of the same shape, and an odd square one where the
    /// aspect ratio differs and the halves are unequal in whole pixels.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1081, 1081)]
    public void Lane_tap_points_land_on_the_lane_inside_that_sides_half(int width, int height)
    {
        using var f = new GameFixture(screenWidth: width, screenHeight: height);
        f.Arm(GameType.NORMAL_2_PLAYER);
        for (int lane = 1; lane <= 5; lane++)
        {
            foreach (bool top in new[] { false, true })
            {
                var p = f.LanePoint(top, lane);
                // Screen y grows upward, so the top side has the larger values. The division is on
                // integers: a height of 1081 splits at 540.
                Assert.Equal(top, p.Y > height / 2);
                var w = f.Scene.MainCamera!.ScreenToWorldPoint(new System.Numerics.Vector3(p, 0f));
                var hit = f.Scene.Physics.OverlapPoint(new System.Numerics.Vector2(w.X, w.Y));
                Assert.Equal(TagHandler.road, hit!.gameObject.tag);
                // The point is traced back through the camera to a collider whose parent names the
                // lane, so the check does not depend on the host's own calculation.
                Assert.Equal("RopeLines" + lane, hit.transform.parent!.name);
            }
        }

        // Lanes outside 1 to 5 give null rather than the nearest lane.
        Assert.Null(f.Host.LaneTapPoint(false, 0));
        Assert.Null(f.Host.LaneTapPoint(true, 6));
    }

    [Fact]
    public void Keys_1_to_5_tap_the_bottom_lanes_and_6_to_0_the_top_lanes_in_two_player_games()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        f.Scene.Input.QueueKeyTap(KeyCode.Alpha2);
        // A key needs two frames: its tap arrives as a touch in the frame after the one that reads
        // the key.
        f.Frames(2);
        Assert.True(f.Player.isHited);
        // Key 2 is bottom lane 2, centred on x = -0.6. Key 0 stands for ten and is top lane 5, at
        // x = 2.4.
        Assert.Equal(-0.6f, f.Player.createPos.X, 3);
        f.Scene.Input.QueueKeyTap(KeyCode.Alpha0);
        f.Frames(2);
        Assert.True(f.Enemy.isHited);
        Assert.Equal(2.4f, f.Enemy.createPos.X, 3);
    }

    [Fact]
    public void Lane_keys_tap_nothing_while_no_field_is_armed()
    {
        using var f = new GameFixture();
        f.Step(1f);
        f.Scene.Input.QueueKeyTap(KeyCode.Alpha1);
        f.Frame();
        f.Frame();
        // The same two frames that deliver a touch in an armed match deliver none here, so the key
        // was dropped and not just delayed.
        Assert.Equal(0, f.Scene.Input.touchCount);
        f.Arm(GameType.NORMAL_1_PLAYER);
        f.Scene.Input.QueueKeyTap(KeyCode.Alpha1);
        f.Frame();
        f.Frame();
        Assert.Equal(1, f.Scene.Input.touchCount);
        Assert.Equal(State.PLAYING, GameManager.currentState);
    }

    [Fact]
    public void The_top_keys_do_nothing_against_the_computer()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_1_PLAYER);
        f.Scene.Input.QueueKeyTap(KeyCode.Alpha8);
        f.Frames(2);
        Assert.False(f.Enemy.isHited);
        // The bottom side is checked as well, so a top key must not fall through to the player's
        // lanes.
        Assert.False(f.Player.isHited);
    }

    [Fact]
    public void After_Home_the_next_match_sets_its_sides_up_for_its_own_type()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        f.TapLane(top: false, 2);
        f.TapLane(top: true, 3);
        Assert.Equal(2, f.Hints().Count);
        // With two players each side reads touches in half of the 1920 pixel screen. The
        // one-player match below must widen this to the full height, which shows that the sides
        // were set up again and not carried over.
        Assert.Equal(960f, f.Player.inputHeight);
        f.Refs.UIManager.OnPause();
        f.Refs.UIManager.OnHome();
        f.Frame();
        Assert.Empty(f.Hints());
        Assert.False(f.Refs.RopeContainer.activeSelf);
        Assert.False(f.Player.isActiveAndEnabled);
        f.Step(1.5f);

        f.ArmPlaying(GameType.QUICKMATCH_1_PLAYER);
        Assert.Equal(1920f, f.Player.inputHeight);
        Assert.True(f.Enemy.isVsComputer);
        // Compared to one decimal because arming already runs a frame, so a timer restarted from
        // zero may have moved a little.
        Assert.Equal(0f, f.Player.t, 1);
        Assert.False(f.Player.isHited);
        Assert.Equal(100f, f.Enemy.lifeValue);
        f.TapLane(top: false, 4);
        Assert.False(float.IsNaN(f.Until(() => f.Sheep(4).Count == 2, 4f)));
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_front_slot_without_a_class_picture_logs_and_picks_a_random_template()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        f.Frame();
        // The class is read from the picture in the front slot; one that matches no class forces
        // the fallback on both sides.
        f.Player.creator1.GetComponent<TugOfWool.Engine.UI.Image>()!.sprite = new TugOfWool.Engine.Scene.Sprite("grass", 8, 8);
        f.Enemy.creator1.GetComponent<TugOfWool.Engine.UI.Image>()!.sprite = new TugOfWool.Engine.Scene.Sprite("grass", 8, 8);
        f.Frames(3);
        // Three lines in three frames, not six, although both sides have the wrong picture.
        Assert.Equal(3, f.LogCount(Engine.Platform.LogLevel.Error, "Error part is executed"));
        Assert.Contains(f.Player.current!, f.Player.pig);
        Assert.Contains(f.Enemy.current!, f.Enemy.pig);
    }

    [Fact]
    public void The_dump_holds_the_match_the_sides_the_lanes_the_flags_the_panels_and_the_settings()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        f.Spawn(f.Player, 1, 2, -2f, tag: TagHandler.p_player);
        f.Spawn(f.Enemy, 3, 2, 2f);
        // The numbered flags become a zero-based array in the dump, so isFullUp4 has to appear at
        // index 3.
        GlobalValue.isFullUp4 = true;
        f.Frame();
        using var doc = JsonDocument.Parse(f.Host.DumpJson()!);
        var root = doc.RootElement;
        Assert.Equal("PLAYING", root.GetProperty("state").GetString());
        Assert.Equal("NORMAL_2_PLAYER", root.GetProperty("type").GetString());
        Assert.True(root.GetProperty("time").GetSingle() > 0f);
        var player = root.GetProperty("player");
        Assert.Equal(100f, player.GetProperty("life").GetSingle());
        Assert.Equal(3, player.GetProperty("queue").GetArrayLength());
        Assert.StartsWith("black", player.GetProperty("queue")[0].GetString(), StringComparison.Ordinal);
        Assert.StartsWith("pink", root.GetProperty("enemy").GetProperty("queue")[2].GetString(), StringComparison.Ordinal);
        Assert.False(root.GetProperty("enemy").GetProperty("isReadySheep").GetBoolean());

        var lanes = root.GetProperty("lanes");
        Assert.Equal(5, lanes.GetArrayLength());
        var lane2 = lanes[1];
        Assert.Equal("RopeLines2", lane2.GetProperty("name").GetString());
        var sheep = lane2.GetProperty("sheep");
        Assert.Equal(2, sheep.GetArrayLength());
        Assert.Equal("P_PLAYER", sheep[0].GetProperty("tag").GetString());
        Assert.Equal(10f, sheep[0].GetProperty("mass").GetSingle());
        // Spawned without a tag override, so the dump shows the template's own tag. The player's
        // sheep above was given its in-play tag.
        Assert.Equal("PIG_ENEMY", sheep[1].GetProperty("tag").GetString());
        Assert.Equal(-0.6f, sheep[1].GetProperty("velocityValue").GetSingle());
        Assert.Equal(2f, sheep[1].GetProperty("y").GetSingle(), 2);
        Assert.False(sheep[1].GetProperty("isLast").GetBoolean());

        var flags = root.GetProperty("flags");
        Assert.True(flags.GetProperty("isFullUp")[3].GetBoolean());
        Assert.Equal(5, flags.GetProperty("isFullDOwn").GetArrayLength());
        Assert.Contains(root.GetProperty("panels").EnumerateArray(), p => p.GetProperty("name").GetString() == "playPanel" && p.GetProperty("active").GetBoolean());
        Assert.Equal(f.Scene.ObjectCount, root.GetProperty("objects").GetInt32());
        Assert.True(root.GetProperty("settings").TryGetProperty("PLAYER_IMAGE_ID", out _), root.GetProperty("settings").ToString());
    }

    /// <summary>
    /// Unlike the other tests this one builds the host by the same bootstrap call with explicit
    /// options, so wiring that the fixture does itself is covered too. The folder name holds a
    /// fresh GUID, which keeps runs from sharing settings.
    /// </summary>
    [Fact]
    public void The_bootstrap_builds_the_real_scene_behind_the_host()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tugofwool-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new Engine.Platform.Log();
            var host = GameBootstrap.Create(new GameBootstrapOptions
            {
                DataFolder = folder,
                Settings = new Engine.Platform.SettingsStore(folder, log),
                Log = log,
                Config = Engine.Platform.AppConfig.Defaults(),
                Links = new Engine.Platform.LoggingLinkOpener(log),
                Reachability = new Engine.Platform.SwitchableReachability(false),
                Headless = true,
            });
            Assert.IsType<GameHost>(host);
            Assert.True(host.TryStart("QUICKMATCH_2_PLAYER", out _));
            // Five seconds of play at 60 frames per second, enough to let an exception in a
            // running match reach the list checked below.
            for (int i = 0; i < 300; i++)
            {
                host.Scene.Frame(1f / 60f);
            }

            Assert.NotNull(host.LaneTapPoint(true, 3));
            Assert.Contains("\"lanes\"", host.DumpJson());
            Assert.Empty(host.Scene.Exceptions);
        }
        finally
        {
            // Clean-up is best effort: a file still held open raises IOException, which must not
            // hide the test's own result.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
