using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>A question with a yes and a no button, each running its stored action and closing the popup.</summary>
public class YesOrNoPopup : Popup
{
    public Text? yesBtnText;
    public Text? noBtnText;
    public Button? yesBtn;
    public Button? noBtn;
    public Action? PositiveAction;
    public Action? NegativeAction;

    protected override void Start()
    {
        yesBtn?.onClick.AddListener(YesBtnAction);
        noBtn?.onClick.AddListener(NoBtnAction);
    }

    public void Setup(string title, string message, string positive, string negative, Action? positiveAct, Action? negativeAct)
    {
        Setup(title, message);
        if (yesBtnText != null) yesBtnText.text = positive;
        if (noBtnText != null) noBtnText.text = negative;
        PositiveAction = positiveAct;
        NegativeAction = negativeAct;
        EnableBtns(true);
    }

    public void YesBtnAction() => Answer(PositiveAction);

    public void NoBtnAction() => Answer(NegativeAction);

    private void Answer(Action? action)
    {
        EnableBtns(false);
        scene?.Find<PopupManager>()?.UnblockRestOfScreen();
        action?.Invoke();
        gameObject.SetActive(false);
    }

    private void EnableBtns(bool enable)
    {
        if (yesBtn != null) yesBtn.interactable = enable;
        if (noBtn != null) noBtn.interactable = enable;
    }
}
