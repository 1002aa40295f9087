using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>On a button: opens the game's page in the app store (the store address followed by the application
/// identifier).</summary>
public class ButtonRateAction : Component
{
    internal string marketURL = "https://play.google.com/store/apps/details?id=";

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(OnClickRateUs);

    public void OnClickRateUs() => Application.OpenURL(marketURL + Application.identifier);
}
