using Capsid.Engine;
using Capsid.Game.Settings;

namespace Capsid.Game.Combat;

/// <summary>How a bacterium shows its damage: a white-hot flash on every hit and, when it has wear stages (the
/// boss), a body that darkens toward <see cref="hurtTint"/> and cracks opening one by one as its health falls.
/// Timers, not routines: hits come many times a second and must not allocate.</summary>
public class DamageLook : Component
{
    public Renderer? look;
    public float flashSeconds = 0.07f;
    /// <summary>The body's tint at no health left; white keeps its own colours to the end.</summary>
    public Color hurtTint = Color.White;
    /// <summary>Shown in order as the health falls past each of <see cref="crackAt"/>.</summary>
    public GameObject[] cracks = [];
    public float[] crackAt = [];

    private float flashLeft;
    private float health = 1;

    public bool Flashing => flashLeft > 0;
    public float Health => health;

    /// <summary>Whole again: a pooled bacterium's spawn, a boss's arrival.</summary>
    public void Restore()
    {
        flashLeft = 0;
        health = 1;
        Apply();
    }

    /// <summary>A hit that left <paramref name="healthLeft"/> (0 to 1) of the hit points.</summary>
    public void Hit(float healthLeft)
    {
        health = Math.Clamp(healthLeft, 0, 1);
        flashLeft = AccessibilitySettings.FlashStrength > 0 ? flashSeconds : 0;
        Apply();
    }

    protected override void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Time.deltaTime;
        if (flashLeft <= 0) Apply();
    }

    private void Apply()
    {
        if (look != null)
        {
            var worn = Color.Lerp(hurtTint, Color.White, health);
            if (flashLeft > 0)
            {
                float glow = 1 + 2.5f * AccessibilitySettings.FlashStrength;
                look.color = new Color(glow, glow, glow, 1);
            }
            else look.color = worn;
        }
        for (int i = 0; i < cracks.Length && i < crackAt.Length; i++)
        {
            bool open = health < crackAt[i];
            if (cracks[i].activeSelf != open) cracks[i].SetActive(open);
        }
    }
}
