using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>The scene's popup service: opens the confirm or the yes/no popup with its texts and actions, and
/// blocks the rest of the screen while one is open.</summary>
public class PopupManager : Component
{
    public ConfirmPopup? confirmPopupScr;
    public YesOrNoPopup? yesOrNoPopupScr;
    /// <summary>Covers the screen below the popups and swallows every touch aimed elsewhere.</summary>
    public GameObject? popupScreenBlocker;

    protected override void Awake()
    {
        if (scene!.Find<PopupManager>() is { } live && live != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        scene!.Provide<PopupManager>(this);
    }

    public void ShowConfirmPopup(string title, string message, string confirm, Action? act)
    {
        BlockRestOfScreen();
        confirmPopupScr?.Setup(title, message, confirm, act);
    }

    public void ShowYesOrNoPopup(string title, string message, string positive, string negative, Action? positiveAct, Action? negativeAct)
    {
        BlockRestOfScreen();
        yesOrNoPopupScr?.Setup(title, message, positive, negative, positiveAct, negativeAct);
    }

    public void BlockRestOfScreen() => popupScreenBlocker?.SetActive(true);

    public void UnblockRestOfScreen() => popupScreenBlocker?.SetActive(false);
}
