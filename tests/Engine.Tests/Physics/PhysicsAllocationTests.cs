using TugOfWool.Engine.Physics;
using TugOfWool.Engine.Scene;
using static TugOfWool.Engine.Tests.Physics.PhysicsFixtures;
using Vector2 = System.Numerics.Vector2;

namespace TugOfWool.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_steps_allocate_nothing(bool withTriggerOverlaps)
    {
        var scene = new GameScene();
        var lanes = new[] { -1.6f, -0.6f, 0.4f, 1.4f, 2.4f };
        var counters = new List<EventCounter>();
        foreach (float x in lanes)
        {
            // A column pushing against each other on each lane, frozen to the lane like the game's sheep.
            for (int k = 0; k < 4; k++)
            {
                var s = Circle(scene, "s", new Vector2(x + (k % 2) * 0.01f, -1.2f + k * 0.61f), 0.3f);
                s.Rb().constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
                s.Rb().velocity = new Vector2(0f, k < 2 ? 0.5f : -0.5f);
                s.Rb().mass = 2f + k;
                s.Rec().enabled = false;
                counters.Add(s.AddComponent<EventCounter>());
            }

            // Areas at both ends; the sheep reach them only when asked to.
            foreach (float y in new[] { withTriggerOverlaps ? -1.2f : -4.2f, 4.2f })
            {
                var area = Box(scene, "finish", new Vector2(x, y), new Vector2(0.9f, 0.8f));
                area.Rec().enabled = false;
                counters.Add(area.AddComponent<EventCounter>());
            }
        }

        for (int i = 0; i < 30; i++)
        {
            scene.Physics.Simulate(Dt);
        }

        int overlaps = scene.Physics.TriggerOverlapCount;
        Assert.True(withTriggerOverlaps ? overlaps >= lanes.Length : overlaps == 0, $"{overlaps} trigger overlaps");
        const int steps = 120;
        const int rounds = 3;

        // Our side of a step, without the library's.
        Action ours = () =>
        {
            for (int i = 0; i < steps; i++)
            {
                scene.Physics.PrepareStep(Dt);
                scene.Physics.FinishStep();
            }
        };
        Assert.Equal(0, FewestBytes(ours, rounds));
        int stays = 0;
        foreach (var c in counters)
        {
            stays += c.Stays;
        }

        // The stays did go out to the handlers meanwhile (both sides of every overlap).
        Assert.True(withTriggerOverlaps ? stays >= 2 * overlaps * steps : stays == 0, $"{stays} stays");

        int wholeRounds = 0;
        Action whole = () =>
        {
            wholeRounds++;
            for (int i = 0; i < steps; i++)
            {
                scene.Physics.Simulate(Dt);
            }
        };

        // The still areas are paired by the world itself, so the library's sensor test allocates nothing either.
        Assert.Equal(0, FewestBytes(whole, rounds));
        Assert.Equal(30 + (wholeRounds * steps), scene.Physics.StepCount);
    }

    // The runtime itself allocates now and then on the test thread (a method recompiled at a higher tier while it
    // runs): a real allocation per step shows in every round, that one only in the round it falls in.
    private static long FewestBytes(Action round, int rounds)
    {
        long fewest = long.MaxValue;
        for (int r = 0; r < rounds && fewest > 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return fewest;
    }
}
