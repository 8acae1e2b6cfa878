using System.Globalization;
using System.Text;

namespace TugOfWool.Bench;

/// <summary>
/// Resident memory of a process by kind, from /proc/PID/smaps: file pages (the largest files by name), the C heap,
/// unnamed mappings (where the software renderer keeps textures, and the thread stacks and managed heap), and the
/// runtime's double-mapped code. The large unnamed blocks are listed on their own: most of them are textures.
/// </summary>
internal static class MemoryBreakdown
{
    public static string Describe(int pid)
    {
        var files = new Dictionary<string, long>(StringComparer.Ordinal);
        var unnamedBlocks = new List<long>();
        long file = 0, heap = 0, unnamed = 0, doubleMapped = 0, other = 0;
        string name = string.Empty;
        foreach (string line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/smaps"))
        {
            if (IsMappingLine(line))
            {
                // Address range, permissions, offset, device, inode, then the name (if any).
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = parts.Length >= 6 ? parts[5].Trim() : string.Empty;
                continue;
            }

            if (!line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                continue;
            }

            long kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            if (name.Contains("doublemapper", StringComparison.Ordinal))
            {
                doubleMapped += kb;
            }
            else if (name.StartsWith('/'))
            {
                file += kb;
                string key = Path.GetFileName(name.Replace(" (deleted)", string.Empty, StringComparison.Ordinal));
                files[key] = files.GetValueOrDefault(key) + kb;
            }
            else if (name == "[heap]")
            {
                heap += kb;
            }
            else if (name.Length == 0)
            {
                unnamed += kb;
                if (kb >= 1024)
                {
                    unnamedBlocks.Add(kb);
                }
            }
            else
            {
                other += kb;
            }
        }

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"  by kind (smaps, MiB): file {Mib(file)} (");
        text.AppendJoin(", ", files.OrderByDescending(f => f.Value).Take(6).Select(f => f.Key + " " + Mib(f.Value)));
        text.Append(CultureInfo.InvariantCulture, $"), C heap {Mib(heap)}, unnamed {Mib(unnamed)} (blocks of 1 MiB or more: ");
        text.AppendJoin(", ", unnamedBlocks.OrderByDescending(b => b).Select(Mib));
        text.Append(CultureInfo.InvariantCulture, $"), double-mapped code {Mib(doubleMapped)}, other {Mib(other)}");
        return text.ToString();
    }

    private static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && Uri.IsHexDigit(line[0]) && line.IndexOf(' ', StringComparison.Ordinal) > dash;
    }

    private static string Mib(long kb) => (kb / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);
}
