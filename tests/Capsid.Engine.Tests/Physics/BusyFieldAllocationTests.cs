using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

/// <summary>The physics world's working room is made up front: a field crowding together for the first time in
/// play (more colliders, cells and touching pairs than ever before) steps without allocating.</summary>
public class BusyFieldAllocationTests : EngineTest
{
    private const int PairCount = 150;

    [Fact]
    public void A_field_crowding_into_touching_pairs_for_the_first_time_steps_without_allocating()
    {
        var shapes = new List<GameObject>();
        LoadScene("s", _ =>
        {
            // Spread out, each collider alone in one cell, but for one touching pair (the contact path is warm).
            for (int i = 0; i < PairCount * 2; i++) shapes.Add(Circle("c" + i, 3 * i + 0.5f, 0.5f, radius: 0.45f));
        });
        shapes[1].transform.position = new Vector3(1.3f, 0.5f, 0);
        Loop.RunFrames(3);
        Assert.Equal(1, Loop.GetSystem<Physics2DWorld>()!.ContactCount);

        // Crowded: every collider straddles four cells and touches its partner.
        for (int i = 0; i < PairCount; i++)
        {
            shapes[2 * i].transform.position = new Vector3(3 * (i % 15), 3 * (i / 15), 0);
            shapes[2 * i + 1].transform.position = new Vector3(3 * (i % 15) + 0.8f, 3 * (i / 15), 0);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop.RunFrames(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var world = Loop.GetSystem<Physics2DWorld>()!;
        Assert.Equal(PairCount * 2, world.ColliderCount);
        Assert.Equal(PairCount, world.ContactCount);
        Assert.Equal(0, allocated);
    }
}
