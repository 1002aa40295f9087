using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.Combat;

/// <summary>The DNA gun's charge: an arc that grows to half a circle while its holder turns with the charge,
/// kept above the gun, and hidden once the gun is charged.</summary>
public class HijackGunBar : Component
{
    /// <summary>Distance above the gun.</summary>
    public float followOffset;
    public Image? fill;
    public Transform? circleHolder;
    /// <summary>The dim ring the arc grows along; it lights up for a moment when the gun is fired too early.</summary>
    public Image? track;
    public Color flashColor = new(1f, 0.35f, 0.3f, 0.95f);
    public float flashSeconds = 0.3f;
    private float flashLeft;
    private Color trackColor;
    private bool trackColorKept;

    /// <summary>True while the "not ready" flash shows.</summary>
    public bool Flashing => flashLeft > 0;

    /// <summary>Lights the track up: the gun was fired before it was charged.</summary>
    public void Flash()
    {
        if (track != null && !trackColorKept)
        {
            trackColor = track.color;
            trackColorKept = true;
        }
        flashLeft = flashSeconds;
        if (track != null) track.color = flashColor;
    }

    /// <param name="value">The charge, 0 right after a shot and 1 or more when charged.</param>
    public void UpdateBar(float value, Vector3 position)
    {
        if (value >= 1) Activate(false);
        else
        {
            Activate(true);
            if (fill != null) fill.fillAmount = value * 180 / 360;
            if (circleHolder != null) circleHolder.rotation = MathUtil.FromZDegrees(value * 180);
        }
        transform.position = position + new Vector3(0, 1, 0) * followOffset;
        if (flashLeft <= 0) return;
        flashLeft -= Time.deltaTime;
        if (track != null) track.color = flashLeft > 0 ? Color.Lerp(trackColor, flashColor, flashLeft / flashSeconds) : trackColor;
    }

    public void Activate(bool activate)
    {
        if (gameObject.activeSelf != activate) gameObject.SetActive(activate);
    }
}
