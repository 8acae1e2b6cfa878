using TugOfWool.Engine.Input;

namespace TugOfWool.Engine.Hosting;

/// <summary>One parsed script line. Only the fields of its verb are set.</summary>
public sealed class ScriptCommand
{
    internal ScriptCommand(int lineNumber, double time, ScriptVerb verb, string text)
    {
        LineNumber = lineNumber;
        Time = time;
        Verb = verb;
        Text = text;
    }

    /// <summary>1-based line in the script.</summary>
    public int LineNumber { get; }

    /// <summary>Game time in seconds at or after which the command applies.</summary>
    public double Time { get; }

    public ScriptVerb Verb { get; }

    /// <summary>The line as written, without its comment, for log messages.</summary>
    public string Text { get; }

    /// <summary>click: the handler; type and slider: the object name; start: the game type.</summary>
    public string Name { get; internal init; } = string.Empty;

    /// <summary>click: the handler's argument, when given.</summary>
    public int? Argument { get; internal init; }

    /// <summary>tap: the screen pixel, origin bottom-left.</summary>
    public Vector2 Point { get; internal init; }

    /// <summary>lane: the top side's half (else the bottom's).</summary>
    public bool Top { get; internal init; }

    /// <summary>lane: the lane number, from 1.</summary>
    public int Lane { get; internal init; }

    /// <summary>key: the key pressed.</summary>
    public KeyCode Key { get; internal init; }

    /// <summary>type: the field's new text (empty when none was written).</summary>
    public string TypedText { get; internal init; } = string.Empty;

    /// <summary>slider: the new value.</summary>
    public float Value { get; internal init; }
}
