namespace TugOfWool.Engine.Physics;

/// <summary>A trigger overlap the world tracks from step to step.</summary>
internal struct TriggerPair
{
    public Collider2D A;
    public Collider2D B;

    /// <summary>The last step that saw the pair overlapping.</summary>
    public int Stamp;

    /// <summary>Side A (B) was told of the enter; it gets stays and the exit only then.</summary>
    public bool EnteredA;

    public bool EnteredB;
}
