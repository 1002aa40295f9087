/*
 * Checks that BeforeFrame of an engine system runs ahead of the components' Update, so that input
 * set there already counts in the same frame.
 */
using Capsid.Engine;

namespace Capsid.Engine.Tests.Core;

public class BeforeFrameTests : EngineTest
{
    /// <summary>Holds Right on every other frame and records what the frame's components saw.</summary>
    private sealed class Presser : IEngineSystem
    {
        public int calls;
        /// <summary>
        /// The count before the increment decides: calls 0 and 2 press the key, calls 1 and 3
        /// release it. The release is what lets GetKeyDown report a fresh press in frame 2.
        /// </summary>
        public void BeforeFrame() => Input.SetKey(Key.Right, calls++ % 2 == 0);
    }

    private sealed class Reader : Component
    {
        public readonly List<(bool held, bool down, int frame)> seen = new();
        protected override void Update() => seen.Add((Input.GetKey(Key.Right), Input.GetKeyDown(Key.Right), Time.frameCount));
    }

    [Fact]
    public void Keys_set_before_a_frame_are_read_by_that_frame()
    {
        Reader reader = null!;
        LoadScene("s", _ => reader = new GameObject("Reader").AddComponent<Reader>());
        var presser = new Presser();
        Loop.AddSystem(presser);

        Loop.RunFrames(4);

        Assert.Equal(4, presser.calls);
        Assert.Equal(new[] { (true, true, 0), (false, false, 1), (true, true, 2), (false, false, 3) }, reader.seen);
    }
}
