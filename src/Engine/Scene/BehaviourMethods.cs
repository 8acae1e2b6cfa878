using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace TugOfWool.Engine.Scene;

/// <summary>
/// The reflection over behaviour types: whether one has a per-frame step, and the method a call by name means.
/// Kept apart from <see cref="Behaviour"/> because the methods its annotation keeps may not carry annotations themselves.
/// </summary>
internal static class BehaviourMethods
{
    /// <summary>Every method of a behaviour type and of the types it derives from, public or not.</summary>
    internal const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.AllMethods;

    internal static bool Overrides([DynamicallyAccessedMembers(Kept)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>The nearest parameterless instance method of that name, private ones of base types included.</summary>
    internal static MethodInfo FindParameterless([DynamicallyAccessedMembers(Kept)] Type type, string methodName)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }

        throw new ArgumentException($"{type.Name} has no parameterless method named '{methodName}' to call by name.");
    }
}
