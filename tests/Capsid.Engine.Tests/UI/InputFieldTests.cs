using System.Numerics;
using Capsid.Engine;

namespace Capsid.Engine.Tests.UI;

public class InputFieldTests : EngineTest
{
    private readonly List<string> changes = new();
    private readonly List<string> ends = new();

    /// <summary>A field 600x150 units in the middle of the canvas: 300x75 pixels around (270, 480); a button
    /// elsewhere, around (270, 200).</summary>
    private InputField MakeField(int limit = 0, InputContentType type = InputContentType.Standard)
    {
        Loop.AddSystem(new EventSystem());
        var canvas = new GameObject("Canvas").With<Canvas>();
        var go = canvas.NewChild("Field");
        go.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 150));
        var field = go.BuildInputField(new Vector2(600, 150), 48, Color.Gray, Color.White, "PIN", Color.Gray);
        field.characterLimit = limit;
        field.contentType = type;
        var other = canvas.NewChild("Other");
        other.Rect(new Vector2(0.5f, 0.5f), new Vector2(0, -560), new Vector2(600, 150));
        other.AddComponent<Image>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        Loop.Step(1f / 60f);
        return field;
    }

    private static void Tap(float x, float y)
    {
        Input.SetFinger(0, new Vector2(x, y));
        Loop.Step(1f / 60f);
        Input.ReleaseFinger(0);
        Loop.Step(1f / 60f);
    }

    private static void Type(string s)
    {
        Input.AddTypedText(s);
        Loop.Step(1f / 60f);
    }

    private static void Tap(Key key)
    {
        Input.SetKey(key, true);
        Loop.Step(1f / 60f);
        Input.SetKey(key, false);
        Loop.Step(1f / 60f);
    }

    [Fact]
    public void Typing_needs_focus_by_click_and_backspace_removes_the_last_character()
    {
        var field = MakeField();
        Type("ignored");
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.gameObject.activeSelf);

        Tap(270, 480);
        Assert.True(field.isFocused);
        Assert.False(field.placeholder.gameObject.activeSelf);
        Type("ab");
        Type("c");
        Tap(Key.Backspace);
        Assert.Equal("ab", field.text);
        Assert.Equal(["ab", "abc", "ab"], changes);
        Assert.StartsWith("ab", field.textComponent!.text);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, 7, "12a3-4 5678999", "1234567")]
    [InlineData(InputContentType.Standard, 5, "héllo world", "héllo")]
    [InlineData(InputContentType.Standard, 0, "tab\there", "tabhere")]
    [InlineData(InputContentType.Standard, 0, "Zoë · Łukasz – “ok” ✓", "Zoë · Łukasz – “ok” ✓")]
    [InlineData(InputContentType.Standard, 0, "a😀b\u4e2dc\u0301d", "abcd")]
    public void Typed_text_keeps_to_the_content_type_and_the_limit(InputContentType type, int limit, string typed, string kept)
    {
        var field = MakeField(limit, type);
        Tap(270, 480);
        foreach (char c in typed) Type(c.ToString());
        Assert.Equal(kept, field.text);
        field.text = typed;
        Assert.Equal(kept, field.text);
    }

    [Fact]
    public void Enter_or_a_touch_elsewhere_ends_the_edit_once()
    {
        var field = MakeField();
        Tap(270, 480);
        Type("42");
        Tap(Key.Enter);
        Assert.False(field.isFocused);
        Assert.Equal(["42"], ends);
        Type("x");
        Assert.Equal("42", field.text);

        Tap(270, 480);
        Tap(270, 200);
        Assert.False(field.isFocused);
        Assert.Equal(["42", "42"], ends);
    }

    [Fact]
    public void The_caret_blinks_while_focused_and_setting_text_without_notify_is_silent()
    {
        var field = MakeField();
        Tap(270, 480);
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++) { Loop.Step(1f / 60f); seen.Add(field.textComponent!.text); }
        Assert.Equal(new HashSet<string> { "", "|" }, seen);
        field.SetTextWithoutNotify("7");
        Assert.Empty(changes);
        field.gameObject.SetActive(false);
        Assert.False(field.isFocused);
    }
}
