namespace Capsid.Engine;

/// <summary>A pressable button: raises <see cref="onClick"/> when a touch that started on it ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public readonly UIEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button as a player would (keyboard activation, tests).</summary>
    public void Press() => OnPointerClick(default);

    public void OnSubmit() => Press();
}
