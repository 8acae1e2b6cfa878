namespace TugOfWool.PromoServer;

/// <summary>Holds the current <see cref="FaultState"/>; requests read it, the control endpoint swaps it.</summary>
public sealed class FaultStore(FaultState initial)
{
    private FaultState _current = initial;

    public FaultState Current => Volatile.Read(ref _current);

    public void Replace(FaultState next) => Volatile.Write(ref _current, next);
}
