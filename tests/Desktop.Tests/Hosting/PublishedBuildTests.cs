using System.Globalization;
using System.Text;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>
/// The published program <see cref="Executable.GameVariable"/> names (the Native AOT build in CI) against the build
/// beside the tests: the same script and seed must print the same lines, every dump included, and leave the same
/// stored settings. Without such a program the tests skip.
/// </summary>
[ParallelSafe]
public class PublishedBuildTests
{
    private const string NoProgram = "no published game to compare: set " + Executable.GameVariable + " to one (a Native AOT build, say)";

    [SkippableTheory]
    [InlineData("bench/Scripts/headless-1200s.txt", 1200)]
    [InlineData("bench/Scripts/tour.txt", 100)]
    [InlineData("QUICKMATCH_1_PLAYER", 120)]
    [InlineData("NORMAL_2_PLAYER", 120)]
    [InlineData("RESCUE_1_PLAYER", 120)]
    [InlineData("CRAZY_2_PLAYER", 120)]
    public void A_headless_run_prints_what_the_build_beside_the_tests_prints(string scriptOrMode, double seconds)
    {
        Skip.If(Executable.OtherProgram is null, NoProgram);
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        var (built, builtSettings) = Headless(Executable.BuiltCommand, scriptOrMode, s);
        var (published, publishedSettings) = Headless(Executable.GameCommand, scriptOrMode, s);
        Assert.Contains(built, l => l.StartsWith("DUMP {", StringComparison.Ordinal));
        Assert.Equal(built, published);
        Assert.Equal(builtSettings, publishedSettings);
    }

    [SkippableFact]
    public void A_simulation_over_worker_processes_reports_the_same_matches()
    {
        Skip.If(Executable.OtherProgram is null, NoProgram);
        string[] Matches(string[] game)
        {
            using var exe = new Executable();
            var (code, stdout, stderr) = exe.RunGame(game, "--simulate", "3", "--jobs", "2", "--data-dir", exe.DataDir);
            Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
            // Heap sizes and speeds differ between runtimes; the matches may not.
            return Lines(stdout, exe).Where(l => !l.StartsWith("Managed heap", StringComparison.Ordinal) && !l.StartsWith("Simulated ", StringComparison.Ordinal)).ToArray();
        }

        var built = Matches(Executable.BuiltCommand);
        Assert.NotEmpty(built);
        Assert.Equal(built, Matches(Executable.GameCommand));
    }

    private static (string[] Lines, string Settings) Headless(string[] game, string scriptOrMode, string seconds)
    {
        using var exe = new Executable();
        string script = scriptOrMode.Contains('/', StringComparison.Ordinal)
            ? Path.Combine(RepositoryRoot(), scriptOrMode)
            : exe.WriteFile("match.txt", MatchScript(scriptOrMode));
        var (code, stdout, stderr) = exe.RunGame(game, "--headless", "--seconds", seconds, "--script", script, "--data-dir", exe.DataDir, "--offline");
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        return (Lines(stdout, exe), File.ReadAllText(Path.Combine(exe.DataDir, "settings.json")));
    }

    /// <summary>A match of that type with both sides tapping their lanes in turn, a dump every ten seconds.</summary>
    private static string MatchScript(string gameType)
    {
        var text = new StringBuilder("0.5 start " + gameType + "\n");
        for (int i = 0; i < 110; i++)
        {
            double at = 2 + (i * 0.9);
            text.Append(CultureInfo.InvariantCulture, $"{at:0.00} lane bottom {(i % 5) + 1}\n");
            text.Append(CultureInfo.InvariantCulture, $"{at + 0.4:0.00} lane top {((i * 3) % 5) + 1}\n");
            if (i % 11 == 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"{at + 0.2:0.00} dump\n");
            }
        }

        return text.ToString();
    }

    /// <summary>The output's lines, the run's own temporary folder written the same way for every run.</summary>
    private static string[] Lines(string stdout, Executable exe)
        => stdout.Replace(exe.Folder, "<folder>", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TugOfWool.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("TugOfWool.sln not found above " + AppContext.BaseDirectory);
    }
}
