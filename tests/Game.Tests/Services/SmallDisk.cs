using System.Diagnostics;

namespace TugOfWool.Game.Tests.Services;

/// <summary>
/// A tmpfs of a few hundred KiB mounted on a fresh folder, so a test can fill it and see a real "no space left"
/// error. Mounting needs root (or the mount capability); <see cref="TryMount"/> says why it could not.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    public static SmallDisk? TryMount(int kibibytes, out string reason)
    {
        string folder = TestScenes.NewFolder("tugofwool-tmpfs-");
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + kibibytes + "k", "tmpfs", folder);
        if (code != 0)
        {
            TestScenes.DeleteFolder(folder);
            reason = "cannot mount a tmpfs here (needs root or the mount capability): " + output.Trim();
            return null;
        }

        reason = string.Empty;
        return new SmallDisk(folder);
    }

    /// <summary>Fills the disk until only about <paramref name="leftBytes"/> are free.</summary>
    public void FillLeaving(long leftBytes)
    {
        long free = new DriveInfo(Folder).AvailableFreeSpace;
        using var filler = new FileStream(Path.Combine(Folder, "filler.bin"), FileMode.Create);
        filler.Write(new byte[Math.Max(0, free - leftBytes)]);
        filler.Flush(true);
    }

    public void Dispose()
    {
        Run("umount", "-l", Folder);
        TestScenes.DeleteFolder(Folder);
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
