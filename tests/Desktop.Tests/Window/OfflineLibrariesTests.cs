using TugOfWool.Desktop.Tests.Hosting;
using TugOfWool.Desktop.Tests.Rendering;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>An offline game in the window keeps the network libraries out of its memory: it never uses them.</summary>
[ParallelSafe]
public sealed class OfflineLibrariesTests : IClassFixture<ChildDisplay>
{
    private readonly ChildDisplay _display;

    public OfflineLibrariesTests(ChildDisplay display)
    {
        _display = display;
    }

    [SkippableTheory]
    [InlineData("System.Net.Http.dll")]
    public void An_offline_window_on_its_home_screen_has_not_loaded(string library)
    {
        _display.Require();
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the process's memory map from /proc");
        using var exe = _display.Serve(new Executable());

        // By the dump the services have made their requests.
        using var window = LiveWindow.Start(exe, "offline-libraries", 20, config: null, new[] { "2 dump" });
        window.WaitFor(l => l.StartsWith("DUMP ", StringComparison.Ordinal), "dump");
        string maps = File.ReadAllText("/proc/" + window.ProcessId + "/maps");

        Assert.DoesNotContain("/" + library, maps, StringComparison.Ordinal);
    }
}
