using Vector2 = System.Numerics.Vector2;
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Tests.Hosting;

/// <summary>A hand-built scene behind the game hooks: a few buttons, a slider and a text field.</summary>
internal sealed class FakeGameHost : IGameHost
{
    public FakeGameHost(int seed = 0)
    {
        Sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(Sink);
        Scene = new GameScene(seed, log);
        Recorder recorder = null!;
        Scene.Build(() =>
        {
            var root = new GameObject(Scene, "Scene");
            recorder = new GameObject(Scene, "Recorder", root.transform).AddComponent<Recorder>();

            new GameObject(Scene, "playButton", root.transform).AddComponent<Button>().Bind(recorder, nameof(Recorder.OnPlay));
            for (int i = 1; i <= 3; i++)
            {
                new GameObject(Scene, "pick" + i, root.transform).AddComponent<Button>().Bind(recorder, nameof(Recorder.OnPick), i);
            }

            // A hidden panel's button must never be pressed by a script.
            var hidden = new GameObject(Scene, "hiddenPanel", root.transform);
            hidden.SetActive(false);
            new GameObject(Scene, "hiddenButton", hidden.transform).AddComponent<Button>().Bind(recorder, nameof(Recorder.OnPick), 9);

            var slider = new GameObject(Scene, "musicSlider", root.transform).AddComponent<Slider>();
            slider.BindValueChanged(recorder, nameof(Recorder.OnVolume));
            recorder.VolumeSlider = slider;

            var field = new GameObject(Scene, "playerInput", root.transform).AddComponent<InputField>();
            field.BindValueChanged(recorder, nameof(Recorder.OnName));
            recorder.NameField = field;

            var hiddenField = new GameObject(Scene, "hiddenInput", hidden.transform);
            hiddenField.AddComponent<InputField>();
            return root;
        });
        Recorder = recorder;
    }

    public GameScene Scene { get; }

    public MemoryLogSink Sink { get; }

    public Recorder Recorder { get; }

    public List<string> Started { get; } = new();

    /// <summary>What DumpJson answers; by default a one-line object with the time and the frame.</summary>
    public Func<string?>? Dump { get; set; }

    public bool Quit { get; set; }

    public int QuitAtFrame { get; set; } = -1;

    public bool QuitThrows { get; set; }

    public bool QuitRequested
    {
        get
        {
            if (QuitThrows)
            {
                throw new InvalidOperationException("host broke");
            }

            return Quit || Scene.Time.frameCount == QuitAtFrame;
        }
    }

    public bool TryStart(string gameType, out string error)
    {
        if (gameType == "THROW")
        {
            throw new InvalidOperationException("start broke");
        }

        if (gameType != "NORMAL_1_PLAYER")
        {
            error = "unknown game type " + gameType;
            return false;
        }

        Started.Add(gameType + "@" + Scene.Time.frameCount);
        error = string.Empty;
        return true;
    }

    public string? DumpJson()
        => Dump is not null ? Dump() : "{\"time\":" + Scene.Time.time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"frame\":" + Scene.Time.frameCount + "}";

    public Vector2? LaneTapPoint(bool top, int lane)
        => lane >= 1 && lane <= 5 ? new Vector2(100 * lane, top ? 1500 : 300) : null;
}
