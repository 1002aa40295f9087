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
    }

    public void Activate(bool activate)
    {
        if (gameObject.activeSelf != activate) gameObject.SetActive(activate);
    }
}
