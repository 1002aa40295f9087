using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>A message with one button that runs the stored action and closes the popup.</summary>
public class ConfirmPopup : Popup
{
    public Text? confirmBtnText;
    public Button? confirmBtn;
    private Action? ConfirmAction;

    protected override void Start() => confirmBtn?.onClick.AddListener(Confirm);

    public void Setup(string title, string message, string confirm, Action? act)
    {
        Setup(title, message);
        if (confirmBtnText != null) confirmBtnText.text = confirm;
        if (confirmBtn != null) confirmBtn.interactable = true;
        ConfirmAction = act;
    }

    public void Confirm()
    {
        // Buttons go dead first, so a second press while answering does nothing.
        if (confirmBtn != null) confirmBtn.interactable = false;
        scene?.Find<PopupManager>()?.UnblockRestOfScreen();
        ConfirmAction?.Invoke();
        gameObject.SetActive(false);
    }
}
