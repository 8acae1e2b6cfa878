using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Game;

/// <summary>Builds the game for a host: the scene with its services, behind the hooks the host's script needs.</summary>
public static class GameBootstrap
{
    public static IGameHost Create(GameBootstrapOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scene = new GameScene(options.Seed, options.Log);
        scene.Screen.width = options.ScreenWidth;
        scene.Screen.height = options.ScreenHeight;
        scene.Services.Set(options.Settings);
        scene.Services.Set(options.Config);
        scene.Services.Set(options.Links);
        scene.Services.Set(options.Reachability);
        scene.Build(() =>
        {
            var root = new GameObject(scene, "Scene");
            var cam = new GameObject(scene, "Main Camera", root.transform);
            cam.transform.localPosition = new Vector3(0.4f, 0f, -10f);
            var camera = cam.AddComponent<Camera>();
            camera.orthographicSize = 5f;
            scene.MainCamera = camera;
            return root;
        });
        return new Host(scene, options.Settings);
    }

    private sealed class Host : IGameHost
    {
        private readonly SettingsStore _settings;

        public Host(GameScene scene, SettingsStore settings)
        {
            Scene = scene;
            _settings = settings;
        }

        public GameScene Scene { get; }

        public bool QuitRequested => false;

        public bool TryStart(string gameType, out string error)
        {
            error = "unsupported: no match can be started yet (" + gameType + ")";
            return false;
        }

        public Vector2? LaneTapPoint(bool top, int lane) => null;

        public string? DumpJson()
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                w.WriteNumber("time", Scene.Time.time);
                w.WriteNumber("objects", Scene.ObjectCount);
                w.WriteStartObject("settings");
                foreach (var entry in _settings.Entries)
                {
                    switch (entry.Value)
                    {
                        case int i:
                            w.WriteNumber(entry.Key, i);
                            break;
                        case float f when float.IsFinite(f):
                            w.WriteNumber(entry.Key, f);
                            break;
                        default:
                            w.WriteString(entry.Key, entry.Value.ToString());
                            break;
                    }
                }

                w.WriteEndObject();
                w.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.ToArray());
        }
    }
}
