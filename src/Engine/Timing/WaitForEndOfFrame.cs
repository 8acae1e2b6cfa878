namespace TugOfWool.Engine.Timing;

/// <summary>Resumes the routine after the frame is drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
