namespace Capsid.Game.Tests;

/// <summary>The common game test base, under the name the input and play-field tests use.</summary>
public abstract class GameSceneTest : GameTest
{
}
