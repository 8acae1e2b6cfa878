/*
 * Keeps a size cap and a timeout per request kind in two parallel arrays, indexed by the enum's
 * numeric value. Lookups and With both go through Index, which throws for an undefined kind. With
 * checks its values, then changes clones of the arrays, so instances already handed out keep their
 * limits.
 */
namespace TugOfWool.Engine.Platform;

/// <summary>The size cap and the overall timeout (headers and body) of each <see cref="HttpKind"/>. Immutable.</summary>
public sealed class HttpLimits
{
    /// <summary>
    /// 1 GiB, 1073741824 bytes: below int.MaxValue, so HttpService can cast an accepted content
    /// length to int when it presizes its buffer.
    /// </summary>
    public const long MaxAllowedBytes = 1L << 30;
    public static readonly TimeSpan MaxAllowedTimeout = TimeSpan.FromHours(1);

    /// <summary>
    /// Must match the HttpKind members, as must the length and order of both arrays in Default.
    /// </summary>
    private const int KindCount = 4;

    private readonly long[] _maxBytes;
    private readonly TimeSpan[] _timeouts;

    private HttpLimits(long[] maxBytes, TimeSpan[] timeouts)
    {
        _maxBytes = maxBytes;
        _timeouts = timeouts;
    }

    /// <summary>Catalogue 1 MiB / 20 s, picture 4 MiB / 20 s, video 64 MiB / 120 s, text 1 MiB / 20 s.</summary>
    public static HttpLimits Default { get; } = new(
        new long[] { 1L << 20, 4L << 20, 64L << 20, 1L << 20 },
        new[] { TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(120), TimeSpan.FromSeconds(20) });

    public long MaxBytes(HttpKind kind) => _maxBytes[Index(kind)];

    public TimeSpan Timeout(HttpKind kind) => _timeouts[Index(kind)];

    /// <summary>A copy with new limits for one kind.</summary>
    public HttpLimits With(HttpKind kind, long maxBytes, TimeSpan timeout)
    {
        if (maxBytes <= 0 || maxBytes > MaxAllowedBytes)
        {
            throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "must be between 1 and " + MaxAllowedBytes);
        }

        if (timeout <= TimeSpan.Zero || timeout > MaxAllowedTimeout)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "must be positive and at most one hour");
        }

        var bytes = (long[])_maxBytes.Clone();
        var timeouts = (TimeSpan[])_timeouts.Clone();
        bytes[Index(kind)] = maxBytes;
        timeouts[Index(kind)] = timeout;
        return new HttpLimits(bytes, timeouts);
    }

    private static int Index(HttpKind kind)
    {
        int i = (int)kind;
        // The unsigned cast covers both ends: -1 becomes 4294967295 and is refused like 4, while 0
        // to 3 pass.
        if ((uint)i >= KindCount)
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }

        return i;
    }
}
