using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Turns a button into a two-tap action: the first tap arms it (and changes its label), the second
/// within a few seconds confirms. For actions that cannot be undone, such as erasing the save. Back (Esc, B)
/// or moving the selection elsewhere calms it down again, before the screen's own Back runs.</summary>
public sealed class ConfirmTwice : Component
{
    public string armedLabel = "Press again";
    public float armedSeconds = 3f;
    public Action? onConfirmed;

    private Text? label;
    private Selectable? button;
    private string idleLabel = "";
    private float armedUntil = -1;
    private Selectable? selectedWhenArmed;

    public bool IsArmed => armedUntil >= 0 && Time.unscaledTime <= armedUntil;

    protected override void Awake()
    {
        label = GetComponentInChildren<Text>(includeInactive: true);
        idleLabel = label?.text ?? "";
        button = GetComponent<Selectable>();
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    protected override void Start() => GetComponentInParent<Dialog>()?.Intercept(InputAction.Back, Disarm);

    /// <summary>Calms an armed button down; false when it was not armed, so Back goes on to the screen.</summary>
    public bool Disarm()
    {
        if (!IsArmed) return false;
        armedUntil = -1;
        if (label != null) label.text = idleLabel;
        return true;
    }

    private void OnClick()
    {
        if (IsArmed)
        {
            Disarm();
            onConfirmed?.Invoke();
            return;
        }
        armedUntil = Time.unscaledTime + armedSeconds;
        selectedWhenArmed = EventSystem.current?.selected;
        if (label != null) label.text = armedLabel;
    }

    protected override void Update()
    {
        if (armedUntil < 0) return;
        var selected = EventSystem.current?.selected;
        bool movedAway = selected != selectedWhenArmed && selected != null && selected != button;
        if (!IsArmed || movedAway)
        {
            armedUntil = -1;
            if (label != null) label.text = idleLabel;
        }
    }
}
