using System.Diagnostics.CodeAnalysis;

namespace TugOfWool.Engine.Scene;

public static class SceneObjectExtensions
{
    /// <summary>True for a reference that is set and not destroyed: the engine's stand-in for a null test.</summary>
    public static bool Alive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;
}
