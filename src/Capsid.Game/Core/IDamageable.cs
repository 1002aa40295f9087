namespace Capsid.Game.Core;

/// <summary>Anything a bullet or a laser can hurt. Returns whether the damage was taken.</summary>
public interface IDamageable
{
    bool Damage(int damage, bool considerInvincibility);
}
