/*
 * Turns what a component sees during a run into text lines that tests can compare. Update polls
 * touches, keys and typed text each frame, while the On methods are called by the bound controls;
 * both append to Events in the order they happen. DrawEvery and ThrowInUpdate add random log lines
 * and one exception on request.
 */
using System.Globalization;
using TugOfWool.Engine.Input;
using TugOfWool.Engine.Scene;
using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Tests.Hosting;

/// <summary>Writes down, with the frame number, every input the frames see and every handler a control calls.</summary>
internal sealed class ScriptRecorder : Behaviour
{
    /// <summary>
    /// Only these keys are polled, so a test that presses another key sees no down or up entry
    /// until it is added here.
    /// </summary>
    private static readonly KeyCode[] Watched = { KeyCode.Escape, KeyCode.Return, KeyCode.A, KeyCode.Alpha3, KeyCode.F11, KeyCode.LeftArrow };

    public List<string> Events { get; } = new();

    public Slider? VolumeSlider { get; set; }

    public InputField? NameField { get; set; }

    /// <summary>Log a random draw every this many frames (0: never), so runs have seed-dependent output.</summary>
    public int DrawEvery { get; set; }

    public bool ThrowInUpdate { get; set; }

    protected internal override void Update()
    {
        int f = Time.frameCount;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            // A touch is noted only in the frame it begins, so one held for several frames gives a
            // single entry.
            if (t.phase == TouchPhase.Began)
            {
                Events.Add(f + " touch " + t.position.X.ToString(CultureInfo.InvariantCulture) + " " + t.position.Y.ToString(CultureInfo.InvariantCulture));
            }
        }

        for (int i = 0; i < Watched.Length; i++)
        {
            if (Input.GetKeyDown(Watched[i]))
            {
                Events.Add(f + " down " + Watched[i]);
            }

            if (Input.GetKeyUp(Watched[i]))
            {
                Events.Add(f + " up " + Watched[i]);
            }
        }

        if (Input.inputString.Length > 0)
        {
            Events.Add(f + " text " + Input.inputString);
        }

        // The first test also guards the remainder against division by zero.
        if (DrawEvery > 0 && f % DrawEvery == 0)
        {
            Log.Info("frame " + f + " draw " + Random.Range(0, 1_000_000));
        }

        if (ThrowInUpdate && f == 3)
        {
            throw new InvalidOperationException("recorder fails on purpose");
        }
    }

    public void OnPlay() => Events.Add(Time.frameCount + " click OnPlay");

    public void OnPick(int which) => Events.Add(Time.frameCount + " click OnPick " + which);

    /// <summary>
    /// Reads the value back from the slider, so the entry shows the result after clamping.
    /// </summary>
    public void OnVolume() => Events.Add(Time.frameCount + " volume " + VolumeSlider!.value.ToString(CultureInfo.InvariantCulture));

    public void OnName() => Events.Add(Time.frameCount + " name '" + NameField!.text + "' focused=" + NameField.isFocused);
}
