using System.Text;

namespace TugOfWool.Game.Online;

/// <summary>
/// What a game tells the relay when it connects: its role, the room code and its own join request (protocol and
/// game version), so the relay can pair a host and a guest of one room and refuse a guest of another version.
/// Once paired, the relay sends each side <see cref="Paired"/> and then forwards their messages untouched.
/// </summary>
public static class RelayProtocol
{
    public const byte Paired = 0x10;
    public const int MaxRoomCode = 12;

    /// <summary>The longest request: magic, role, the code's length and the longest code and join request.</summary>
    public const int MaxRequest = 6 + MaxRoomCode + OnlineProtocol.MaxJoinRequest;

    private static readonly byte[] Magic = "TOWR"u8.ToArray();

    /// <summary>Room codes are 1 to 12 letters and digits, compared without case.</summary>
    public static bool IsRoomCode(string? code)
        => !string.IsNullOrEmpty(code) && code.Length <= MaxRoomCode && code.All(char.IsAsciiLetterOrDigit);

    public static byte[] Request(bool host, string room, byte[] joinRequest)
    {
        var code = Encoding.ASCII.GetBytes(room.ToUpperInvariant());
        var data = new byte[Magic.Length + 2 + code.Length + joinRequest.Length];
        Magic.CopyTo(data, 0);
        data[4] = host ? (byte)1 : (byte)2;
        data[5] = (byte)code.Length;
        code.CopyTo(data, 6);
        joinRequest.CopyTo(data, 6 + code.Length);
        return data;
    }

    public static bool TryReadRequest(ReadOnlySpan<byte> data, out bool host, out string room, out byte[] joinRequest)
    {
        host = false;
        room = string.Empty;
        joinRequest = Array.Empty<byte>();
        if (data.Length < 6 || data.Length > MaxRequest || !data[..4].SequenceEqual(Magic) || data[4] is not (1 or 2))
        {
            return false;
        }

        int length = data[5];
        if (length < 1 || length > MaxRoomCode || data.Length < 6 + length)
        {
            return false;
        }

        var code = data.Slice(6, length);
        foreach (byte b in code)
        {
            if (!char.IsAsciiLetterUpper((char)b) && !char.IsAsciiDigit((char)b))
            {
                return false;
            }
        }

        host = data[4] == 1;
        room = Encoding.ASCII.GetString(code);
        joinRequest = data[(6 + length)..].ToArray();
        return OnlineProtocol.TryReadJoinRequest(joinRequest, out _, out _);
    }
}
