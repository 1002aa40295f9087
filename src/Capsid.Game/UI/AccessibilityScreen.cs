using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Settings;

namespace Capsid.Game.UI;

/// <summary>Connects the accessibility screen's controls to <see cref="AccessibilitySettings"/>: each shows the stored
/// choice when the screen opens and stores its change at once. The text size applies on this very screen, and the
/// three sample shots take the chosen colours.</summary>
public class AccessibilityScreen : Component
{
    public static readonly string[] TextOptions = ["100%", "125%", "150%"];
    public static readonly string[] SpeedOptions = ["100%", "85%", "70%"];

    public Dropdown? shakeDropdown, flashDropdown, textDropdown, speedDropdown;
    public Toggle? paletteToggle;
    public ShapeRenderer? playerShot, allyShot, enemyShot;

    protected override void Awake()
    {
        shakeDropdown?.onValueChanged.AddListener(i => AccessibilitySettings.Shake = (EffectLevel)i);
        flashDropdown?.onValueChanged.AddListener(i => AccessibilitySettings.Flashes = (EffectLevel)i);
        paletteToggle?.onValueChanged.AddListener(on =>
        {
            AccessibilitySettings.SafePalette = on;
            ShowShots();
        });
        textDropdown?.onValueChanged.AddListener(i =>
        {
            AccessibilitySettings.TextScale = AccessibilitySettings.TextScales[i];
            Text.globalScale = AccessibilitySettings.TextScaleFactor;
        });
        speedDropdown?.onValueChanged.AddListener(i => AccessibilitySettings.GameSpeed = AccessibilitySettings.GameSpeeds[i]);
        ShowStored();
    }

    /// <summary>Moves every control to the stored choice.</summary>
    public void ShowStored()
    {
        shakeDropdown?.SetValueWithoutNotify((int)AccessibilitySettings.Shake);
        flashDropdown?.SetValueWithoutNotify((int)AccessibilitySettings.Flashes);
        paletteToggle?.SetIsOnWithoutNotify(AccessibilitySettings.SafePalette);
        textDropdown?.SetValueWithoutNotify(Array.IndexOf(AccessibilitySettings.TextScales, AccessibilitySettings.TextScale));
        speedDropdown?.SetValueWithoutNotify(Array.IndexOf(AccessibilitySettings.GameSpeeds, AccessibilitySettings.GameSpeed));
        ShowShots();
    }

    private void ShowShots()
    {
        if (playerShot != null) playerShot.shape = CombatArt.PlayerBullet;
        if (allyShot != null) allyShot.shape = CombatArt.AllyBullet;
        if (enemyShot != null) enemyShot.shape = CombatArt.EnemyBullet;
    }
}
