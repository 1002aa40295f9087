using Capsid.Engine;
using Capsid.Game.Input;
using Capsid.Game.Session;
using Capsid.Game.UI;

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

    private bool textChosen;
    private InputDevice shownDevice;
    private string? shownText;

    /// <summary>On phones the gesture's text; on the desktop the control of the device used last, named as bound:
    /// keyboard and pad in the space-bar label, the mouse's gesture in the gesture's label.</summary>
    private void ChooseText()
    {
        textChosen = true;
        shownDevice = Engine.Input.lastDevice;
        var hub = scene?.Find<InputHub>();
        var method = hub.Exists() ? hub!.inputMethod : null;
        bool desktop = !Application.isMobilePlatform;
        var text = PadInputConfigManager.Hijack switch
        {
            PadInputConfigManager.HijackTriggerType.DoubleTap => doubleTapText,
            PadInputConfigManager.HijackTriggerType.Swipe => swipeText,
            PadInputConfigManager.HijackTriggerType.Release => releaseText,
            _ => null,
        };
        bool keys = (method != null && method.GetType() == typeof(KeyboardInput)) || (desktop && shownDevice != InputDevice.Mouse);
        if (keys) text = spaceBarText;
        HideUnless(doubleTapText, text);
        HideUnless(spaceBarText, text);
        HideUnless(swipeText, text);
        HideUnless(releaseText, text);
        if (text == null) return;
        text.SetActive(true);
        if (!desktop) return;
        shownText = Prompts.FireDnaGun(keys && shownDevice == InputDevice.Mouse ? InputDevice.Keyboard : shownDevice);
        var label = text.GetComponent<Text>();
        if (label != null) label.text = shownText;
    }

    // The text is chosen again each time the device changes in play: the others are hidden one by one, no array made.
    private static void HideUnless(GameObject? t, GameObject? shown)
    {
        if (t != null && t != shown) t.SetActive(false);
    }

    protected override void Update()
    {
        if (textChosen && !Application.isMobilePlatform && (Engine.Input.lastDevice != shownDevice
            || !ReferenceEquals(shownText, Prompts.FireDnaGun(Engine.Input.lastDevice)) && shownDevice == Engine.Input.lastDevice))
            ChooseText();
        if (shownTimes >= totalShowTimes || hijackGun == null || doubleTapGroup == null) return;
        var gm = scene?.Find<GameManager>();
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
