namespace TugOfWool.Game.Online;

/// <summary>
/// Input lockstep between two copies of one deterministic match. Each frame a side sends the lanes it tapped,
/// to be applied <see cref="OnlineProtocol.InputDelay"/> frames later; a frame is stepped only once both sides'
/// lanes for it are known, so both games step the same frames with the same taps. Every
/// <see cref="OnlineProtocol.HashEvery"/> frames both hash the match state and compare.
/// </summary>
public sealed class LockstepSession
{
    // Neither side can run further ahead than the delay, so a short ring of frames is plenty.
    private const int Ring = 64;
    private const int HashRing = 16;

    private readonly int _delay;
    private readonly byte[] _local = new byte[Ring];
    private readonly byte[] _remote = new byte[Ring];
    private readonly int[] _localHashFrame = new int[HashRing];
    private readonly ulong[] _localHash = new ulong[HashRing];
    private readonly int[] _remoteHashFrame = new int[HashRing];
    private readonly ulong[] _remoteHash = new ulong[HashRing];
    private readonly byte[] _send = new byte[OnlineProtocol.HashLength];
    private int _localFrame = -1;

    public LockstepSession(int delay = OnlineProtocol.InputDelay)
    {
        if (delay < 1 || delay >= Ring / 2)
        {
            throw new ArgumentOutOfRangeException(nameof(delay));
        }

        _delay = delay;
        Array.Fill(_localHashFrame, -1);
        Array.Fill(_remoteHashFrame, -1);
        RemoteThrough = delay - 1;
    }

    /// <summary>Sends one message to the other side.</summary>
    public OnlineMessageHandler? Send { get; set; }

    public int Delay => _delay;

    /// <summary>The last frame whose remote lanes are known (frames before the delay carry none).</summary>
    public int RemoteThrough { get; private set; }

    /// <summary>Messages that broke the rules (out of order, too far ahead, unknown) and were ignored.</summary>
    public long Rejected { get; private set; }

    /// <summary>Set when the two games' hashes of one frame differ: the frame and both hashes.</summary>
    public (int Frame, ulong Local, ulong Remote)? Desync { get; private set; }

    /// <summary>Records this side's lanes tapped in <paramref name="frame"/> and sends them for frame + delay.</summary>
    public void Local(int frame, byte lanes)
    {
        if (frame != _localFrame + 1)
        {
            throw new InvalidOperationException("frames go one by one");
        }

        _localFrame = frame;
        int at = frame + _delay;
        _local[at % Ring] = lanes;
        OnlineProtocol.WriteInput(_send, at, lanes);
        Send?.Invoke(_send.AsSpan(0, OnlineProtocol.InputLength));
    }

    /// <summary>True once the other side's lanes for <paramref name="frame"/> are known.</summary>
    public bool Ready(int frame) => frame <= RemoteThrough;

    /// <summary>The lanes of both sides for a frame that is <see cref="Ready"/>.</summary>
    public (byte Local, byte Remote) Lanes(int frame)
    {
        if (frame < _delay)
        {
            return (0, 0);
        }

        return (_local[frame % Ring], _remote[frame % Ring]);
    }

    /// <summary>Records this side's hash of the state after <paramref name="frame"/>, sends it and compares.</summary>
    public void LocalHash(int frame, ulong hash)
    {
        int slot = (frame / OnlineProtocol.HashEvery) % HashRing;
        _localHashFrame[slot] = frame;
        _localHash[slot] = hash;
        OnlineProtocol.WriteHash(_send, frame, hash);
        Send?.Invoke(_send);
        Compare(slot);
    }

    /// <summary>One message from the other side; anything that breaks the rules is counted and ignored.</summary>
    public void Receive(ReadOnlySpan<byte> message)
    {
        if (OnlineProtocol.TryReadInput(message, out int frame, out byte lanes))
        {
            // Reliable and ordered: the next frame and nothing else, never beyond what the delay allows.
            if (frame != RemoteThrough + 1 || frame > _localFrame + (2 * _delay) + 1)
            {
                Rejected++;
                return;
            }

            _remote[frame % Ring] = lanes;
            RemoteThrough = frame;
            return;
        }

        if (OnlineProtocol.TryReadHash(message, out int hashFrame, out ulong hash) && hashFrame % OnlineProtocol.HashEvery == OnlineProtocol.HashEvery - 1
            && hashFrame <= _localFrame + (2 * _delay) + 1 && hashFrame >= _localFrame - (HashRing * OnlineProtocol.HashEvery / 2))
        {
            int slot = (hashFrame / OnlineProtocol.HashEvery) % HashRing;
            _remoteHashFrame[slot] = hashFrame;
            _remoteHash[slot] = hash;
            Compare(slot);
            return;
        }

        Rejected++;
    }

    private void Compare(int slot)
    {
        if (Desync is null && _localHashFrame[slot] >= 0 && _localHashFrame[slot] == _remoteHashFrame[slot] && _localHash[slot] != _remoteHash[slot])
        {
            Desync = (_localHashFrame[slot], _localHash[slot], _remoteHash[slot]);
        }
    }
}
