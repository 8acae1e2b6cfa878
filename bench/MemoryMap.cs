using System.Globalization;

namespace TugOfWool.Bench;

/// <summary>
/// A process's resident memory from /proc/PID/smaps, grouped by what holds it: each file by name, the C heap (the main
/// heap and glibc's thread arenas), the thread stacks (found from each thread's stack pointer), the managed heap's
/// reservation, and the other anonymous mappings by size. Printed beside the peer's, so what is ours stands out.
/// </summary>
internal sealed class MemoryMap
{
    // glibc's thread arenas are heaps of this size, aligned to it.
    private const ulong ArenaHeap = 64UL << 20;

    // Any run of adjacent anonymous mappings this long is the collector's reservation: nothing else reserves gigabytes.
    private const ulong ManagedReservation = 1UL << 30;

    private MemoryMap(Dictionary<string, long> groups, long vmRssKb, int threads)
    {
        Groups = groups;
        VmRssKb = vmRssKb;
        Threads = threads;
    }

    /// <summary>Resident kilobytes by group.</summary>
    public Dictionary<string, long> Groups { get; }

    public long VmRssKb { get; }

    public int Threads { get; }

    /// <summary>Reads a live process, or null when its files cannot be read.</summary>
    public static MemoryMap? Read(int pid)
    {
        string proc = "/proc/" + pid.ToString(CultureInfo.InvariantCulture);
        try
        {
            var stacks = StackPointers(proc, out int threads);
            var maps = Parse(File.ReadAllLines(proc + "/smaps"));
            StartupHarness.ReadMemory(pid, out long rss, out _);
            return new MemoryMap(Group(maps, stacks), rss, threads);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("startup: cannot read the memory map of process " + pid.ToString(CultureInfo.InvariantCulture) + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>One mapping of smaps: its address range, permissions, name (empty when anonymous) and resident kilobytes.</summary>
    internal readonly record struct Mapping(ulong Start, ulong End, string Perms, string Name, long RssKb)
    {
        public bool Anonymous => Name.Length == 0;
    }

    internal static List<Mapping> Parse(IEnumerable<string> smaps)
    {
        var maps = new List<Mapping>();
        foreach (string line in smaps)
        {
            if (line.StartsWith("Rss:", StringComparison.Ordinal) && maps.Count > 0)
            {
                var last = maps[^1];
                maps[^1] = last with { RssKb = StartupHarness.Kilobytes(line) };
                continue;
            }

            // A header: "start-end perms offset dev inode   name"; field lines have no '-' in their first word.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            int dash = parts.Length >= 5 ? parts[0].IndexOf('-', StringComparison.Ordinal) : -1;
            if (dash <= 0 || !ulong.TryParse(parts[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
            {
                continue;
            }

            maps.Add(new Mapping(start, end, parts[1], parts.Length == 6 ? parts[5].Trim() : string.Empty, 0));
        }

        return maps;
    }

    internal static Dictionary<string, long> Group(List<Mapping> maps, List<ulong> stackPointers)
    {
        var groups = new Dictionary<string, long>(StringComparer.Ordinal);
        var reserved = ManagedRuns(maps);
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            string key = Classify(maps, i, stackPointers, reserved);
            groups[key] = groups.GetValueOrDefault(key) + m.RssKb;
        }

        return groups;
    }

    private static string Classify(List<Mapping> maps, int i, List<ulong> stackPointers, HashSet<int> reserved)
    {
        var m = maps[i];
        if (stackPointers.Exists(sp => sp >= m.Start && sp < m.End))
        {
            return "stacks of the threads";
        }

        if (m.Name == "[heap]")
        {
            return "C heap: main";
        }

        if (!m.Anonymous)
        {
            if (m.Name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal))
            {
                return "JIT code (mapped twice)";
            }

            return m.Name.StartsWith('/') ? "file " + Path.GetFileName(m.Name) : m.Name;
        }

        if (IsArena(maps, i))
        {
            return "C heap: thread arenas";
        }

        if (reserved.Contains(i))
        {
            return "anon in the managed heap's reservation";
        }

        if (m.Perms.Contains('x', StringComparison.Ordinal))
        {
            return "anon executable";
        }

        ulong size = m.End - m.Start;
        return size >= (1UL << 20) ? "anon of 1 MiB or more" : size >= (64UL << 10) ? "anon of 64 KiB to 1 MiB" : "anon under 64 KiB";
    }

    // A thread arena's heap starts aligned to its size and is one mapping, or a used part and the reserved rest.
    private static bool IsArena(List<Mapping> maps, int i)
    {
        var m = maps[i];
        if (m.Start % ArenaHeap != 0 || !m.Perms.StartsWith("rw", StringComparison.Ordinal))
        {
            return false;
        }

        if (m.End - m.Start == ArenaHeap)
        {
            return true;
        }

        return i + 1 < maps.Count && maps[i + 1].Anonymous && maps[i + 1].Perms.StartsWith("---", StringComparison.Ordinal)
            && maps[i + 1].Start == m.End && maps[i + 1].End == m.Start + ArenaHeap;
    }

    private static HashSet<int> ManagedRuns(List<Mapping> maps)
    {
        var inRun = new HashSet<int>();
        int first = 0;
        for (int i = 1; i <= maps.Count; i++)
        {
            bool joins = i < maps.Count && maps[i].Anonymous && maps[i - 1].Anonymous && maps[i].Start == maps[i - 1].End && !IsArena(maps, i);
            if (joins)
            {
                continue;
            }

            if (maps[first].Anonymous && maps[i - 1].End - maps[first].Start >= ManagedReservation)
            {
                for (int j = first; j < i; j++)
                {
                    inRun.Add(j);
                }
            }

            first = i;
        }

        return inRun;
    }

    // Each thread's stack pointer is the second last field of its syscall file ("running" when it is on a core then).
    private static List<ulong> StackPointers(string proc, out int threads)
    {
        var sps = new List<ulong>();
        string[] tasks = Directory.GetDirectories(proc + "/task");
        threads = tasks.Length;
        foreach (string task in tasks)
        {
            string text;
            try
            {
                text = File.ReadAllText(Path.Combine(task, "syscall"));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            var fields = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 3 && fields[^2].StartsWith("0x", StringComparison.Ordinal)
                && ulong.TryParse(fields[^2].AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong sp))
            {
                sps.Add(sp);
            }
        }

        return sps;
    }

    /// <summary>The two maps side by side, the largest differences first; groups under a quarter MiB on both sides folded.</summary>
    public static void Print(TextWriter output, string title, MemoryMap game, MemoryMap peer)
    {
        const long Small = 256;
        output.WriteLine(title);
        output.WriteLine("  what                                              game MiB   peer MiB   difference");
        var keys = game.Groups.Keys.Union(peer.Groups.Keys).ToList();
        keys.Sort((a, b) => Diff(b).CompareTo(Diff(a)) is int c && c != 0 ? c : string.CompareOrdinal(a, b));
        long foldedGame = 0;
        long foldedPeer = 0;
        int folded = 0;
        foreach (string key in keys)
        {
            long g = game.Groups.GetValueOrDefault(key);
            long p = peer.Groups.GetValueOrDefault(key);
            if (g < Small && p < Small)
            {
                foldedGame += g;
                foldedPeer += p;
                folded++;
                continue;
            }

            Row(output, key, g, p);
        }

        Row(output, string.Create(CultureInfo.InvariantCulture, $"{folded} smaller groups"), foldedGame, foldedPeer);
        Row(output, "all mappings", game.Groups.Values.Sum(), peer.Groups.Values.Sum());
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  VmRSS {game.VmRssKb / 1024.0:0.0} MiB against {peer.VmRssKb / 1024.0:0.0} MiB; {game.Threads} threads against {peer.Threads}"));

        long Diff(string key) => game.Groups.GetValueOrDefault(key) - peer.Groups.GetValueOrDefault(key);
    }

    private static void Row(TextWriter output, string what, long gameKb, long peerKb)
    {
        string name = what.Length > 48 ? what[..48] : what;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-48} {gameKb / 1024.0,9:0.0}  {peerKb / 1024.0,9:0.0}  {(gameKb - peerKb) / 1024.0,10:+0.0;-0.0;0.0}"));
    }
}
