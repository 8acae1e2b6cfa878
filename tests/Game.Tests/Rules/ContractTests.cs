/*
 * Compares fixed lists of names with what a running game yields: handlers bound to buttons, object
 * names in the scene tree, keys in the settings store and field paths in the state dump. Walk
 * gathers names from the scene and Collect from the JSON, then AllPresent reports the pinned names
 * that were not found. Those checks go one way, so a new name passes while a lost one fails. Tags
 * and log lines are compared by their full text instead.
 */
using System.Text.Json;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;
using TugOfWool.Game.Sides;
using TugOfWool.Game.Tests.Gameplay;
using TugOfWool.Game.Tests.Screens;

namespace TugOfWool.Game.Tests.Rules;

/// <summary>
/// What scripts, settings files, log readers, tools and the dump rely on, spelled exactly as they rely on it. A
/// failure here means a rename reached something outside the code: put the old spelling back rather than this list.
/// </summary>
public sealed class ContractTests
{
    /// <summary>
    /// Written as the runtime type name of the handler's target, a dot and the method name, the
    /// form the button test builds. Renaming either the class or the method breaks an entry.
    /// </summary>
    private static readonly string[] ButtonHandlers =
    {
        "CrossPromotionVideoManager.OnClickOnMe", "EnemyManager.CreateSmilies", "EnemyManager.OnClickSmily",
        "MatchingPlayerVSPlayer.OnClickEditImage", "MatchingPlayerVSPlayer.OnClickReady", "MatchingPlayerVSPlayer.OnSelectImage",
        "MatchingPlayerVSPlayer.Onback", "PlayerManager.CreateSmilies", "PlayerManager.OnClickSmily", "ShareDialog.OnCloseShare",
        "ShareDialog.OnCopyText", "ShareDialog.OnOpenFolder", "StatisticsScreen.Back", "UIManager.OnBackEditProfile",
        "UIManager.OnBackMatchingScreen", "UIManager.OnClickPickImage", "UIManager.OnClickProfileSetting", "UIManager.OnClickSetting",
        "UIManager.OnClickStatisticks", "UIManager.OnContinuePause", "UIManager.OnCrazy_1_Player", "UIManager.OnCrazy_2_Player",
        "UIManager.OnEditProfileFemale", "UIManager.OnEditProfileMale", "UIManager.OnHome", "UIManager.OnHomePlay",
        "UIManager.OnNormal_1_Player", "UIManager.OnNormal_2_Player", "UIManager.OnPause", "UIManager.OnQuickMatch_1_Player",
        "UIManager.OnQuickMatch_2_Player", "UIManager.OnQuitBack", "UIManager.OnQuitYes", "UIManager.OnRate",
        "UIManager.OnRescue_1_Player", "UIManager.OnRescue_2_Player", "UIManager.OnRestart", "UIManager.OnSaveEditProfile",
        "UIManager.OnSelectCurrentProfile", "UIManager.OnSelectModeHome", "UIManager.OnSettingBack", "UIManager.OnShare",
    };

    private static readonly string[] SceneObjectNames =
    {
        "UICanvas", "GameManager", "UIManager", "RopeLines1", "RopeLines2", "RopeLines3", "RopeLines4", "RopeLines5",
        "PigContainer", "Road", "EditProfilePanel", "QuitPanel", "WinPanel", "homePanel", "matchingPanel",
        "matchingPlayerVsPlayerPanel", "pausePanel", "playPanel", "selectModePanel", "settingPanel", "statisticksPanel",
        "playerInput", "enemyInput", "nameInput", "musicSlider", "soundSlider",

        // Named after types since renamed; the objects keep the old spelling.
        "MyNAtiveShare", "TamrixCrossPromotionManager", "textLoose",
    };

    /// <summary>
    /// Checked against the store's keys after a value has been set through Data for each of the
    /// nine.
    /// </summary>
    private static readonly string[] SavedKeys =
    {
        "PLAYER_NAME", "PLAYER_IMAGE_ID", "PLAYER_SEX", "MUSIC", "SOUND", "NormalPlayed", "QuickData", "RescueData", "CrazyData",
    };

    /// <summary>
    /// Paths join nested property names with dots. An array adds no segment of its own, so
    /// "lanes.sheep.mass" is the mass of a sheep inside a lane, whatever the index of either.
    /// </summary>
    private static readonly string[] DumpFields =
    {
        "time", "state", "type", "objects", "player", "player.life", "player.t", "player.isReadySheep", "player.isHited",
        "player.queue", "enemy", "enemy.life", "enemy.t", "enemy.isReadySheep", "enemy.isHited", "enemy.queue", "lanes",
        "lanes.name", "lanes.playerWeight", "lanes.enemyWeight", "lanes.sheep", "lanes.sheep.tag", "lanes.sheep.mass",
        "lanes.sheep.y", "lanes.sheep.velocityValue", "lanes.sheep.isHited", "lanes.sheep.isLast", "flags", "flags.isFullUp",
        "flags.isFullDOwn", "panels", "panels.name", "panels.active", "settings",
    };

    [Fact]
    public void Buttons_stay_bound_to_the_handler_names_scripts_click()
    {
        using var f = new GameFixture();
        // Ordinal comparison makes a change of letter case count as a rename.
        var bound = new HashSet<string>(StringComparer.Ordinal);
        Walk(f.Refs.Root.transform, go =>
        {
            var buttons = new List<Button>();
            // A button may have several handlers and an object several buttons, so both are looped
            // over; objects without a button leave the list empty.
            go.GetComponents(buttons);
            foreach (var b in buttons)
            {
                foreach (var h in b.OnClick)
                {
                    bound.Add(h.Target.GetType().Name + "." + h.MethodName);
                }
            }
        });

        AllPresent(ButtonHandlers, bound, "handlers no button is bound to");
    }

    [Fact]
    public void Scene_objects_keep_the_names_scripts_logs_and_dumps_use()
    {
        using var f = new GameFixture();
        var names = new HashSet<string>(StringComparer.Ordinal);
        Walk(f.Refs.Root.transform, go => names.Add(go.name));
        AllPresent(SceneObjectNames, names, "objects missing");
    }

    [Fact]
    public void Stored_data_keeps_its_keys()
    {
        using var f = new GameFixture();
        // Setting the values through Data makes the game's own code choose the keys. Only the keys
        // are checked afterwards, so the values merely need to be valid for their property.
        Data.PlayerName = "Ann";
        Data.PlayerImageId = 4;
        Data.PlayerSex = "Female";
        Data.Music = 0.5f;
        Data.Sound = 0.25f;
        Data.NormalData = "1,1,0";
        Data.QuickData = "2,1,1";
        Data.RescueData = "3,1,2";
        Data.CrazyData = "4,2,2";
        var keys = f.Store.Entries.Keys.ToHashSet(StringComparer.Ordinal);
        AllPresent(SavedKeys, keys, "keys not stored");
    }

    [Fact]
    public void Tags_keep_their_exact_text_trailing_space_included()
    {
        // The arrays are compared element by element, so both must list the tags in the same
        // order. "PIG_PLAYER " ends in a space and "PIG_ENEMY" does not; trimming the first would
        // fail here.
        Assert.Equal(
            new[] { "PIG_PLAYER ", "PIG_ENEMY", "P_PLAYER", "P_ENEMY", "FINISH_PLAYER", "FINISH_ENEMY", "ROAD", "FOOD", "POWERUP" },
            new[] { TagHandler.pig_player, TagHandler.pig_enemy, TagHandler.p_player, TagHandler.p_enemy, TagHandler.finish_player, TagHandler.finish_enemy, TagHandler.road, TagHandler.food, TagHandler.powerup });
    }

    [Fact]
    public void The_dump_keeps_its_field_names()
    {
        using var f = new GameFixture();
        f.ArmPlaying(GameType.NORMAL_2_PLAYER);
        // The dump needs a sheep in play: with empty sheep arrays Collect would find "lanes.sheep"
        // but no path below it, such as "lanes.sheep.tag", and the check would fail.
        f.Spawn(f.Player, 0, 2, -3.8f);
        using var doc = JsonDocument.Parse(StateDump.Write(f.Refs, f.Store));
        var paths = new HashSet<string>(StringComparer.Ordinal);
        // The empty prefix marks the root, so top-level fields get no leading dot.
        Collect(doc.RootElement, string.Empty, paths);
        AllPresent(DumpFields, paths, "dump fields missing");
    }

    [Fact]
    public void Progress_lines_keep_their_text_and_error_level()
    {
        // Drives a Rescue match through pause, restart and a win, since the pinned lines come from
        // different points of a match. They are looked up at error level, so logging one at
        // another level fails just as a changed text does.
        using var f = new ScreensFixture(21);
        f.EnterOnePlayer(nameof(UIManager.OnRescue_1_Player));
        f.Step(6f);
        f.Click(nameof(UIManager.OnPause));
        f.Click(nameof(UIManager.OnRestart));
        f.Step(1f);
        f.Ui.OnWin("Enemy");
        // The count covers the first entry and the restart together, so a second identical line
        // after the restart would fail.
        Assert.Equal(1, f.LogCount(LogLevel.Error, "Start creating food"));
        Assert.True(f.LogCount(LogLevel.Error, "COROUTINE started") > 0);
        Assert.Equal(1, f.LogCount(LogLevel.Error, "Restart"));
        Assert.Equal(1, f.LogCount(LogLevel.Error, "Enemy is Winner"));
        // The line is built by a direct call, without a launch. Its trailing space is part of the
        // expected text.
        Assert.Equal("RopeLines2 False False False False False ", EnemyManager.LaunchLine("RopeLines2"));
    }

    /// <summary>
    /// Collects the missing names before asserting, so one failure lists them together. Names in
    /// the found set that are not pinned are ignored.
    /// </summary>
    private static void AllPresent(string[] pinned, HashSet<string> found, string what)
    {
        var missing = pinned.Where(x => !found.Contains(x)).ToList();
        Assert.True(missing.Count == 0, what + ": " + string.Join(", ", missing));
    }

    /// <summary>
    /// Visits the object itself before its children, depth first, so the root is included too.
    /// </summary>
    private static void Walk(Transform t, Action<GameObject> visit)
    {
        visit(t.gameObject);
        for (int i = 0; i < t.childCount; i++)
        {
            Walk(t.GetChild(i), visit);
        }
    }

    private static void Collect(JsonElement e, string prefix, HashSet<string> paths)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                // For example, "life" under the prefix "player" becomes "player.life", while
                // "time" at the root stays "time".
                string path = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
                paths.Add(path);
                Collect(p.Value, path, paths);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray())
            {
                // Items get the array's own prefix, so the paths of its elements merge in the set.
                // A field that only one element has still counts as present. Plain values match
                // neither branch and end the recursion.
                Collect(item, prefix, paths);
            }
        }
    }
}
