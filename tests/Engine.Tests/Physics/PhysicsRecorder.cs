using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.Tests.Physics;

/// <summary>Writes down every contact and trigger event with the step it came in and the other object's name.</summary>
internal sealed class PhysicsRecorder : Behaviour
{
    public List<(string Kind, string Other, int Step)> Events { get; } = new();

    /// <summary>Runs after each recorded event, for handlers that change the scene.</summary>
    public Action<PhysicsRecorder, string, Collider2D>? After { get; set; }

    // The world reuses its collision record, so the handler copies what it needs.
    public Collider2D? LastCollisionOther { get; private set; }

    public Collider2D? LastCollisionOwn { get; private set; }

    public GameObject? LastCollisionObject { get; private set; }

    public Rigidbody2D? LastCollisionBody { get; private set; }

    public int Count(string kind)
    {
        int n = 0;
        foreach (var e in Events)
        {
            if (e.Kind == kind)
            {
                n++;
            }
        }

        return n;
    }

    public string Sequence(string other)
    {
        // Runs of the same kind collapse into one word, e.g. "enter stay exit".
        var words = new List<string>();
        foreach (var e in Events)
        {
            if (e.Other == other && (words.Count == 0 || words[^1] != e.Kind))
            {
                words.Add(e.Kind);
            }
        }

        return string.Join(' ', words);
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        LastCollisionOther = collision.collider;
        LastCollisionOwn = collision.otherCollider;
        LastCollisionObject = collision.gameObject;
        LastCollisionBody = collision.rigidbody;
        Record("collision", collision.collider);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other) => Record("enter", other);

    protected internal override void OnTriggerStay2D(Collider2D other) => Record("stay", other);

    protected internal override void OnTriggerExit2D(Collider2D other) => Record("exit", other);

    private void Record(string kind, Collider2D other)
    {
        Events.Add((kind, other.gameObject.name, Scene.Physics.StepCount));
        After?.Invoke(this, kind, other);
    }
}
