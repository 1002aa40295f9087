using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>A border trigger that switches off whatever reaches it; the layers decide what can.</summary>
public class BulletKiller : Component, ITriggerEnter2D
{
    public void OnTriggerEnter2D(Collider2D other) => other.gameObject.SetActive(false);
}
