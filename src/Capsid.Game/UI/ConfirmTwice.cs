using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>Turns a button into a two-tap action: the first tap arms it (and changes its label), the second
/// within a few seconds confirms. For actions that cannot be undone, such as erasing the save.</summary>
public sealed class ConfirmTwice : Component
{
    public string armedLabel = "Press again";
    public float armedSeconds = 3f;
    public Action? onConfirmed;

    private Text? label;
    private string idleLabel = "";
    private float armedUntil = -1;

    public bool IsArmed => armedUntil >= 0 && Time.unscaledTime <= armedUntil;

    protected override void Awake()
    {
        label = GetComponentInChildren<Text>(includeInactive: true);
        idleLabel = label?.text ?? "";
        GetComponent<Button>()?.onClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (IsArmed)
        {
            armedUntil = -1;
            if (label != null) label.text = idleLabel;
            onConfirmed?.Invoke();
            return;
        }
        armedUntil = Time.unscaledTime + armedSeconds;
        if (label != null) label.text = armedLabel;
    }

    protected override void Update()
    {
        if (armedUntil >= 0 && !IsArmed)
        {
            armedUntil = -1;
            if (label != null) label.text = idleLabel;
        }
    }
}
