using Capsid.Engine;
using Capsid.Game.Combat;
using Capsid.Game.Core;
using Capsid.Game.Field;
using Capsid.Game.Input;
using Capsid.Game.Session;
using Capsid.Game.Templates;

namespace Capsid.Game.Scenes;

/// <summary>The play field as built: the camera fitted to it, the field, the input hub and the player's virus.</summary>
public sealed record PlayField(Camera Camera, GameFieldManager Field, InputHub InputHub, PlayerTemplate.Parts Player);

/// <summary>The game's holders: the world pooler and the managers whose objects hold shots, pick-ups, effects and allies.</summary>
public sealed record Holders(ObjectPooler Pooler, BulletManager Bullets, CollectiblesManager Collectibles,
    EffectsManager Effects, HijackManager Hijack);

/// <summary>The HUD as built: its canvas and the game manager its buttons drive.</summary>
public sealed record Hud(GameObject Canvas, GameManager GameManager);

/// <summary>The pause panel with its three buttons, wired once the game manager exists.</summary>
public sealed record PausePanel(GameObject Root, PauseMenu Menu, Button Resume, Button Restart, Button ToMenu);

/// <summary>The DNA gun's scene parts: its charge ring and the hint that tells how to fire it.</summary>
public sealed record DnaGunParts(HijackGunBar Bar, GameObject Hint);
