using Capsid.Engine;
using Capsid.Game.Art;
using Capsid.Game.Core;

namespace Capsid.Game.UI;

/// <summary>The accessibility screen's logic: each row's button steps through its choices, stores the choice and
/// shows it at once (text size and shot colours change on this very screen).</summary>
public class AccessibilityScreen : Component
{
    public Text? shakeValue, flashValue, paletteValue, textValue, speedValue;
    public ShapeRenderer? playerShot, allyShot, enemyShot;

    private static readonly ShakeLevel[] ShakeOrder = [ShakeLevel.Full, ShakeLevel.Reduced, ShakeLevel.Off];

    protected override void Start() => Show();

    public void NextShake()
    {
        int i = Array.IndexOf(ShakeOrder, AccessibilitySettings.Shake);
        AccessibilitySettings.Shake = ShakeOrder[(i + 1) % ShakeOrder.Length];
        Show();
    }

    public void NextFlash()
    {
        AccessibilitySettings.ReducedFlashes = !AccessibilitySettings.ReducedFlashes;
        Show();
    }

    public void NextPalette()
    {
        AccessibilitySettings.SafePalette = !AccessibilitySettings.SafePalette;
        Show();
    }

    public void NextTextScale()
    {
        AccessibilitySettings.TextScale = Next(AccessibilitySettings.TextScales, AccessibilitySettings.TextScale);
        Text.globalScale = AccessibilitySettings.TextScaleFactor;
        Show();
    }

    public void NextGameSpeed()
    {
        AccessibilitySettings.GameSpeed = Next(AccessibilitySettings.GameSpeeds, AccessibilitySettings.GameSpeed);
        Show();
    }

    private static int Next(int[] choices, int current) => choices[(Array.IndexOf(choices, current) + 1) % choices.Length];

    public static string ShakeName(ShakeLevel level) => level switch { ShakeLevel.Off => "Off", ShakeLevel.Reduced => "Reduced", _ => "Full" };

    private void Show()
    {
        if (shakeValue != null) shakeValue.text = ShakeName(AccessibilitySettings.Shake);
        if (flashValue != null) flashValue.text = AccessibilitySettings.ReducedFlashes ? "Reduced" : "Full";
        if (paletteValue != null) paletteValue.text = AccessibilitySettings.SafePalette ? "Colour-safe" : "Standard";
        if (textValue != null) textValue.text = AccessibilitySettings.TextScale + "%";
        if (speedValue != null) speedValue.text = AccessibilitySettings.GameSpeed + "%";
        if (playerShot != null) playerShot.shape = CombatArt.PlayerBullet;
        if (allyShot != null) allyShot.shape = CombatArt.AllyBullet;
        if (enemyShot != null) enemyShot.shape = CombatArt.EnemyBullet;
    }
}
