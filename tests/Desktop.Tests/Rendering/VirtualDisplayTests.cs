/*
 * Checks that disposing a virtual display removes its socket and lock file, not just its process.
 */
namespace TugOfWool.Desktop.Tests.Rendering;

public sealed class VirtualDisplayTests
{
    [SkippableFact]
    public void A_closed_display_leaves_no_socket_behind()
    {
        var display = new VirtualDisplay();
        try
        {
            display.Require();
            string socket = "/tmp/.X11-unix/X" + display.Display![1..];
            Assert.True(File.Exists(socket));
            display.Dispose();
            Assert.False(File.Exists(socket));
            Assert.False(File.Exists("/tmp/.X" + display.Display![1..] + "-lock"));
        }
        finally
        {
            // Covers a skip or failed assertion; after a pass it is a second Dispose, which
            // VirtualDisplay tolerates.
            display.Dispose();
        }
    }
}
