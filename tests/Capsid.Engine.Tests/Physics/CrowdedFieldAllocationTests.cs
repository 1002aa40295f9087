using System.Numerics;
using static Capsid.Engine.Tests.Physics.PhysicsScene;

namespace Capsid.Engine.Tests.Physics;

public class CrowdedFieldAllocationTests : EngineTest
{
    [Fact]
    public void A_field_whose_shapes_grow_to_cover_many_cells_steps_without_allocating()
    {
        var boxes = new List<BoxCollider2D>();
        float cell = Physics2D.gridCellSize;
        LoadScene("s", _ =>
        {
            // 120 small boxes that don't touch, one grid entry each.
            for (int i = 0; i < 120; i++)
                boxes.Add(Box("box" + i, (i % 12) * cell * 2 + cell * 0.5f, (i / 12) * cell * 2 + cell * 0.5f, cell * 0.1f, cell * 0.1f)
                    .GetComponent<BoxCollider2D>()!);
        });
        Loop.RunFrames(3);
        // Shields and big bacteria span several cells: these now cover a corner, four entries each, 480 in all.
        foreach (var box in boxes)
        {
            box.size = new Vector2(cell, cell);
            box.transform.position += new Vector3(cell * 0.5f, cell * 0.5f, 0);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop.Step(1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }
}
