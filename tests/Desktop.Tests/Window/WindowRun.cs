using System.Globalization;
using System.Text.Json;
using TugOfWool.Desktop.Tests.Hosting;

namespace TugOfWool.Desktop.Tests.Window;

/// <summary>
/// One run of the built game in a real window on a virtual display (xvfb-run), ending with a screenshot:
/// the picture, the log lines and the state dumps the script asked for.
/// </summary>
internal sealed class WindowRun : Hosting.IChildOutput
{
    private readonly string _stderr;

    private WindowRun(Screenshot shot, string[] lines, IReadOnlyList<JsonElement> dumps, string stderr)
    {
        _stderr = stderr;
        Shot = shot;
        Lines = lines;
        Dumps = dumps;
    }

    public Screenshot Shot { get; }

    public string[] Lines { get; }

    public IReadOnlyList<JsonElement> Dumps { get; }

    public string Name => "window";

    /// <summary>The window's standard output, then the end of its standard error.</summary>
    public string Output => string.Join("\n", Lines) + (_stderr.Length == 0 ? string.Empty : "\nstderr:\n" + _stderr);

    /// <summary>The last dump of the run.</summary>
    public JsonElement LastDump => Dumps.Count > 0 ? Dumps[^1] : throw new InvalidOperationException("the script asked for no dump");

    /// <summary>Skips without xvfb-run; on CI (CI=true) a missing xvfb-run fails instead.</summary>
    public static void RequireDisplay()
    {
        bool have = Array.Exists((Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'), p => p.Length > 0 && File.Exists(Path.Combine(p, "xvfb-run")));
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && !have, "xvfb-run is required on CI (apt-get install xvfb libgl1-mesa-dri)");
        Skip.IfNot(have, "xvfb-run is not installed (apt-get install xvfb libgl1-mesa-dri): the window screenshots cannot be taken");
    }

    /// <summary>Skips without ffmpeg; on CI a missing ffmpeg fails instead.</summary>
    public static void RequireFfmpeg()
    {
        bool have = TugOfWool.Engine.Platform.FfmpegLocator.Find() is not null;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true" && !have, "ffmpeg is required on CI");
        Skip.IfNot(have, "ffmpeg is not installed: the promotion video cannot be made or played");
    }

    /// <summary>
    /// Runs <paramref name="seconds"/> of game time with the script lines (each "&lt;seconds&gt; &lt;verb&gt; ..."),
    /// then loads the screenshot. <paramref name="config"/> null runs offline.
    /// </summary>
    public static WindowRun Take(Executable exe, string name, double seconds, string? config, string[] script, params string[] extra)
    {
        var (shotPath, args) = Arguments(exe, name, seconds, config, script, extra);
        var (code, stdout, stderr) = exe.RunUnderXvfb(args);
        return Read(code, shotPath, stdout, stderr);
    }

    /// <summary>The command line of a window run that ends with a screenshot, and where the screenshot goes.</summary>
    public static (string ShotPath, string[] Args) Arguments(Executable exe, string name, double seconds, string? config, string[] script, params string[] extra)
    {
        string shotPath = Path.Combine(exe.Folder, name + ".png");
        var args = new List<string>
        {
            "--screenshot", shotPath, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", exe.DataDir,
        };
        if (config is null)
        {
            args.Add("--offline");
        }
        else
        {
            args.Add("--config");
            args.Add(exe.WriteFile(name + "-config.json", config));
        }

        if (script.Length > 0)
        {
            args.Add("--script");
            args.Add(exe.WriteFile(name + "-script.txt", string.Join("\n", script) + "\n"));
        }

        args.AddRange(extra);
        return (shotPath, args.ToArray());
    }

    /// <summary>A finished run: it must have ended well and written its screenshot; the log lines and dumps from its output.</summary>
    public static WindowRun Read(int code, string shotPath, string stdout, string stderr)
    {
        Assert.True(code == 0, "exit " + code + "\n" + stdout + "\n" + Tail(stderr));
        Assert.True(File.Exists(shotPath), "no screenshot was written\n" + stdout);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var dumps = new List<JsonElement>();
        foreach (var line in lines)
        {
            if (line.StartsWith("DUMP ", StringComparison.Ordinal))
            {
                using var doc = JsonDocument.Parse(line[5..]);
                dumps.Add(doc.RootElement.Clone());
            }
        }

        return new WindowRun(Screenshot.Load(shotPath), lines, dumps, Tail(stderr));
    }

    public bool Logged(string line) => Array.IndexOf(Lines, line) >= 0;

    public bool LoggedStart(string start) => Array.Exists(Lines, l => l.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The sheep of a lane (1 to 5) in the dump: tag, mass, world y and whether it is in the column.</summary>
    public static List<(string Tag, float Mass, float Y, bool InContact)> Sheep(JsonElement dump, int lane)
    {
        var list = new List<(string, float, float, bool)>();
        foreach (var l in dump.GetProperty("lanes").EnumerateArray())
        {
            if (l.GetProperty("name").GetString() == "RopeLines" + lane.ToString(CultureInfo.InvariantCulture))
            {
                foreach (var s in l.GetProperty("sheep").EnumerateArray())
                {
                    list.Add((s.GetProperty("tag").GetString() ?? string.Empty, s.GetProperty("mass").GetSingle(), s.GetProperty("y").GetSingle(), s.GetProperty("isHited").GetBoolean()));
                }
            }
        }

        return list;
    }

    private static string Tail(string text) => text.Length <= 4000 ? text : text[^4000..];
}
