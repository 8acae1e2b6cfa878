namespace TugOfWool.Engine.Scene;

/// <summary>
/// Owns routines that must outlive the screen that started them (a request, a download walk): put it on an
/// object that is never switched off, and start such routines on it instead of on the screen's component.
/// </summary>
public sealed class RoutineHost : Behaviour
{
}
