namespace Capsid.Engine.Tests.Platform;

public class ApplicationTests : EngineTest
{
    [Fact]
    public void Reset_returns_to_the_desktop_platform()
    {
        Application.isMobilePlatform = true;
        Loop.Reset();
        Assert.False(Application.isMobilePlatform);
    }
}
