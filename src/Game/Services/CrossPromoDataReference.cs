namespace TugOfWool.Game.Services;

/// <summary>The catalogue of promoted apps, in the server's order.</summary>
public sealed class CrossPromoDataReference
{
    public List<CrossPromoApp> crosspromodata = new();
}
