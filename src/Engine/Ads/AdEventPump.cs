namespace TugOfWool.Engine.Ads;

/// <summary>Delivers the events of the adverts registered with this object, in its frame step.</summary>
public sealed class AdEventPump : Behaviour
{
    private readonly List<AdBase> _ads = new();

    internal void Add(AdBase ad)
    {
        if (!_ads.Contains(ad))
        {
            _ads.Add(ad);
        }
    }

    internal void Remove(AdBase ad) => _ads.Remove(ad);

    protected internal override void Update()
    {
        for (int i = 0; i < _ads.Count; i++)
        {
            var ad = _ads[i];
            ad.Poll();

            // An advert that left during its poll (or one before it): the next one has moved into this place.
            if (i < _ads.Count && !ReferenceEquals(_ads[i], ad))
            {
                i--;
            }
        }
    }
}
