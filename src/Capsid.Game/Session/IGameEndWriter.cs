namespace Capsid.Game.Session;

/// <summary>What keeps a game's end on disk in its own order (the replay recorder): whether it records this game,
/// and whether the game's end it was given is written.</summary>
public interface IGameEndWriter
{
    bool Records(GameManager game);
    bool GameOverSaved(GameManager game);
}
