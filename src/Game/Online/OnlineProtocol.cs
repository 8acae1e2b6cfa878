using System.Buffers.Binary;
using System.Text;

namespace TugOfWool.Game.Online;

/// <summary>
/// The few messages two games exchange, as small fixed layouts. Every reader takes untrusted bytes and answers
/// false on anything it does not expect; none of them throws.
/// </summary>
public static class OnlineProtocol
{
    /// <summary>Raised whenever a message layout or the lockstep rules change; both ends must agree.</summary>
    public const int Version = 1;

    /// <summary>Frames between a tap and the frame both games apply it in: 100 ms at 60 frames a second.</summary>
    public const int InputDelay = 6;

    /// <summary>Frames between two state hashes: one a second at 60 frames a second.</summary>
    public const int HashEvery = 60;

    /// <summary>No message of ours is longer; anything longer is dropped unread.</summary>
    public const int MaxMessage = 32;

    /// <summary>The UDP port hosts announce their games on and browsers listen on for them.</summary>
    public const int DiscoveryPort = 47777;

    /// <summary>The longest version text a join request may carry, in characters.</summary>
    public const int MaxVersionText = 40;

    /// <summary>The longest join request: magic, protocol, length byte and the version text (no character takes more than three bytes).</summary>
    public const int MaxJoinRequest = 9 + (MaxVersionText * 3);

    public const byte Welcome = 1;
    public const byte Input = 2;
    public const byte Hash = 3;
    public const byte Name = 4;

    /// <summary>
    /// The player's chosen avatar. A message of its own rather than a byte after the name: a game that does not know it
    /// reads it as nothing and plays on, where an earlier name reader would have taken the extra byte into the name.
    /// </summary>
    public const byte Avatar = 5;

    /// <summary>The longest player name a name message carries, as the profile's name field allows.</summary>
    public const int MaxNameChars = Engine.UI.NameText.MaxLength;

    private static readonly byte[] Magic = "TOWL"u8.ToArray();

    /// <summary>The game's own version, as a join request names it.</summary>
    public static string GameVersion => Engine.Platform.AppVersion.Current;

    /// <summary>The data of a join request: magic, protocol version and game version.</summary>
    public static byte[] JoinRequest(int protocol, string gameVersion)
    {
        var text = Encoding.UTF8.GetBytes(Engine.UI.TextCut.ToFit(gameVersion, MaxVersionText));
        var data = new byte[Magic.Length + 4 + 1 + text.Length];
        Magic.CopyTo(data, 0);
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(4), protocol);
        data[8] = (byte)text.Length;
        text.CopyTo(data, 9);
        return data;
    }

    public static bool TryReadJoinRequest(ReadOnlySpan<byte> data, out int protocol, out string gameVersion)
    {
        protocol = 0;
        gameVersion = string.Empty;
        if (data.Length < 9 || data.Length > MaxJoinRequest || !data[..4].SequenceEqual(Magic))
        {
            return false;
        }

        protocol = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int length = data[8];
        if (data.Length != 9 + length)
        {
            return false;
        }

        try
        {
            gameVersion = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data.Slice(9, length));
        }
        catch (ArgumentException)
        {
            return false;
        }

        // Longer than any game writes: not a join request of ours.
        if (gameVersion.Length > MaxVersionText)
        {
            gameVersion = string.Empty;
            return false;
        }

        return true;
    }

    /// <summary>Host to guest once joined: the seed, the family's two-player game type and the frame rate both run at.</summary>
    public const int WelcomeLength = 10;

    public static byte[] WriteWelcome(int seed, byte gameType, int fpsMilli)
    {
        var data = new byte[WelcomeLength];
        data[0] = Welcome;
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(1), seed);
        data[5] = gameType;
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(6), fpsMilli);
        return data;
    }

    public static bool TryReadWelcome(ReadOnlySpan<byte> data, out int seed, out byte gameType, out int fpsMilli)
    {
        seed = fpsMilli = 0;
        gameType = 0;
        if (data.Length != WelcomeLength || data[0] != Welcome)
        {
            return false;
        }

        seed = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        gameType = data[5];
        fpsMilli = BinaryPrimitives.ReadInt32LittleEndian(data[6..]);
        return fpsMilli is >= 1000 and <= 1_000_000;
    }

    /// <summary>The lanes one side tapped, as bits 0 to 4 for lanes 1 to 5, to be applied at <paramref name="frame"/>.</summary>
    public static void WriteInput(Span<byte> into, int frame, byte lanes)
    {
        into[0] = Input;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], frame);
        into[5] = lanes;
    }

    public const int InputLength = 6;

    public static bool TryReadInput(ReadOnlySpan<byte> data, out int frame, out byte lanes)
    {
        frame = 0;
        lanes = 0;
        if (data.Length != InputLength || data[0] != Input)
        {
            return false;
        }

        frame = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        lanes = data[5];
        return frame >= 0 && (lanes & ~0x1F) == 0;
    }

    public const int HashLength = 13;

    public static void WriteHash(Span<byte> into, int frame, ulong hash)
    {
        into[0] = Hash;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], frame);
        BinaryPrimitives.WriteUInt64LittleEndian(into[5..], hash);
    }

    public static bool TryReadHash(ReadOnlySpan<byte> data, out int frame, out ulong hash)
    {
        frame = 0;
        hash = 0;
        if (data.Length != HashLength || data[0] != Hash)
        {
            return false;
        }

        frame = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        hash = BinaryPrimitives.ReadUInt64LittleEndian(data[5..]);
        return frame >= 0;
    }

    /// <summary>This player's name for the other game's strip and result: filtered, and cut to whole characters that fit one message.</summary>
    public static byte[] WriteName(string name)
    {
        string text = Engine.UI.TextCut.ToFitBytes(Engine.UI.NameText.Clean(name), MaxMessage - 1);
        var bytes = Encoding.UTF8.GetBytes(text);
        var data = new byte[1 + bytes.Length];
        data[0] = Name;
        bytes.CopyTo(data, 1);
        return data;
    }

    /// <summary>
    /// A name from the other game: valid UTF-8 with no control characters, then the name filter; 1 to
    /// <see cref="MaxNameChars"/> UTF-16 units once filtered and trimmed.
    /// </summary>
    public static bool TryReadName(ReadOnlySpan<byte> data, out string name)
    {
        name = string.Empty;
        if (data.Length < 2 || data.Length > MaxMessage || data[0] != Name)
        {
            return false;
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(data[1..]);
        }
        catch (ArgumentException)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
            {
                return false;
            }
        }

        text = Engine.UI.NameText.Strip(text).Trim();
        if (text.Length == 0 || text.Length > MaxNameChars)
        {
            return false;
        }

        name = text;
        return true;
    }

    /// <summary>This player's avatar for the other game: its index in the avatar list, as the profile stores it.</summary>
    public static byte[] WriteAvatar(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, byte.MaxValue);
        return new[] { Avatar, (byte)index };
    }

    /// <summary>An avatar from the other game: exactly one index, one of the <paramref name="avatars"/> this game has.</summary>
    public static bool TryReadAvatar(ReadOnlySpan<byte> data, int avatars, out int index)
    {
        index = -1;
        if (data.Length != 2 || data[0] != Avatar || data[1] >= avatars)
        {
            return false;
        }

        index = data[1];
        return true;
    }
}
