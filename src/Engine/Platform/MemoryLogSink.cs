namespace TugOfWool.Engine.Platform;

/// <summary>Keeps every entry in memory, for tests that assert what was logged.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<KeyValuePair<LogLevel, string>> _entries = new();

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _entries.Add(new KeyValuePair<LogLevel, string>(level, text));
        }
    }

    /// <summary>A copy of the entries in the order they were written.</summary>
    public IReadOnlyList<KeyValuePair<LogLevel, string>> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The entries formatted as the console shows them ("[W] text").</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                var lines = new string[_entries.Count];
                for (int i = 0; i < lines.Length; i++)
                {
                    lines[i] = Log.Prefix(_entries[i].Key) + _entries[i].Value;
                }

                return lines;
            }
        }
    }

    /// <summary>True when an entry of that level contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var entry in _entries)
            {
                if (entry.Key == level && entry.Value.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>True when an entry of that level is exactly <paramref name="text"/>.</summary>
    public bool ContainsExact(LogLevel level, string text)
    {
        lock (_gate)
        {
            foreach (var entry in _entries)
            {
                if (entry.Key == level && string.Equals(entry.Value, text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>How many entries of that level were written.</summary>
    public int Count(LogLevel level)
    {
        lock (_gate)
        {
            int n = 0;
            foreach (var entry in _entries)
            {
                if (entry.Key == level)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
