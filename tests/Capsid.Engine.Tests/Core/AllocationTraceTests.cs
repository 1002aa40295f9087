namespace Capsid.Engine.Tests.Core;

/// <summary>The trace books what each component allocates; what the booking itself allocates (a type's first
/// entry) is counted apart, so that a frame's measure can leave it out.</summary>
public class AllocationTraceTests : EngineTest
{
    private sealed class Allocator : Component
    {
        public object? kept;
        protected override void Update() => kept = new byte[100];
    }

    public override void Dispose()
    {
        AllocationTrace.Enabled = false;
        AllocationTrace.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_frame_measured_less_the_trace_own_bytes_is_what_the_components_booked()
    {
        new GameObject("a").AddComponent<Allocator>();
        Loop.RunFrames(2);
        AllocationTrace.Clear();
        AllocationTrace.Enabled = true;

        long booked = 0;
        long before = GC.GetAllocatedBytesForCurrentThread(), ownBefore = AllocationTrace.OwnBytes;
        Loop.Step(1 / 60f);
        long frame = GC.GetAllocatedBytesForCurrentThread() - before - (AllocationTrace.OwnBytes - ownBefore);
        AllocationTrace.EndFrame((_, bytes) => booked += bytes);

        Assert.True(AllocationTrace.OwnBytes > 0, "the first booking of a type made its entry");
        Assert.True(booked >= 100, "the component's array was booked");
        Assert.Equal(booked, frame);
    }
}
