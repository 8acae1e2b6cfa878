namespace TugOfWool.Game.Match;

/// <summary>Spins its object about its own forward axis; a negative speed turns the other way.</summary>
public sealed class RotateObject : Behaviour
{
    public float rotateSpeed = 45f;

    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, rotateSpeed * Time.deltaTime));
}
