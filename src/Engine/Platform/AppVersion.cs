using System.Reflection;

namespace TugOfWool.Engine.Platform;

/// <summary>The game's version, as the build stamped it (the packaging command passes it to every project).</summary>
public static class AppVersion
{
    /// <summary>"1.2.0": the informational version without the source revision the SDK appends after '+'.</summary>
    public static string Current { get; } = Read();

    private static string Read()
    {
        string? text = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(text))
        {
            return typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }

        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }
}
