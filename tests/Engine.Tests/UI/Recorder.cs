using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Tests.UI;

/// <summary>Button and field handlers that write down what they saw, plus what game code would read each frame.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = new();

    /// <summary>Each frame's (frame, mouse down, control selected) as an update sees it.</summary>
    public List<(int Frame, bool Down, bool Selected)> Seen { get; } = new();

    public void OnPlay() => Calls.Add("OnPlay@" + Time.frameCount + (Scene.EventSystem.IsControlSelected ? ":selected" : ":free"));

    public void OnBack() => Calls.Add("OnBack@" + Time.frameCount);

    public void OnPick(int index) => Calls.Add("OnPick " + index);

    public void OnValue() => Calls.Add("OnValue");

    public void OnEnd() => Calls.Add("OnEnd@" + Time.frameCount);

    public void OnChanged() => Calls.Add("OnChanged");

    protected internal override void Update() => Seen.Add((Time.frameCount, Input.GetMouseButtonDown(0), Scene.EventSystem.IsControlSelected));

    public bool SelectedAt(int frame)
    {
        foreach (var s in Seen)
        {
            if (s.Frame == frame)
            {
                return s.Selected;
            }
        }

        throw new InvalidOperationException("no update at frame " + frame);
    }
}
