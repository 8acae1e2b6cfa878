/*
 * Resolves a handler name to a method by reflection once, at construction, so a wrong name or
 * argument type throws there and not at the click; Invoke then reuses the stored method and
 * arguments.
 */
using System.Reflection;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>A control's handler bound by name: a public method of a behaviour, with an optional fixed argument.</summary>
public sealed class HandlerBinding
{
    private readonly MethodInfo _method;
    private readonly object?[]? _args;

    public HandlerBinding(Behaviour target, string methodName, object? argument = null)
    {
        Target = target;
        MethodName = methodName;
        Argument = argument;
        var type = target.GetType();
        MethodInfo? found = null;
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != methodName)
            {
                continue;
            }

            var ps = m.GetParameters();
            // A null argument selects the overload without parameters; otherwise the single
            // parameter must accept the argument's runtime type, so a boxed 5 matches int or
            // object but not float.
            if ((argument is null && ps.Length == 0) || (argument is not null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                found = m;
                break;
            }
        }

        _method = found ?? throw new ArgumentException($"{type.Name} has no public handler '{methodName}' taking {(argument is null ? "no argument" : argument.GetType().Name)}.");
        _args = argument is null ? null : new[] { argument };
    }

    public Behaviour Target { get; }

    public string MethodName { get; }

    public object? Argument { get; }

    public void Invoke()
    {
        try
        {
            _method.Invoke(Target, _args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Reflection wraps whatever the handler throws, so the inner exception, the real
            // cause, is what gets reported.
            Target.Scene.ReportExceptionPublic(Target, MethodName, ex.InnerException);
        }
    }
}
