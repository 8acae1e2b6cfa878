using TugOfWool.Game.Match;
using TugOfWool.Game.Scene;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Online;

/// <summary>
/// Who the two players are, beside the lockstep: this player's name and chosen avatar go out a few times early on
/// (one sent before the other game listens is not missed), and the other player's are kept as they arrive. Neither
/// touches the match itself, so the lockstep and its hashes never see them.
/// </summary>
public sealed class PeerProfile
{
    // The frames after which this player's name and avatar are sent.
    private static readonly int[] SendFrames = { 0, 30, 90 };

    private readonly byte[] _name;
    private readonly byte[]? _avatar;
    private readonly int _avatars;

    /// <param name="avatars">How many avatars this game has: an index beyond them, sent or received, is none.</param>
    public PeerProfile(string ownName, int ownAvatar, int avatars)
    {
        _avatars = avatars;
        _name = OnlineProtocol.WriteName(string.IsNullOrWhiteSpace(ownName) ? MatchStarter.OnlineOpponentName : ownName);

        // A stored index outside the list (a settings file edited by hand) is not sent: the other game keeps its own draw.
        _avatar = ownAvatar >= 0 && ownAvatar < avatars && ownAvatar <= byte.MaxValue ? OnlineProtocol.WriteAvatar(ownAvatar) : null;
    }

    /// <summary>This player's own profile, as the game stores it.</summary>
    public static PeerProfile OfThisPlayer()
        => new(Data.PlayerName, Data.PlayerImageId, GameManager.instance?.opponentSprites.Count ?? 0);

    /// <summary>The other player's name, once it arrived.</summary>
    public string? Name { get; private set; }

    /// <summary>The other player's avatar index, once it arrived.</summary>
    public int? Avatar { get; private set; }

    /// <summary>Sends this player's name and avatar after the first frame, a half second later and a second after that.</summary>
    public void SendAfter(int frame, OnlineMessageHandler? send)
    {
        if (send is null || Array.IndexOf(SendFrames, frame) < 0)
        {
            return;
        }

        send(_name);
        if (_avatar is not null)
        {
            send(_avatar);
        }
    }

    /// <summary>
    /// Takes a well-formed name or avatar message; false for anything else, which is the lockstep's to judge.
    /// <paramref name="changed"/> says whether it told something new.
    /// </summary>
    public bool Take(ReadOnlySpan<byte> message, out bool changed)
    {
        changed = false;
        if (OnlineProtocol.TryReadName(message, out string name))
        {
            changed = Name != name;
            Name = name;
            return true;
        }

        if (OnlineProtocol.TryReadAvatar(message, _avatars, out int avatar))
        {
            changed = Avatar != avatar;
            Avatar = avatar;
            return true;
        }

        return false;
    }

    /// <summary>The other player's side (the top one on the host's game, the bottom one on the guest's) and the result panel show what arrived.</summary>
    public void Show(SceneRefs refs, bool isHost)
    {
        if (GameManager.instance is not { } gm)
        {
            return;
        }

        var strip = isHost ? (Sides.SideLauncher)refs.Enemy : refs.Player;
        if (Name is string name)
        {
            gm.currentOpponentName = name;
            strip.nameText.text = name;
        }

        if (Avatar is int avatar && avatar < gm.opponentSprites.Count)
        {
            var sprite = gm.opponentSprites[avatar];
            gm.currentOpponentSprite = sprite;
            strip.MainProfileImage.sprite = sprite;
        }
    }
}
