namespace TugOfWool.Desktop;

/// <summary>The outcome of reading the command line: options to run with, a request for help, or an error.</summary>
public sealed class CommandLineResult
{
    private CommandLineResult(CommandLineOptions? options, bool help, string? error, bool version = false)
    {
        Options = options;
        Help = help;
        Error = error;
        Version = version;
    }

    /// <summary>Set when the run can go ahead.</summary>
    public CommandLineOptions? Options { get; }

    /// <summary>--help was given: print the usage and exit 0.</summary>
    public bool Help { get; }

    /// <summary>--version was given: print the game's version and exit 0.</summary>
    public bool Version { get; }

    /// <summary>What was wrong, when the command line cannot be used.</summary>
    public string? Error { get; }

    internal static CommandLineResult Run(CommandLineOptions options) => new(options, false, null);

    internal static CommandLineResult ForHelp() => new(null, true, null);

    internal static CommandLineResult ForVersion() => new(null, false, null, version: true);

    internal static CommandLineResult Failed(string error) => new(null, false, error);
}
