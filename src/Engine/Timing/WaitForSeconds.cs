/*
 * Holds a wait length in seconds, fixed once constructed.
 */
namespace TugOfWool.Engine.Timing;

public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
