using Capsid.Engine;
using Capsid.Engine.Tests;

namespace Capsid.Game.Tests.Core;

public class ComponentRegistrationTests : GameTest
{
    [Fact]
    public void Every_game_component_is_registered_as_reflection_reads_it()
    {
        var game = typeof(CapsidGame).Assembly;
        Assert.Contains(typeof(Capsid.Game.Input.InputHub), ComponentHookOracle.ConcreteComponents(game));
        Assert.Empty(ComponentHookOracle.Mismatches(game, typeof(ComponentRegistrationTests).Assembly));
    }
}
