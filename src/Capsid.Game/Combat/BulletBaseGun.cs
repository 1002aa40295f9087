using System.Numerics;
using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Field;

namespace Capsid.Game.Combat;

/// <summary>Fires one pooled bullet from each fire point, along that point's up direction. Every bullet carries
/// the gun's own rotation, so a fan of shots keeps one look.</summary>
public class BulletBaseGun : Gun
{
    public string bulletPoolName = "";
    public float bulletSpeed = 10;

    public BulletBaseGun()
    {
        isAutoGun = true;
        CanAutoGun = true;
    }

    public override void ShootEffect()
    {
        base.ShootEffect();
        var pooler = scene?.Find<ObjectPooler>();
        if (!pooler.Exists()) return;
        var holder = scene?.Find<BulletManager>()?.transform;
        var rotation = transform.rotation;
        for (int i = 0; i < firePoints.Length; i++)
        {
            var point = firePoints[i];
            var bullet = pooler!.SpawnFromPool(bulletPoolName, point.position, rotation, holder);
            if (bullet == null) continue;
            var up = point.up;
            bullet.GetComponent<Bullet>()?.SetVelocity(new Vector2(up.X, up.Y) * bulletSpeed);
        }
    }

    public override void CantShootEffect() { }
}
