namespace TugOfWool.Engine.Scene;

/// <summary>A named factory that builds a fresh object tree; copies are named after the template.</summary>
public sealed class Prefab
{
    private readonly Func<GameScene, GameObject> _build;

    public Prefab(string name, Func<GameScene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(GameScene scene) => _build(scene);

    public override string ToString() => Name;
}
