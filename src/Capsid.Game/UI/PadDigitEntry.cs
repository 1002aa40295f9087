using System.Numerics;
using Capsid.Engine;

namespace Capsid.Game.UI;

/// <summary>A number field for a gamepad, which has no keys to type with: while the field takes the typing and the
/// pad is the device in hand, up and down on the D-pad turn the digit under a marker, left and right move the
/// marker, X erases that digit and A presses <see cref="confirm"/>. B ends the edit as it does for any field.</summary>
public sealed class PadDigitEntry : Component
{
    public InputField? field;
    public Button? confirm;
    /// <summary>The bar under the digit being set.</summary>
    public RectTransform? marker;
    /// <summary>Shown while the pad sets the digits: which button does what.</summary>
    public GameObject? hint;
    public int digits = 7;

    private int position;
    private bool wasOn;
    private (string? value, int position, float size) placedFor;

    /// <summary>The digit the marker is under (the next free place after the last digit).</summary>
    public int Position => position;
    public bool IsOn => wasOn;

    /// <summary>The PIN panel opens on its field for keys and pads (a panel before it may have left the selection
    /// on the screen's close button).</summary>
    protected override void OnEnable()
    {
        wasOn = false;
        if (field != null && Engine.Input.lastDevice != InputDevice.Mouse) EventSystem.current?.Select(field);
    }

    protected override void Update()
    {
        if (field == null) return;
        bool on = field.isFocused && Engine.Input.lastDevice == InputDevice.Gamepad;
        field.showCaret = !on;
        if (hint != null && hint.activeSelf != on) hint.SetActive(on);
        if (marker != null && marker.gameObject.activeSelf != on) marker.gameObject.SetActive(on);
        // The press that focused the field is not yet an edit.
        bool acting = on && wasOn;
        wasOn = on;
        if (!on) return;
        string value = field.text;
        position = Math.Clamp(position, 0, Math.Min(value.Length, digits - 1));
        if (acting)
        {
            if (Engine.Input.GetButtonDown(GamepadButton.LeftFaceUp)) value = Turn(value, 1);
            else if (Engine.Input.GetButtonDown(GamepadButton.LeftFaceDown)) value = Turn(value, -1);
            else if (Engine.Input.GetButtonDown(GamepadButton.LeftFaceRight)) position = Math.Min(position + 1, Math.Min(value.Length, digits - 1));
            else if (Engine.Input.GetButtonDown(GamepadButton.LeftFaceLeft)) position = Math.Max(position - 1, 0);
            else if (Engine.Input.GetButtonDown(GamepadButton.RightFaceLeft)) value = Erase(value);
            else if (Engine.Input.GetButtonDown(GamepadButton.RightFaceDown) && confirm != null)
            {
                confirm.Press();
                return;
            }
        }
        Place(value);
    }

    /// <summary>Up or down on the digit under the marker, wrapping 9 to 0; a new place starts from 0.</summary>
    private string Turn(string value, int step)
    {
        if (position >= value.Length)
        {
            if (value.Length >= digits) return value;
            field!.text = value + (char)('0' + (10 + step) % 10);
        }
        else
        {
            var chars = value.ToCharArray();
            chars[position] = (char)('0' + ((chars[position] - '0' + step) % 10 + 10) % 10);
            field!.text = new string(chars);
        }
        return field.text;
    }

    private string Erase(string value)
    {
        if (value.Length == 0) return value;
        int at = position < value.Length ? position : value.Length - 1;
        field!.text = value.Remove(at, 1);
        position = Math.Min(at, field.text.Length);
        return field.text;
    }

    /// <summary>Puts the marker under its digit of the centred text, or under the free place after it.</summary>
    private void Place(string value)
    {
        var label = field!.textComponent;
        if (marker == null || label == null) return;
        float size = label.DrawnSize(label.rectTransform.rect.width);
        // Measured again only when something changed: nothing is allocated while the player looks.
        if (ReferenceEquals(placedFor.value, value) && placedFor.position == position && placedFor.size == size) return;
        placedFor = (value, position, size);
        float whole = TextMetrics.Width(value, size);
        float before = TextMetrics.Width(value.AsSpan(0, Math.Min(position, value.Length)), size);
        float digit = TextMetrics.Width(position < value.Length ? value.AsSpan(position, 1) : "0", size);
        var at = marker.anchoredPosition;
        marker.anchoredPosition = new Vector2(-whole / 2 + before + digit / 2, at.Y);
        marker.sizeDelta = new Vector2(digit, marker.sizeDelta.Y);
    }
}
