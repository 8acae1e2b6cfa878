namespace TugOfWool.Engine.Scene;

/// <summary>Every picture the scene uses, by name. The desktop draws one texture per name; headless runs keep the blank stand-ins.</summary>
public sealed class SpriteCatalog
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    /// <summary>The sprite of that name, made with the given size the first time it is asked for.</summary>
    public Sprite Get(string name, float width = 100f, float height = 100f, float pixelsPerUnit = 100f)
    {
        if (!_sprites.TryGetValue(name, out var s))
        {
            s = new Sprite(name, width, height, pixelsPerUnit);
            _sprites[name] = s;
        }

        return s;
    }

    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);

    public IReadOnlyCollection<Sprite> All => _sprites.Values;
}
