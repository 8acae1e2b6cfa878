/*
 * Runs the bare window with no mode argument, returning its result as exit code.
 */
namespace TugOfWool.Bench;

internal static class Program
{
    public static int Main() => BareWindow.Run();
}
