namespace TugOfWool.PromoServer;

/// <summary>The big, text-free motif drawn on an app's icon and adverts.</summary>
public enum PromoShape
{
    Frog,
    Bubbles,
    Star,
    Diamond,
}
