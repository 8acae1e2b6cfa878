namespace TugOfWool.Engine.Scene;

/// <summary>Base of everything the scene owns. A destroyed object is flagged at once and leaves the tree at the end of the frame.</summary>
public abstract class SceneObject
{
    public bool IsDestroyed { get; internal set; }

    public abstract string name { get; set; }

    public override string ToString() => name;
}
