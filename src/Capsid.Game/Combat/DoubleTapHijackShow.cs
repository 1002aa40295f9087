using Capsid.Engine;
using Capsid.Game.Core;
using Capsid.Game.Input;

namespace Capsid.Game.Combat;

/// <summary>Tells the player how to fire the DNA gun: the hint pops up when the gun becomes charged and goes
/// away when it fires, for the first few charges of a game only. The text matches the control in use. It shows
/// only while playing: never over the pause menu or the game-over panel.</summary>
public class DoubleTapHijackShow : Component
{
    public HijackGun? hijackGun;
    public int totalShowTimes = 2;
    public GameObject? doubleTapGroup;
    public GameObject? doubleTapText;
    public GameObject? spaceBarText;
    public GameObject? swipeText;
    public GameObject? releaseText;
    private int shownTimes;
    private bool hijackGunCanLastUpdate;
    private bool heldBack;

    public int ShownTimes => shownTimes;

    /// <summary>Waits a second so that the input hub and the pad settings are surely in place.</summary>
    protected override void Start() => Invoke(ChooseText, 1);

    private void ChooseText()
    {
        var hub = InputHub.Instance;
        var method = hub.Exists() ? hub!.inputMethod : null;
        if (method != null && method.GetType() == typeof(KeyboardInput))
        {
            spaceBarText?.SetActive(true);
            return;
        }
        var text = PadInputConfigManager.Hijack switch
        {
            PadInputConfigManager.HijackTriggerType.DoubleTap => doubleTapText,
            PadInputConfigManager.HijackTriggerType.Swipe => swipeText,
            PadInputConfigManager.HijackTriggerType.Release => releaseText,
            _ => null,
        };
        text?.SetActive(true);
    }

    protected override void Update()
    {
        if (shownTimes >= totalShowTimes || hijackGun == null || doubleTapGroup == null) return;
        var gm = GameManager.Instance;
        if (gm.Exists() && !gm!.IsPlaying)
        {
            if (doubleTapGroup.activeSelf)
            {
                doubleTapGroup.SetActive(false);
                heldBack = true;
            }
            return;
        }
        bool canShoot = hijackGun.CanShoot;
        if (heldBack)
        {
            heldBack = false;
            if (canShoot) doubleTapGroup.SetActive(true);
        }
        if (!doubleTapGroup.activeSelf && canShoot && !hijackGunCanLastUpdate) doubleTapGroup.SetActive(true);
        else if (doubleTapGroup.activeSelf && !canShoot)
        {
            doubleTapGroup.SetActive(false);
            shownTimes++;
        }
        hijackGunCanLastUpdate = canShoot;
    }
}
