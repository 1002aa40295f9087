namespace Capsid.Game.Tests;

/// <summary>The common game test base, under the name the scene and score tests use.</summary>
public abstract class PlayTest : GameTest
{
    protected List<(Capsid.Engine.LogLevel level, string text)> logged => Logged;
}
