namespace TugOfWool.Engine.Hosting;

/// <summary>A script line that cannot be read; the message names the line.</summary>
public sealed class InputScriptException : FormatException
{
    public InputScriptException(int lineNumber, string problem)
        : base("line " + lineNumber + ": " + problem)
    {
        LineNumber = lineNumber;
        Problem = problem;
    }

    /// <summary>1-based line number in the script text.</summary>
    public int LineNumber { get; }

    /// <summary>What is wrong, without the line number.</summary>
    public string Problem { get; }
}
