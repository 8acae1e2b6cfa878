/*
 * Puts values at and around the limits into the name, join request, welcome, input, relay request
 * and LAN announcement messages. Tests of a reader build the message by hand, or with a writer
 * that lets the bad value through, so that the reader itself has to refuse it. Tests of a writer
 * pass its output back through the matching reader. Limits count UTF-16 characters in some places
 * and UTF-8 bytes in others, so the texts mix letters of one, two, three and four bytes. The tests
 * share no state and need no order.
 */
using System.Text;
using TugOfWool.Game.Online;

namespace TugOfWool.Game.Tests.Online;

/// <summary>Every length and range the online messages allow, tried at the limit, one under and one over.</summary>
public class OnlineMessageLimitTests
{
    /// <summary>
    /// One visible character that is two UTF-16 chars (a surrogate pair) and four UTF-8 bytes, so
    /// it can straddle a character limit and fills a byte limit faster than its length suggests.
    /// </summary>
    private const string Sheep = "\U0001F411";

    /// <summary>
    /// Type byte plus text, put together without WriteName, which would cut an overlong text before
    /// the reader saw it.
    /// </summary>
    private static byte[] NameMessage(string text) => new[] { OnlineProtocol.Name }.Concat(Encoding.UTF8.GetBytes(text)).ToArray();

    /// <summary>
    /// Two limits apply at once: 16 characters of text, and 32 bytes for the whole message
    /// including the type byte. Eight sheep pass the first, being 16 characters, but fail the
    /// second with 1 + 32 = 33 bytes.
    /// </summary>
    [Theory]
    [InlineData("A", true)]                                  // the shortest name: a two-byte message
    [InlineData("ABCDEFGHIJKLMNO", true)]                    // 15 characters
    [InlineData("ABCDEFGHIJKLMNOP", true)]                   // 16: the longest name
    [InlineData("ABCDEFGHIJKLMNOPQ", false)]                 // 17
    [InlineData("ééééééééééééééé", true)]                    // 30 bytes of text: a 31-byte message
    [InlineData("éééééééééééééééa", true)]                   // 31 bytes, 16 characters: a message of exactly the largest size
    [InlineData(Sheep + Sheep + Sheep + Sheep + Sheep + Sheep + Sheep + Sheep, false)] // 32 bytes, 16 characters: one byte over
    public void A_name_message_is_taken_up_to_sixteen_characters_and_thirty_two_bytes(string text, bool taken)
    {
        var message = NameMessage(text);
        Assert.Equal(taken, OnlineProtocol.TryReadName(message, out string name));
        // A refused message must leave an empty name, not null and not the part that would have
        // fitted.
        Assert.Equal(taken ? text : string.Empty, name);
    }

    /// <summary>
    /// The writer shortens where the reader refuses. Sixteen é make 1 + 32 = 33 bytes, so one é
    /// goes and 31 bytes are sent. Fourteen letters and a sheep are exactly 16 characters and 18
    /// bytes of text, so nothing is cut.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJKLMNOP", "ABCDEFGHIJKLMNOP")]          // 16 characters go whole
    [InlineData("ABCDEFGHIJKLMNOPQ", "ABCDEFGHIJKLMNOP")]         // 17 are cut to 16
    [InlineData("éééééééééééééééa", "éééééééééééééééa")]          // 31 bytes fill the message and go whole
    [InlineData("éééééééééééééééé", "ééééééééééééééé")]           // 32 bytes do not fit: the last character goes
    [InlineData("ABCDEFGHIJKLMNO" + Sheep, "ABCDEFGHIJKLMNO")]   // the sixteenth character is half a pair: the pair goes
    [InlineData("ABCDEFGHIJKLMN" + Sheep, "ABCDEFGHIJKLMN" + Sheep)]
    public void A_name_at_or_past_the_limits_goes_out_cut_to_whole_characters_and_reads_back(string name, string received)
    {
        var message = OnlineProtocol.WriteName(name);
        // The lower bound of 2 is the type byte and at least one byte of text.
        Assert.InRange(message.Length, 2, OnlineProtocol.MaxMessage);
        Assert.True(OnlineProtocol.TryReadName(message, out string read));
        Assert.Equal(received, read);
    }

    /// <summary>
    /// The limit of 40 counts UTF-16 characters, not bytes. With 39 digits the sheep would end at
    /// character 41 and is dropped whole; with 38 it ends at 40 and stays.
    /// </summary>
    public static TheoryData<string, string> Versions => new()
    {
        { string.Empty, string.Empty },
        { new string('9', 39), new string('9', 39) },
        { new string('9', 40), new string('9', 40) },
        { new string('9', 41), new string('9', 40) },
        { new string('€', 40), new string('€', 40) }, // three bytes each: the longest join request of all
        { new string('9', 39) + Sheep, new string('9', 39) }, // the fortieth character is half a pair
        { new string('9', 38) + Sheep, new string('9', 38) + Sheep },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void A_join_request_carries_the_version_up_to_forty_whole_characters(string version, string read)
    {
        var request = OnlineProtocol.JoinRequest(OnlineProtocol.Version, version);
        // The header takes 9 bytes, which is all there is for an empty version. Forty € add 120
        // bytes, which gives 129.
        Assert.InRange(request.Length, 9, OnlineProtocol.MaxJoinRequest);
        Assert.True(OnlineProtocol.TryReadJoinRequest(request, out int protocol, out string readVersion));
        Assert.Equal((OnlineProtocol.Version, read), (protocol, readVersion));
    }

    [Theory]
    [InlineData(40, '9', true)]
    [InlineData(41, '9', false)]  // more characters than any game writes
    [InlineData(40, '€', true)]   // the largest join request
    [InlineData(41, '€', false)]  // one character, three bytes, over it
    [InlineData(0, '9', true)]
    public void A_join_request_written_by_hand_is_read_only_within_the_version_limit(int chars, char c, bool read)
    {
        var text = Encoding.UTF8.GetBytes(new string(c, chars));
        // The layout is four bytes of tag, four of protocol number, one for the text's length in
        // bytes, then the text. Even 41 € make only 123 bytes, so the length byte holds the true
        // length and the refusal comes from the limit, not from a mismatch. The 41 digits make a
        // request of just 50 bytes, so they are refused for their character count alone.
        var request = "TOWL"u8.ToArray().Concat(BitConverter.GetBytes(OnlineProtocol.Version)).Append((byte)text.Length).Concat(text).ToArray();
        Assert.Equal(read, OnlineProtocol.TryReadJoinRequest(request, out _, out string version));
        Assert.Equal(read ? new string(c, chars) : string.Empty, version);
    }

    [Fact]
    public void A_join_request_shorter_than_its_header_is_not_one()
    {
        var request = OnlineProtocol.JoinRequest(OnlineProtocol.Version, string.Empty);
        Assert.Equal(9, request.Length);
        // Eight bytes end just before the length byte, so the reader has to check the size before
        // it reads that byte.
        Assert.False(OnlineProtocol.TryReadJoinRequest(request.AsSpan(0, 8), out _, out _));
    }

    /// <summary>
    /// The rate is in thousandths of a frame per second: 1000 is one frame a second and 1,000,000
    /// is a thousand.
    /// </summary>
    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(60_000, true)]
    [InlineData(1_000_000, true)]
    [InlineData(1_000_001, false)]
    public void A_welcome_is_taken_for_frame_rates_of_one_to_a_thousand_a_second(int fpsMilli, bool taken)
    {
        var welcome = OnlineProtocol.WriteWelcome(7, 3, fpsMilli);
        Assert.Equal(taken, OnlineProtocol.TryReadWelcome(welcome, out int seed, out _, out int read));
        // Seed and rate come out as sent even when the welcome is refused, unlike the name reader,
        // which blanks its result. A caller has to go by the returned bool.
        Assert.Equal(7, seed);
        Assert.Equal(fpsMilli, read);
    }

    /// <summary>
    /// Each lane is one bit, so 0x1F sets all five and 0x20 is a sixth. 0x3F holds five good bits
    /// and the extra one, and is refused as a whole instead of being masked down to 0x1F. No lanes
    /// at all is valid input.
    /// </summary>
    [Theory]
    [InlineData(0, 0x1F, true)]  // the first frame, all five lanes
    [InlineData(0, 0x20, false)]
    [InlineData(0, 0x3F, false)]
    [InlineData(-1, 0x01, false)]
    [InlineData(int.MaxValue, 0, true)]
    public void Input_is_read_for_frames_from_zero_and_the_five_lanes_only(int frame, byte lanes, bool read)
    {
        var m = new byte[OnlineProtocol.InputLength];
        // The writer stores a negative frame or an extra lane bit as given, which leaves the check
        // to the reader.
        OnlineProtocol.WriteInput(m, frame, lanes);
        Assert.Equal(read, OnlineProtocol.TryReadInput(m, out _, out _));
    }

    [Theory]
    [InlineData("A", true)]
    [InlineData("ABCDEFGHIJK", true)]
    [InlineData("ABCDEFGHIJKL", true)]   // 12: the longest code
    [InlineData("ABCDEFGHIJKLM", false)] // 13
    [InlineData("", false)]
    public void A_room_code_is_one_to_twelve_letters_and_digits_on_the_menu_and_in_the_relays_request(string code, bool valid)
    {
        // The menu's check and the relay's reader must agree on every code here; otherwise the
        // menu could accept a room that the relay then turns down.
        Assert.Equal(valid, RelayProtocol.IsRoomCode(code));
        // Request does not refuse a bad code, so the empty and the 13-letter ones get as far as
        // the reader.
        var request = RelayProtocol.Request(true, code, OnlineProtocol.JoinRequest(OnlineProtocol.Version, "1.0"));
        Assert.Equal(valid, RelayProtocol.TryReadRequest(request, out bool host, out string room, out _));
        // After a refusal the host flag is false and the room empty, although the request was
        // written with true.
        Assert.Equal(valid ? (true, code) : (false, string.Empty), (host, room));
    }

    [Fact]
    public void The_largest_relay_request_is_read_and_one_byte_more_is_not()
    {
        var join = OnlineProtocol.JoinRequest(OnlineProtocol.Version, new string('€', OnlineProtocol.MaxVersionText));
        var request = RelayProtocol.Request(false, "ABCDEFGHIJKL", join);
        // The longest room code with the longest join request must give exactly MaxRequest. A
        // change to either limit has to change this constant too.
        Assert.Equal(RelayProtocol.MaxRequest, request.Length);
        Assert.True(RelayProtocol.TryReadRequest(request, out _, out _, out var read));
        // The join request comes out of the relay's wrapping byte for byte.
        Assert.Equal(join, read);

        Assert.False(RelayProtocol.TryReadRequest(request.Append((byte)0).ToArray(), out _, out _, out _));
    }

    /// <summary>
    /// All three limits count characters: at the top row the version is 40 × 3 = 120 bytes and the
    /// host name 32 × 2 = 64. Each refused row is one character over in a single text, so a failure
    /// points to one limit.
    /// </summary>
    [Theory]
    [InlineData(16, 40, 32, true)]  // every text at its longest
    [InlineData(17, 40, 32, false)]
    [InlineData(16, 41, 32, false)]
    [InlineData(16, 40, 33, false)]
    [InlineData(1, 1, 1, true)]
    public void An_announcement_is_read_with_family_version_and_host_name_up_to_their_lengths(int family, int version, int name, bool read)
    {
        // A later protocol's family this game does not know, so only the length decides.
        var data = LanDiscoveryTests.Raw(OnlineProtocol.Version + 1, 7777, Encoding.ASCII.GetBytes(new string('F', family)),
            Encoding.UTF8.GetBytes(new string('€', version)), Encoding.UTF8.GetBytes(new string('ß', name)));
        Assert.Equal(read, LanAnnouncement.TryRead(data, "10.0.0.9", out var info));
        if (read)
        {
            // The host's address is the argument given to TryRead; the other values come from the
            // data.
            Assert.Equal(new LanGameInfo(new string('ß', name), "10.0.0.9", 7777, new string('F', family), OnlineProtocol.Version + 1, new string('€', version)), info);
        }
    }

    [Fact]
    public void An_announcement_with_every_text_at_its_longest_is_written_whole()
    {
        var info = new LanGameInfo(new string('ß', LanAnnouncement.MaxHostName), "10.0.0.9", 7777, new string('F', LanAnnouncement.MaxFamily), OnlineProtocol.Version + 1, new string('€', OnlineProtocol.MaxVersionText));
        var data = LanAnnouncement.Write(info);
        // MaxLength has to leave room for the multi-byte letters, or the longest texts could not
        // be sent whole.
        Assert.InRange(data.Length, 1, LanAnnouncement.MaxLength);
        Assert.True(LanAnnouncement.TryRead(data, "10.0.0.9", out var read));
        Assert.Equal(info, read);
    }
}
