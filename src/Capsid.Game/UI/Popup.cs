using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>A titled message on screen; shown exactly while its object is active.</summary>
public class Popup : Component
{
    public Text? titleText;
    public Text? messageText;

    public virtual void Setup(string title, string message)
    {
        gameObject.SetActive(true);
        if (titleText != null) titleText.text = title;
        if (messageText != null) messageText.text = message;
    }
}
