using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Audio;

/// <summary>Draws the sound of each kill and each hijack from a list of notes of one scale, so that a chain of
/// kills plays a melody. The audio manager plays the drawn name.</summary>
public class MusicScaleSoundManager : Component
{
    public List<string> enemyDieSoundNames = new();
    public List<string> hijackSoundNames = new();

    protected override void Awake() => scene!.Provide<MusicScaleSoundManager>(this);

    public string GetEnemyDieSound() => Rng.ChooseInList(enemyDieSoundNames);

    public string GetHijackSound() => Rng.ChooseInList(hijackSoundNames);
}
