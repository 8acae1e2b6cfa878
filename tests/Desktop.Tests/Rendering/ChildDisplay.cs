using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// An Xvfb display of its own for the child processes a test starts; this process's DISPLAY is left alone, so test
/// classes that each hold one can run side by side.
/// </summary>
public sealed class ChildDisplay : VirtualDisplay
{
    public ChildDisplay()
        : base(forThisProcess: false)
    {
    }

    /// <summary>Every later run of <paramref name="exe"/> (and the tools a live window drives it with) opens on this display.</summary>
    internal Executable Serve(Executable exe)
    {
        Require();
        exe.Environment["DISPLAY"] = Display;
        return exe;
    }
}
