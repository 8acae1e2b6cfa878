using TugOfWool.Assets.Art;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Services;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// No placeholder tiles on screen: every picture the real scene and its templates ask for has a drawing of its own
/// (a name without one would show as a coloured tile with a letter).
/// </summary>
public sealed class PictureCatalogueTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tow-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    [Fact]
    public void Every_picture_the_scene_and_its_templates_use_has_a_drawing()
    {
        Directory.CreateDirectory(_folder);
        var scene = new GameScene(1);
        var store = new SettingsStore(_folder, scene.Log);
        scene.Services.Set(store);
        var config = AppConfig.Parse("{ \"PromoServer\": \"http://127.0.0.1:9\" }", "test", scene.Log);
        ServicesInstaller.Install(scene, config, _folder, new LoggingLinkOpener(scene.Log), new SwitchableReachability(false), headless: true);
        TugOfWool.Game.Screens.Data.Store = store;
        var refs = GameSceneBuilder.Build(scene);

        // Templates paint their pictures only when made: make one of each kind that the field and the sides use.
        var templates = new List<Prefab> { refs.ComparisonPrefab, refs.FoodTemplate };
        templates.AddRange(refs.GameManager.powerups);
        foreach (var side in new TugOfWool.Game.Sides.SideLauncher[] { refs.Player, refs.Enemy })
        {
            templates.AddRange(side.pig);
            templates.AddRange(side.pigHint);
            templates.AddRange(side.invisibles);
            templates.Add(side.creator);
            templates.Add(side.smilyPrefab);
        }

        foreach (var t in templates)
        {
            scene.Instantiate(t);
        }

        var missing = new List<string>();
        foreach (var sprite in scene.Sprites.All)
        {
            if (!SpriteArt.HasDrawing(sprite.name))
            {
                missing.Add(sprite.name);
            }
        }

        Assert.True(missing.Count == 0, "pictures without a drawing (shown as placeholder tiles): " + string.Join(", ", missing));
        Assert.Contains(scene.Sprites.All, s => s.name == "hint_glow");
        Assert.Contains(scene.Sprites.All, s => s.name == "hint_glow_pink");
        Assert.Contains(scene.Sprites.All, s => s.name == "puff");
    }
}
