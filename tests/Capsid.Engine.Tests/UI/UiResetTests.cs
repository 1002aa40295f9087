using Capsid.Engine;

namespace Capsid.Engine.Tests.UI;

public class UiResetTests : EngineTest
{
    [Fact]
    public void A_reset_forgets_a_dialogs_action_even_when_no_event_system_ran()
    {
        // A dialog took an action in frame 0 of a run that had no event system; the next run starts at frame 0 too.
        Dialog.MarkHandled();
        Assert.True(Dialog.ActionTakenThisFrame);

        Loop.Reset(keepScenes: false);

        Assert.False(Dialog.ActionTakenThisFrame);
    }
}
