/*
 * Tags an int, float or string with its kind; the factories fill only the matching field, and
 * readers pick the field by Kind.
 */
namespace TugOfWool.Engine.Platform;

/// <summary>One stored value with its kind.</summary>
internal readonly struct SettingValue
{
    public readonly SettingValueKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    /// <summary>
    /// Private, so a kind and its field are paired only by the factories; a default value reads as
    /// int 0, Int being the first kind.
    /// </summary>
    private SettingValue(SettingValueKind kind, int i, float f, string? s)
    {
        Kind = kind;
        Int = i;
        Float = f;
        String = s;
    }

    public static SettingValue FromInt(int value) => new(SettingValueKind.Int, value, 0f, null);

    public static SettingValue FromFloat(float value) => new(SettingValueKind.Float, 0, value, null);

    public static SettingValue FromString(string value) => new(SettingValueKind.String, 0, 0f, value);

    /// <summary>
    /// Each kind is boxed as its own type, so an int never turns into a float.
    /// </summary>
    public object Boxed => Kind switch
    {
        SettingValueKind.Int => Int,
        SettingValueKind.Float => Float,
        _ => String ?? string.Empty,
    };

    /// <summary>
    /// Kinds must match first: int 1 and float 1 are different values.
    /// </summary>
    public bool SameAs(SettingValue other)
    {
        if (Kind != other.Kind)
        {
            return false;
        }

        // With ==, NaN would differ from itself and 0 would equal -0.
        return Kind switch
        {
            SettingValueKind.Int => Int == other.Int,
            // Bit equality: -0 and NaN payloads must survive a round trip too.
            SettingValueKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
            _ => string.Equals(String, other.String, StringComparison.Ordinal),
        };
    }
}
