using System.Numerics;

namespace Capsid.Game.Combat;

/// <summary>One hit on the phage's core: a bullet or a beam, where it came from and which way it went, how old the
/// bullet was and how far from the phage it (or the beam, when it began to burn) was born, how long the beam's line had shown before it burnt, and the
/// plates standing at that moment.</summary>
public readonly record struct PlayerHit(int Kind, Vector2 From, Vector2 Direction, float ShotAge, float BornFromPhage, float WindUpShown, int PlatesUp)
{
    public const int None = 0;
    public const int Bullet = 1;
    public const int Laser = 2;
}
