namespace TugOfWool.Engine.Hosting;

/// <summary>The verbs of an input script line.</summary>
public enum ScriptVerb
{
    Click,
    Tap,
    Lane,
    Key,
    Type,
    Slider,
    Start,
    Dump,
}
