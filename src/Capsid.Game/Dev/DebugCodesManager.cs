using Capsid.Engine;
using Capsid.Game.Core;

namespace Capsid.Game.Dev;

/// <summary>Development builds only: a key that takes one hit point off the player, ignoring invincibility.</summary>
public class DebugCodesManager : Component
{
    public Key damageKey = Key.P;

    protected override void Awake()
    {
        if (!Log.IsDevelopmentBuild) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!Engine.Input.GetKeyDown(damageKey)) return;
        var player = GameObject.FindWithTag("Player")?.GetComponent<Entity>();
        if (player != null && player.IsAlive) player.Damage(1, false);
    }
}
