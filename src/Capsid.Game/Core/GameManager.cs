using Capsid.Engine;

namespace Capsid.Game.Core;

/// <summary>Runs one game in the game scene. Only the player lookup exists so far; the rest of the game flow
/// (music, pause, game over, best score) joins here.</summary>
public class GameManager : Component
{
    public static GameManager? Instance;

    public GameObject? player;

    /// <summary>The player object, looked up by the tag "Player" when unset or destroyed.</summary>
    public GameObject? Player
    {
        get
        {
            if (!player.Exists()) player = GameObject.FindWithTag("Player");
            return player;
        }
    }

    protected override void Awake()
    {
        Instance = this;
        _ = Player;
        Time.timeScale = 1;
    }
}
