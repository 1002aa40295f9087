using Capsid.Engine;
using Capsid.Game.Settings;

namespace Capsid.Game.Display;

/// <summary>Connects the display screen's controls to <see cref="DisplaySettings"/>: each control shows the stored
/// value when the screen opens and stores its change at once; a change made elsewhere (F11 while the screen is
/// open) moves the control without storing anything again.</summary>
public class DisplayConfiguration : Component
{
    public Toggle? fullscreenToggle;
    public Toggle? vsyncToggle;
    public Dropdown? frameCapDropdown;
    public Dropdown? antialiasingDropdown;
    public Dropdown? shakeDropdown;
    public Dropdown? flashDropdown;
    public Toggle? frameTimesToggle;
    public Dropdown? renderScaleDropdown;

    private int shownRevision = -1;

    protected override void Awake()
    {
        fullscreenToggle?.onValueChanged.AddListener(v => DisplaySettings.Fullscreen = v);
        vsyncToggle?.onValueChanged.AddListener(v => DisplaySettings.VSync = v);
        frameCapDropdown?.onValueChanged.AddListener(i => DisplaySettings.FrameCap = DisplaySettings.FrameCaps[i]);
        antialiasingDropdown?.onValueChanged.AddListener(i => DisplaySettings.Antialiasing = i switch { 1 => true, 2 => false, _ => null });
        shakeDropdown?.onValueChanged.AddListener(i => DisplaySettings.ShakeLevel = (EffectLevel)i);
        flashDropdown?.onValueChanged.AddListener(i => DisplaySettings.FlashLevel = (EffectLevel)i);
        frameTimesToggle?.onValueChanged.AddListener(v => DisplaySettings.FrameTimeOverlay = v);
        // Automatic, then the offered scales in order.
        renderScaleDropdown?.onValueChanged.AddListener(i => DisplaySettings.RenderScale = i == 0 ? null : RenderScaleChoice.Percents[i - 1]);
        ShowStored();
    }

    protected override void Update()
    {
        if (shownRevision != DisplaySettings.Revision) ShowStored();
    }

    /// <summary>Moves every control to the stored value.</summary>
    public void ShowStored()
    {
        shownRevision = DisplaySettings.Revision;
        fullscreenToggle?.SetIsOnWithoutNotify(DisplaySettings.Fullscreen);
        vsyncToggle?.SetIsOnWithoutNotify(DisplaySettings.VSync);
        frameCapDropdown?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.FrameCaps, DisplaySettings.FrameCap)));
        antialiasingDropdown?.SetValueWithoutNotify(DisplaySettings.Antialiasing switch { true => 1, false => 2, null => 0 });
        shakeDropdown?.SetValueWithoutNotify((int)DisplaySettings.ShakeLevel);
        flashDropdown?.SetValueWithoutNotify((int)DisplaySettings.FlashLevel);
        frameTimesToggle?.SetIsOnWithoutNotify(DisplaySettings.FrameTimeOverlay);
        renderScaleDropdown?.SetValueWithoutNotify(DisplaySettings.RenderScale is int p ? Array.IndexOf(RenderScaleChoice.Percents, p) + 1 : 0);
    }
}
