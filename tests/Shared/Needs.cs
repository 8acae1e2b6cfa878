namespace TugOfWool.Tests.Shared;

/// <summary>
/// What a test needs from the machine: without it the test skips with the reason, but on CI (CI=true), which
/// installs everything the tests need and runs as root, it fails instead, so nothing goes untested unseen.
/// </summary>
internal static class Needs
{
    public static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>Skips (on CI: fails) unless <paramref name="have"/>; <paramref name="missing"/> says what is missing and how to get it.</summary>
    public static void That(bool have, string missing)
    {
        Xunit.Assert.False(OnCi && !have, missing + " (required on CI)");
        Xunit.Skip.IfNot(have, missing);
    }

    public static void Root(string why) => That(IsRoot, why + " need root");

    /// <summary>Each tool on PATH or in the system folders, from <paramref name="packages"/> (Debian's names).</summary>
    public static void Tools(string packages, params string[] tools)
    {
        foreach (string tool in tools)
        {
            That(OnPath(tool), tool + " is not installed (apt-get install " + packages + ")");
        }
    }

    public static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
