namespace TugOfWool.Game.Scene;

/// <summary>Templates the game loads by name at run time (the banner "NiceUi"), hung on the scene's services.</summary>
public sealed class GameResources
{
    private readonly Dictionary<string, Prefab> _templates = new(StringComparer.Ordinal);

    public void Add(Prefab template) => _templates[template.Name] = template;

    /// <summary>The template of that name, or null when the game has none.</summary>
    public Prefab? Load(string name) => _templates.TryGetValue(name, out var p) ? p : null;
}
