/*
 * Builds a small scene and answers the host hooks from it, so that HeadlessHost can run without a
 * real game. The constructor binds buttons, a slider and a text field to a ScriptRecorder, whose
 * Events show what reached the controls; log lines collect in Sink and accepted game types in
 * Started. Tests set Dump, Quit, QuitAtFrame or QuitThrows before the run to steer what the hooks
 * answer.
 */
using TugOfWool.Engine.Hosting;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;
using Vector2 = System.Numerics.Vector2;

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
        // Assigned inside the Build delegate and read after it, so this relies on Build running
        // the delegate before it returns.
        ScriptRecorder recorder = null!;
        Scene.Build(() =>
        {
            var root = new GameObject(Scene, "Scene");
            recorder = new GameObject(Scene, "Recorder", root.transform).AddComponent<ScriptRecorder>();
            var canvas = new GameObject(Scene, "UICanvas", root.transform);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().sizeDelta = new Vector2(1080f, 1920f);

            Control<Button>("playButton", canvas).Bind(recorder, nameof(ScriptRecorder.OnPlay));
            for (int i = 1; i <= 3; i++)
            {
                Control<Button>("pick" + i, canvas).Bind(recorder, nameof(ScriptRecorder.OnPick), i);
            }

            // A hidden panel's controls must never be used by a script.
            var hidden = Control<RectTransform>("hiddenPanel", canvas).gameObject;
            hidden.SetActive(false);
            // No other button passes 9, so a script line "click OnPick 9" can match only this one,
            // under the inactive panel.
            Control<Button>("hiddenButton", hidden).Bind(recorder, nameof(ScriptRecorder.OnPick), 9);
            Control<InputField>("hiddenInput", hidden);

            var slider = Control<Slider>("musicSlider", canvas);
            slider.BindValueChanged(recorder, nameof(ScriptRecorder.OnVolume));
            recorder.VolumeSlider = slider;

            var field = Control<InputField>("playerInput", canvas);
            field.BindValueChanged(recorder, nameof(ScriptRecorder.OnName));
            recorder.NameField = field;
            return root;
        });
        Recorder = recorder;
    }

    public GameScene Scene { get; }

    public MemoryLogSink Sink { get; }

    public ScriptRecorder Recorder { get; }

    public List<string> Started { get; } = new();

    /// <summary>What DumpJson answers; by default a one-line object with the time and the frame.</summary>
    public Func<string?>? Dump { get; set; }

    public bool Quit { get; set; }

    /// <summary>
    /// Frame counts start at 0, so -1 matches none and no quit is requested by default.
    /// </summary>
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

    /// <summary>A small control at the canvas centre, away from the taps the tests make.</summary>
    private T Control<T>(string name, GameObject parent)
        where T : Component, new()
    {
        var go = new GameObject(Scene, name, parent.transform);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(100f, 50f);
        // Looks before adding because T may be the RectTransform added just above, as for
        // hiddenPanel, which must not get a second one.
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>
    /// Gives the three outcomes a host must handle: "THROW" raises, any other unknown type is
    /// refused with an error text, and the one known type is noted with its frame, as in
    /// NORMAL_1_PLAYER@30.
    /// </summary>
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

    /// <summary>
    /// Lane 2 at the top gives (200, 1500). Lanes outside 1 to 5 give null, which the host reports
    /// as unsupported.
    /// </summary>
    public Vector2? LaneTapPoint(bool top, int lane)
        => lane >= 1 && lane <= 5 ? new Vector2(100 * lane, top ? 1500 : 300) : null;
}
