/*
 * Chosen by RoutineRunner.Step from the yielded value, tested before resuming.
 */
namespace TugOfWool.Engine.Timing;

internal enum RoutineWait
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Pending,
}
