/*
 * Runs the packaging command: reads the options, finds the repository root, then hands both to
 * Packager with a token that signals can cancel. The exit code tells a script the outcome: 0 for
 * success or help, 2 for bad arguments or no repository, 1 for a failed build and 130 when
 * stopped.
 */
using System.Runtime.InteropServices;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Package;

/// <summary>Makes the self-contained release archives into artifacts/.</summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        // Checked before parsing, because Parse would reject --help as an unexpected argument.
        if (args.Contains("--help"))
        {
            Console.WriteLine(PackageOptions.Usage);
            return 0;
        }

        var options = PackageOptions.Parse(args, AppVersion.Current, out string error);
        if (options is null)
        {
            Console.Error.WriteLine("package: " + error);
            Console.Error.WriteLine(PackageOptions.Usage);
            return 2;
        }

        // The program's own folder is tried first, so a copy built inside the repository finds it
        // whatever the current directory is.
        string? repo = FindRepository(AppContext.BaseDirectory) ?? FindRepository(Environment.CurrentDirectory);
        if (repo is null)
        {
            Console.Error.WriteLine("package: run it from inside the repository (TugOfWool.sln not found)");
            return 2;
        }

        // Ctrl-C or a terminate signal stops the build in hand and still removes the private build folder.
        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext context)
        {
            // Cancels the signal's default action, which would end the process before Packager's
            // finally block could delete its work folder. The token then makes Packager kill the
            // running publish and throw.
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            var packager = new Packager(options, repo, Console.Out, stop.Token);
            var made = packager.Run();
            Console.WriteLine("Made " + made.Count + " archive(s) in " + packager.OutputFolder);
            return 0;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("package: stopped");
            return 130;
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("package: " + ex);
            return 1;
        }
    }

    private static string? FindRepository(string start)
    {
        // Climbs from the start folder to the drive's root, where Parent is null; the nearest
        // folder holding the solution file wins.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TugOfWool.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
