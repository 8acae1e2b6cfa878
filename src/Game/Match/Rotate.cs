namespace TugOfWool.Game.Match;

/// <summary>Turns its object about the vertical axis at 100 degrees a second, keeping the starting x and z angles.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += Time.deltaTime * 100f;
        transform.eulerAngles = angle;
    }
}
