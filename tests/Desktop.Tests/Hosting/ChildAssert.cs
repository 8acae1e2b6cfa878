using System.Text;
using Xunit.Sdk;

namespace TugOfWool.Desktop.Tests.Hosting;

/// <summary>A child process whose standard output and error a failed assertion shows.</summary>
internal interface IChildOutput
{
    /// <summary>Which child it is, e.g. "host" or "tugofwool --headless ...".</summary>
    string Name { get; }

    /// <summary>Everything it wrote so far, standard error's lines marked "stderr: ".</summary>
    string Output { get; }
}

/// <summary>One finished run of a program: its exit code and what it wrote.</summary>
internal sealed record ChildRun(string Name, int Code, string Stdout, string Stderr) : IChildOutput
{
    public string Output => Stdout + (Stderr.Length == 0 ? string.Empty : "\nstderr:\n" + Stderr);

    public void Deconstruct(out int code, out string stdout, out string stderr) => (code, stdout, stderr) = (Code, Stdout, Stderr);
}

/// <summary>
/// Assertions on child processes: a failure's message is followed by each child's standard output and error, so a
/// run that failed on a busy machine can be read without running it again.
/// </summary>
internal static class ChildAssert
{
    /// <summary>Runs <paramref name="check"/>; when an assertion in it fails, the failure names what the children wrote.</summary>
    public static void About(Action check, params IChildOutput[] children)
    {
        try
        {
            check();
        }
        catch (XunitException ex)
        {
            throw new ChildFailure(ex.Message + Describe(children), ex);
        }
    }

    public static T About<T>(Func<T> check, params IChildOutput[] children)
    {
        T value = default!;
        About(() => { value = check(); }, children);
        return value;
    }

    /// <summary>The child (the first of <paramref name="children"/>) ended with <paramref name="expected"/>.</summary>
    public static void Exit(int expected, int actual, params IChildOutput[] children)
        => About(() => Assert.True(expected == actual, "exit code " + actual + ", expected " + expected), children);

    public static void Exit(int expected, ChildRun run, params IChildOutput[] others)
        => Exit(expected, run.Code, new IChildOutput[] { run }.Concat(others).ToArray());

    public static void True(bool condition, string message, params IChildOutput[] children)
        => About(() => Assert.True(condition, message), children);

    public static string Describe(params IChildOutput[] children)
    {
        var text = new StringBuilder();
        foreach (var child in children)
        {
            text.Append("\n--- ").Append(child.Name).Append(" ---\n").Append(child.Output.TrimEnd());
        }

        return text.ToString();
    }

    /// <summary>A failed assertion with the children's output in its message; the original is kept inside.</summary>
    private sealed class ChildFailure : XunitException
    {
        public ChildFailure(string message, Exception inner)
            : base(message, inner)
        {
        }
    }
}
