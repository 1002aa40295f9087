using Capsid.Engine;

namespace Capsid.Game.Audio;

/// <summary>Draws the sound of each kill and each hijack from a list of notes of one scale, so that a chain of
/// kills plays a melody. The audio manager plays the drawn name.</summary>
public class MusicScaleSoundManager : Component
{
    public static MusicScaleSoundManager? Instance;

    public List<string> enemyDieSoundNames = new();
    public List<string> hijackSoundNames = new();

    protected override void Awake() => Instance = this;

    public string GetEnemyDieSound() => enemyDieSoundNames[RandomSource.Range(0, enemyDieSoundNames.Count)];

    public string GetHijackSound() => hijackSoundNames[RandomSource.Range(0, hijackSoundNames.Count)];
}
