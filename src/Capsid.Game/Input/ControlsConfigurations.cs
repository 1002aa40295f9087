using Capsid.Engine;
using static Capsid.Game.Input.PadInputConfigManager;

namespace Capsid.Game.Input;

/// <summary>The controls screen: three switches and three choices for the pad settings, each stored as soon as it
/// changes, and three test pads kept in step so the player can try the result at once.</summary>
public sealed class ControlsConfigurations : Component
{
    public Toggle? vibrationToggle;
    public Toggle? fixedToggle;
    public Toggle? centerDeadToggle;
    public Dropdown? visualDropdown;
    public Dropdown? sizeDropdown;
    public Dropdown? hijackDropdown;
    public List<PadType> typeList = new();
    public List<PadSize> sizeList = new();
    public List<HijackTriggerType> hijackList = new();
    public PadInput? clockInput;
    public PadInput? simpleInput;
    public PadInput? gamePadInput;

    protected override void Awake()
    {
        vibrationToggle?.onValueChanged.AddListener(VibrationToggle);
        fixedToggle?.onValueChanged.AddListener(FixedToggle);
        centerDeadToggle?.onValueChanged.AddListener(CenterDeadToggle);
        visualDropdown?.onValueChanged.AddListener(VisualDropdown);
        sizeDropdown?.onValueChanged.AddListener(SizeDropdown);
        hijackDropdown?.onValueChanged.AddListener(HijackDropdown);
    }

    protected override void Start()
    {
        // Setting the controls may call the handlers back; they then write the values already stored.
        if (vibrationToggle != null) vibrationToggle.isOn = CanVibrate;
        if (fixedToggle != null) fixedToggle.isOn = IsFixed;
        if (centerDeadToggle != null) centerDeadToggle.isOn = HasDeadArea;

        typeList = [PadType.Clock, PadType.Simple, PadType.Gamepad];
        if (visualDropdown != null) visualDropdown.value = typeList.IndexOf(PadInputConfigManager.Type);
        sizeList = [PadSize.Small, PadSize.Regular, PadSize.Big];
        if (sizeDropdown != null) sizeDropdown.value = sizeList.IndexOf(Size);
        hijackList = [HijackTriggerType.DoubleTap, HijackTriggerType.Swipe, HijackTriggerType.Release];
        if (hijackDropdown != null) hijackDropdown.value = hijackList.IndexOf(Hijack);

        UpdateTestPad();
        UpdatePadConfigs();
    }

    public void VibrationToggle(bool value)
    {
        CanVibrate = value;
        UpdatePadConfigs();
    }

    public void FixedToggle(bool value)
    {
        IsFixed = value;
        UpdatePadConfigs();
    }

    public void CenterDeadToggle(bool value)
    {
        HasDeadArea = value;
        UpdatePadConfigs();
    }

    public void VisualDropdown(int value)
    {
        PadInputConfigManager.Type = typeList[value];
        UpdateTestPad();
    }

    public void SizeDropdown(int value)
    {
        Size = sizeList[value];
        UpdatePadConfigs();
    }

    public void HijackDropdown(int value)
    {
        Hijack = hijackList[value];
        UpdatePadConfigs();
    }

    /// <summary>Shows only the pad of the chosen style; its activation picks the reader of the chosen gesture.</summary>
    public void UpdateTestPad()
    {
        clockInput?.Deactivate();
        simpleInput?.Deactivate();
        gamePadInput?.Deactivate();
        var pad = PadInputConfigManager.Type switch
        {
            PadType.Clock => clockInput,
            PadType.Simple => simpleInput,
            _ => gamePadInput,
        };
        pad?.Activate();
    }

    public void UpdatePadConfigs()
    {
        clockInput?.SetupConfigs();
        simpleInput?.SetupConfigs();
        gamePadInput?.SetupConfigs();
    }
}
