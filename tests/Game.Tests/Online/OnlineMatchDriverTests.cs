/*
 * Drives an online match on the real scene without a window, a network link or real waiting. The
 * constructor joins two lockstep sessions back to back, so a message sent by one reaches the other
 * inside the same call, while whatever this game sends is also recorded for the assertions. A test
 * builds its driver over the first session, feeds lanes from the second through PeerSends or Step,
 * and then calls Advance with a chosen frame time. Names and avatars from the other player enter
 * through the driver's Receive instead. The two message classes after it need no scene and check
 * how names and avatars are written and read.
 */
using TugOfWool.Game.Match;
using TugOfWool.Game.Online;
using TugOfWool.Game.Tests.Gameplay;

namespace TugOfWool.Game.Tests.Online;

/// <summary>
/// The window's online match on the real scene, headless: the other game is a lockstep session the test drives by
/// hand, and the wall clock is a number the test moves.
/// </summary>
public sealed class OnlineMatchDriverTests : IDisposable
{
    /// <summary>
    /// One match frame at the 60 frames per second the driver is built with, so Advance(Dt) is
    /// worth exactly one step when the lanes are there.
    /// </summary>
    private const float Dt = 1f / 60f;

    private readonly GameFixture _game = new();
    /// <summary>
    /// The session the driver steps from; its Rejected count is how the tests see that a message
    /// was refused.
    /// </summary>
    private readonly LockstepSession _session = new();
    /// <summary>
    /// Stands for the other game. Its Local calls produce the lane messages this game waits for.
    /// </summary>
    private readonly LockstepSession _peer = new();
    /// <summary>
    /// Lane messages this game sent, in order. Frames without a tap may be here too, with Lanes 0,
    /// so a test looking for a tap filters them out.
    /// </summary>
    private readonly List<(int Frame, byte Lanes)> _sent = new();
    private readonly List<string> _names = new();
    private readonly List<int> _avatars = new();
    /// <summary>
    /// The next frame the other game has yet to send. It runs on across PeerSends and Step, so no
    /// frame is sent twice or skipped.
    /// </summary>
    private int _peerFrame;
    /// <summary>
    /// Wall time in seconds, read by the driver through a closure. It stands still unless a test
    /// adds to it, so Advance alone cannot bring on the stall time.
    /// </summary>
    private double _wall;

    public OnlineMatchDriverTests()
    {
        _session.Send = m =>
        {
            if (OnlineProtocol.TryReadInput(m, out int frame, out byte lanes))
            {
                _sent.Add((frame, lanes));
            }

            if (OnlineProtocol.TryReadName(m, out string name))
            {
                _names.Add(name);
            }

            // The limit of 256 lets any one-byte index through, so the list shows what was really
            // sent even if it were outside the game's own avatars.
            if (OnlineProtocol.TryReadAvatar(m, 256, out int avatar))
            {
                _avatars.Add(avatar);
            }

            // The message is passed on whatever kind it was, after being recorded, so recording
            // does not alter what the other session gets.
            _peer.Receive(m);
        };
        _peer.Send = m => _session.Receive(m);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Builds the driver with no link, so nothing here touches a socket. Tests that need a stored
    /// name or avatar put it in the store before this call.
    /// </summary>
    private OnlineMatchDriver Driver(bool isHost, GameType type = GameType.NORMAL_2_PLAYER)
        => new(_game.Host, _session, link: null, isHost, type, 60, () => _wall);

    /// <summary>The other game sends its (empty) lanes for its next frames.</summary>
    private void PeerSends(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _peer.Local(_peerFrame++, 0);
        }
    }

    /// <summary>One drawn frame of 1/60 s with the other game keeping pace, as far ahead as it may be.</summary>
    private void Step(OnlineMatchDriver driver)
    {
        // Sends just enough for the frame about to be stepped and nothing if the other game is
        // already ahead. With driver.Frame at 0 it sends frame 0 and leaves _peerFrame at 1; after
        // 40 such steps both stand at 40.
        while (_peerFrame <= driver.Frame)
        {
            PeerSends(1);
        }

        driver.Advance(Dt);
    }

    /// <summary>
    /// Time that passes while waiting must not pile up into a long burst later. The return value of
    /// Advance is the number of match frames stepped, which is what the middle of the test counts.
    /// </summary>
    [Fact]
    public void The_match_steps_fixed_frames_whatever_the_drawn_frame_waits_for_late_lanes_and_catches_up_a_few_frames_at_a_time()
    {
        var driver = Driver(isHost: true);

        // Frames before the input delay need nothing from the other game; then the match waits, however long.
        for (int i = 0; i < 20; i++)
        {
            driver.Advance(0.1);
        }

        // Two seconds were offered, enough for 120 frames, yet the match stands at the first frame
        // that needs the other game's lanes.
        Assert.Equal(OnlineProtocol.InputDelay, driver.Frame);
        Assert.True(driver.Active);

        // The other game's lanes arrive for 8 frames: the backlog is taken a few frames per drawn frame, never more.
        PeerSends(8);
        Assert.Equal(OnlineMatchDriver.MaxCatchUp, driver.Advance(0.1));
        // A single step here shows that the waiting time was dropped, not owed: lanes for more
        // frames are at hand, but only one frame of new time is paid out. The two half frames
        // below then add up to one step, so fractions are kept.
        Assert.Equal(1, driver.Advance(Dt));
        Assert.Equal(0, driver.Advance(Dt * 0.5));
        Assert.Equal(1, driver.Advance(Dt * 0.5));

        // Never past what the other game allows: its 8 frames carry lanes through frame 13.
        for (int i = 0; i < 40; i++)
        {
            driver.Advance(Dt);
        }

        // Frame is the next one to step. The other game sent frames 0 to 7, each tagged the input
        // delay later, so the last one playable is 7 + InputDelay and the match stops one beyond
        // it.
        Assert.Equal(8 + OnlineProtocol.InputDelay, driver.Frame);
        Assert.Equal(State.START, GameManager.currentState);
    }

    /// <summary>
    /// The host sees the shared lanes as they are and the guest sees them mirrored, shared = 6 -
    /// seen: the guest's lane 2 is shared lane 4, and the middle lane would stay 3.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 1)]
    [InlineData(true, 4, 4)]
    [InlineData(false, 1, 5)]
    [InlineData(false, 2, 4)]
    [InlineData(false, 5, 1)]
    public void A_tap_travels_as_the_shared_lane_tagged_for_the_frame_the_input_delay_later(bool isHost, int seen, int shared)
    {
        var driver = Driver(isHost);
        // Ten frames in hand keep the match from waiting, so each Advance below steps one frame
        // and the tap is made at frame 1.
        PeerSends(10);
        driver.Advance(Dt);
        Assert.Equal(shared, driver.Tap(seen));
        driver.Advance(Dt);

        var tap = Assert.Single(_sent, s => s.Lanes != 0);
        Assert.Equal(1 + OnlineProtocol.InputDelay, tap.Frame);
        // Lanes is a bit mask with lane 1 in the lowest bit. Shared lane 4 gives 1 << 3 = 8.
        Assert.Equal(1 << (shared - 1), tap.Lanes);
    }

    /// <summary>
    /// LaneAt answers in the lanes this player sees, not the shared ones: the guest aiming at lane
    /// 1 gets 1, and Tap does the mirroring. Heights from 0.1 to 0.45 count as the own half for
    /// host and guest alike, while 0.7 and 0.8 give 0, the answer for no lane.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0.2f, 2)]
    [InlineData(true, 5, 0.45f, 5)]
    [InlineData(true, 2, 0.8f, 0)]
    [InlineData(false, 1, 0.2f, 1)]
    [InlineData(false, 4, 0.1f, 4)]
    [InlineData(false, 1, 0.7f, 0)]
    [InlineData(true, 0, 0.2f, 0)]
    [InlineData(false, 0, 0.2f, 0)]
    public void A_press_on_this_players_own_half_picks_the_lane_under_it_as_this_player_sees_it(bool isHost, int aimedAt, float shareY, int expected)
    {
        var driver = Driver(isHost);
        // Lane 0: the meadow left of the lanes.
        float shareX = aimedAt == 0 ? 0.01f : driver.LaneShare(aimedAt)!.Value;
        Assert.Equal(expected, driver.LaneAt(shareX, shareY));
    }

    [Fact]
    public void A_tapped_sheep_leaves_its_end_within_the_input_delay()
    {
        var driver = Driver(isHost: true);

        // Let the front sheep charge, then tap lane 2.
        while (!_game.Player.isReadySheep && driver.Frame < 600)
        {
            Step(driver);
        }

        Assert.True(_game.Player.isReadySheep, "the bottom side's sheep never charged");
        int tapped = driver.Frame;
        Assert.Equal(2, driver.Tap(2));
        while (_game.Sheep(2).Count == 0 && driver.Frame < tapped + 30)
        {
            Step(driver);
        }

        Assert.NotEmpty(_game.Sheep(2));
        // The lower end shows that the tap does not act in the frame it was made; the upper end
        // allows the input delay plus the one step that plays it.
        Assert.InRange(driver.Frame - tapped, 1, OnlineProtocol.InputDelay + 1);
    }

    /// <summary>
    /// Only the wall clock decides that the other game is gone, so the test can first use up the
    /// lanes in hand and then move the clock around the stall time in two jumps.
    /// </summary>
    [Fact]
    public void A_peer_silent_past_the_stall_time_is_connection_lost_and_the_match_counts_for_nobody()
    {
        var driver = Driver(isHost: false);
        for (int i = 0; i < 60; i++)
        {
            Step(driver);
        }

        // The other game falls silent: this one steps what it has, then waits.
        for (int i = 0; i < 60; i++)
        {
            driver.Advance(Dt);
        }

        // Waiting now; a little under the stall time is still only waiting.
        int stuck = driver.Frame;
        _wall += OnlineMatchDriver.StallSeconds - 0.5;
        driver.Advance(Dt);
        Assert.True(driver.Active);
        Assert.Equal(stuck, driver.Frame);

        // The jumps add up to the stall time plus half a second, so the limit is crossed between
        // the two Advance calls.
        _wall += 1;
        driver.Advance(Dt);
        Assert.False(driver.Active);
        Assert.StartsWith("Connection lost", driver.Stopped, StringComparison.Ordinal);
        Assert.Contains(_game.Log.Entries, e => e.Value.Contains("Connection lost: the other player stopped answering", StringComparison.Ordinal));
        // The stored tally must still read as no match played; a missing entry and a zero entry
        // both pass through the default.
        Assert.Equal("0,0,0", _game.Store.GetString("NormalPlayed", "0,0,0"));
        Assert.False(_game.Refs.UIManager.countForTopSide);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_names_travel_beside_the_lockstep_and_name_the_other_side_and_its_result(bool isHost)
    {
        _game.Store.SetString("PLAYER_NAME", "Hana");
        var driver = Driver(isHost);
        // Before the match is armed: kept, and shown once it is.
        driver.Receive(OnlineProtocol.WriteName("Bea"));
        for (int i = 0; i < 40; i++)
        {
            Step(driver);
        }

        var other = isHost ? (Sides.SideLauncher)_game.Enemy : _game.Player;
        var own = isHost ? (Sides.SideLauncher)_game.Player : _game.Enemy;
        Assert.Equal("Bea", other.nameText.text);
        Assert.Equal("Hana", own.nameText.text);
        Assert.Equal("Bea", GameManager.instance!.currentOpponentName);
        // The stored name goes out exactly twice over the 40 frames. A change in when names are
        // sent shows up here.
        Assert.Equal(new[] { "Hana", "Hana" }, _names);

        // Lockstep goes on untouched by names.
        Assert.Equal(0, _session.Rejected);
        Assert.Equal(40, driver.Frame);
    }

    /// <summary>
    /// The first flag sets host or guest, the second whether the other avatar comes before the
    /// match is armed or while it runs. Both moments must end in the same picture, as the messages
    /// are not tied to a frame.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_players_chosen_avatars_travel_beside_the_lockstep_and_show_on_the_other_side_and_its_result(bool isHost, bool beforeArmed)
    {
        _game.Store.SetInt("PLAYER_IMAGE_ID", 3);
        var driver = Driver(isHost);
        var sprites = GameManager.instance!.opponentSprites;
        if (beforeArmed)
        {
            // Kept until the match is armed, then shown.
            driver.Receive(OnlineProtocol.WriteAvatar(11));
        }

        for (int i = 0; i < 40; i++)
        {
            Step(driver);
            if (!beforeArmed && i == 5)
            {
                // While the match runs: shown at once.
                Assert.NotSame(sprites[11], Other(isHost).MainProfileImage.sprite);
                driver.Receive(OnlineProtocol.WriteAvatar(11));
            }
        }

        Assert.Same(sprites[11], Other(isHost).MainProfileImage.sprite);
        Assert.Same(sprites[3], Own(isHost).MainProfileImage.sprite);
        Assert.Equal(11, driver.PeerAvatar);
        Assert.Equal(new[] { 3, 3 }, _avatars);
        Assert.Equal(0, _session.Rejected);
        Assert.Equal(40, driver.Frame);

        // The result panel, as each game shows it: this player's own avatar, and the other player's.
        _game.Refs.UIManager.OnWin("Player");
        Assert.Same(sprites[3], _game.Refs.UIManager.playerMainWinImg.sprite);
        Assert.Same(sprites[11], _game.Refs.UIManager.EnemyMainWinImg.sprite);
    }

    /// <summary>
    /// Index 15 is the first one past the list, whose last is 14. The other rows are an index far
    /// outside, a byte too many and a missing index.
    /// </summary>
    [Theory]
    [InlineData(true, new byte[] { OnlineProtocol.Avatar, 15 })]
    [InlineData(false, new byte[] { OnlineProtocol.Avatar, 0xFF })]
    [InlineData(true, new byte[] { OnlineProtocol.Avatar, 2, 2 })]
    [InlineData(false, new byte[] { OnlineProtocol.Avatar })]
    public void An_avatar_from_the_other_game_that_is_no_avatar_of_ours_leaves_the_drawn_one_and_the_match_plays_on(bool isHost, byte[] message)
    {
        var driver = Driver(isHost);
        driver.Receive(message);
        Steps(driver, 40);
        // The same message comes once before the match is armed and once while it runs; each is
        // refused and counted, hence the 2 below.
        driver.Receive(message);
        var drawn = _game.Refs.MatchingPlayerVSPlayer.opponentImage.sprite;
        Assert.NotNull(drawn);
        Assert.Same(drawn, Other(isHost).MainProfileImage.sprite);
        Assert.Same(drawn, GameManager.instance!.currentOpponentSprite);
        Assert.Null(driver.PeerAvatar);
        Assert.Equal(2, _session.Rejected);
        Assert.Equal(40, driver.Frame);
        Assert.True(driver.Active);
        _game.AssertNoExceptions();
    }

    /// <summary>
    /// The stored value may be anything, so it is checked before sending. The name still goes out
    /// twice, which shows that only the avatar is held back.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(15)]
    [InlineData(99)]
    public void A_stored_avatar_that_is_none_of_the_list_is_not_sent(int stored)
    {
        _game.Store.SetInt("PLAYER_IMAGE_ID", stored);
        var driver = Driver(isHost: true);
        Steps(driver, 40);
        Assert.Empty(_avatars);
        Assert.Equal(2, _names.Count);
    }

    private void Steps(OnlineMatchDriver driver, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(driver);
        }
    }

    /// <summary>
    /// The host plays the bottom side, Player, and the guest the top side, Enemy, so the other
    /// player's side is the opposite one.
    /// </summary>
    private Sides.SideLauncher Other(bool isHost) => isHost ? _game.Enemy : _game.Player;

    private Sides.SideLauncher Own(bool isHost) => isHost ? _game.Player : _game.Enemy;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_name_with_a_byte_order_mark_shows_without_it_and_a_stored_name_with_bidi_marks_goes_out_clean(bool isHost)
    {
        // The stored name carries a direction override and a zero-width space; both must be gone
        // from the own strip and from what is sent.
        _game.Store.SetString("PLAYER_NAME", "\u202EHana\u200B");
        var driver = Driver(isHost);
        // Built by hand because WriteName would clean the text first, and the reading side is what
        // has to cope here.
        driver.Receive(new byte[] { OnlineProtocol.Name }.Concat(System.Text.Encoding.UTF8.GetBytes("\uFEFFBea\u200F")).ToArray());
        for (int i = 0; i < 40; i++)
        {
            Step(driver);
        }

        Assert.Equal("Bea", Other(isHost).nameText.text);
        Assert.Equal("Bea", GameManager.instance!.currentOpponentName);
        Assert.Equal("Hana", Own(isHost).nameText.text);
        Assert.Equal(new[] { "Hana", "Hana" }, _names);
    }

    /// <summary>
    /// No name arrives in this test, so the other side has to fall back to the default opponent
    /// name while the guest's own stored name is left as it was.
    /// </summary>
    [Fact]
    public void The_guest_keeps_its_own_profile_name_and_sees_itself_on_the_top_strip()
    {
        _game.Store.SetString("PLAYER_NAME", "Gus");
        var driver = Driver(isHost: false);
        PeerSends(10);
        driver.Advance(Dt * 3);

        Assert.Equal("Gus", _game.Store.GetString("PLAYER_NAME", string.Empty));
        Assert.Equal("Gus", _game.Enemy.nameText.text);
        Assert.Equal(Scene.MatchStarter.OnlineOpponentName, _game.Player.nameText.text);
        Assert.Equal(GameType.NORMAL_2_PLAYER, GameManager.currentType);
    }
}

/// <summary>
/// Checks that WriteName cleans and shortens a name to fit one message, and that TryReadName strips
/// invisible characters but refuses a name that is empty, malformed or too long.
/// </summary>
public sealed class OnlineNameMessageTests
{
    /// <summary>
    /// Two limits apply: 26 letters are cut at 16 characters, while ten four-byte emoji are cut by
    /// size to seven, 28 bytes. Spaces at the ends and control characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("Bea", "Bea")]
    [InlineData("  Zoë Łukasz  ", "Zoë Łukasz")]
    [InlineData("Bea\u0007\nX", "BeaX")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀")]
    public void A_name_goes_out_clean_and_whole_within_one_message(string name, string received)
    {
        var message = OnlineProtocol.WriteName(name);
        Assert.InRange(message.Length, 2, OnlineProtocol.MaxMessage);
        Assert.True(OnlineProtocol.TryReadName(message, out string read));
        Assert.Equal(received, read);
    }

    /// <summary>
    /// MemberData looks the name up in this class, so the shared table is reached through a
    /// property here.
    /// </summary>
    public static TheoryData<string, string> Names => NameCases.Typed;

    // Typed names, and names longer than one message, which are cut between whole characters.
    [Theory]
    [MemberData(nameof(Names))]
    [InlineData("家家家家家家家家家家家", "家家家家家家家家家家")]
    [InlineData("😀😀😀😀😀😀😀a\u0301\u0301", "😀😀😀😀😀😀😀")]
    [InlineData("😀😀😀😀😀😀😀e\u0301", "😀😀😀😀😀😀😀e\u0301")]
    [InlineData("😀😀😀😀😀😀🇯🇵", "😀😀😀😀😀😀")]
    public void A_typed_name_travels_whole_and_filtered(string name, string received)
    {
        var message = OnlineProtocol.WriteName(name);
        Assert.InRange(message.Length, 2, OnlineProtocol.MaxMessage);
        Assert.True(OnlineProtocol.TryReadName(message, out string read));
        Assert.Equal(received, read);
    }

    /// <summary>
    /// Byte order marks, direction marks and zero-width characters are removed wherever they stand.
    /// The joiner U+200D is kept between two emoji, where it makes one picture, and dropped at the
    /// start, where it joins nothing.
    /// </summary>
    [Theory]
    [InlineData("\uFEFFBea", "Bea")]
    [InlineData("\u202EBea\u202C", "Bea")]
    [InlineData("\u2066Bea\u2069", "Bea")]
    [InlineData("B\u200Be\u2060a\u200E", "Bea")]
    [InlineData("\u200D👨\u200D👩", "👨\u200D👩")]
    public void A_received_name_with_invisible_characters_is_shown_as_it_reads(string sent, string shown)
    {
        var message = new byte[] { OnlineProtocol.Name }.Concat(System.Text.Encoding.UTF8.GetBytes(sent)).ToArray();
        Assert.True(OnlineProtocol.TryReadName(message, out string read));
        Assert.Equal(shown, read);
    }

    /// <summary>
    /// In the second row a plain space is left after the stripping; it is trimmed as well, so the
    /// name ends up empty and is refused.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF")]
    [InlineData("\u202E\u200B \u2069")]
    public void A_received_name_of_nothing_but_invisible_characters_is_not_taken(string sent)
    {
        var message = new byte[] { OnlineProtocol.Name }.Concat(System.Text.Encoding.UTF8.GetBytes(sent)).ToArray();
        Assert.False(OnlineProtocol.TryReadName(message, out _));
    }

    /// <summary>
    /// A line break, 0x0A, makes the reader refuse the whole name, although the writer would have
    /// removed it. 0xC3 0x28 is not valid UTF-8, and the last row has 17 letters, one over the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 4 })]
    [InlineData(new byte[] { 4, 0x20, 0x20 })]
    [InlineData(new byte[] { 4, 0x41, 0x0A, 0x42 })]
    [InlineData(new byte[] { 4, 0xC3, 0x28 })]
    [InlineData(new byte[] { 3, 0x41 })]
    [InlineData(new byte[] { 4, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41, 0x41 })]
    public void A_name_from_the_other_game_that_is_empty_broken_or_too_long_is_not_taken(byte[] message)
    {
        Assert.False(OnlineProtocol.TryReadName(message, out _));
    }
}


/// <summary>
/// Checks the avatar message by itself: the writer accepts an index that fits one byte, and the
/// reader decides by the number of avatars it is given.
/// </summary>
public sealed class OnlineAvatarMessageTests
{
    /// <summary>
    /// A count, not an index: 0 to 14 are taken and 15 is the first to be refused.
    /// </summary>
    private const int Avatars = 15;

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(14)]
    public void A_chosen_avatar_goes_out_as_its_index_in_one_short_message(int index)
    {
        var message = OnlineProtocol.WriteAvatar(index);
        Assert.InRange(message.Length, 2, OnlineProtocol.MaxMessage);
        Assert.True(OnlineProtocol.TryReadAvatar(message, Avatars, out int read));
        Assert.Equal(index, read);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 5 })]
    [InlineData(new byte[] { 5, 15 })]
    [InlineData(new byte[] { 5, 0xFF })]
    [InlineData(new byte[] { 5, 3, 0 })]
    [InlineData(new byte[] { 4, 3 })]
    [InlineData(new byte[] { 2, 3 })]
    [InlineData(new byte[] { 5, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 })]
    public void An_avatar_message_out_of_range_malformed_or_oversized_is_not_taken(byte[] message)
    {
        Assert.False(OnlineProtocol.TryReadAvatar(message, Avatars, out _));
    }

    /// <summary>
    /// The writer cannot know how many avatars the other game has, so 12 is written without
    /// complaint and refused by a reader with 10, whose last index is 9.
    /// </summary>
    [Fact]
    public void A_game_that_knows_fewer_avatars_does_not_take_one_beyond_its_own()
    {
        Assert.False(OnlineProtocol.TryReadAvatar(OnlineProtocol.WriteAvatar(12), 10, out _));
        Assert.True(OnlineProtocol.TryReadAvatar(OnlineProtocol.WriteAvatar(9), 10, out _));
    }

    /// <summary>
    /// 256 is the first value beyond one byte. It has to throw, since a plain cast would turn it
    /// into avatar 0.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(256)]
    [InlineData(int.MaxValue)]
    public void An_index_that_does_not_fit_the_message_is_not_written(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => OnlineProtocol.WriteAvatar(index));
    }

    [Fact]
    public void A_game_that_does_not_know_the_avatar_message_reads_it_as_nothing_and_plays_on()
    {
        // What an earlier game does with it: not a name, not lanes, not a hash; the lockstep counts it and goes on.
        var message = OnlineProtocol.WriteAvatar(7);
        Assert.False(OnlineProtocol.TryReadName(message, out _));
        var session = new LockstepSession();
        session.Receive(message);
        Assert.Equal(1, session.Rejected);
        Assert.Null(session.Desync);
        // A fresh session already counts the frames before the input delay as known, so this value
        // means the message moved nothing forward.
        Assert.Equal(OnlineProtocol.InputDelay - 1, session.RemoteThrough);
    }
}
