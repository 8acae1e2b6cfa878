using TugOfWool.Game.Online;

namespace TugOfWool.Game.Tests.Online;

/// <summary>Input and hash messages as the other game would send them.</summary>
internal static class LockstepMessages
{
    public static byte[] Input(int frame, byte lanes)
    {
        var m = new byte[OnlineProtocol.InputLength];
        OnlineProtocol.WriteInput(m, frame, lanes);
        return m;
    }

    public static byte[] Hash(int frame, ulong hash)
    {
        var m = new byte[OnlineProtocol.HashLength];
        OnlineProtocol.WriteHash(m, frame, hash);
        return m;
    }
}
