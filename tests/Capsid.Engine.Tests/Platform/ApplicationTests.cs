namespace Capsid.Engine.Tests.Platform;

public class ApplicationTests : EngineTest
{
    [Fact]
    public void ResetReturnsToTheDesktopPlatform()
    {
        Application.isMobilePlatform = true;
        Loop.Reset();
        Assert.False(Application.isMobilePlatform);
    }
}
