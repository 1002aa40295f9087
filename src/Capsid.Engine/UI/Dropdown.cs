using System.Numerics;

namespace Capsid.Engine;

/// <summary>A choice of one option from a list: a click opens the list of options under the caption, a click on
/// an option picks it, closes the list and raises <see cref="onValueChanged"/> with its position. The caption
/// shows the chosen option's text.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, IMoveHandler
{
    private int valueField;
    private readonly List<Button> items = new();
    private readonly List<GameObject> marks = new();

    public readonly List<string> options = new();
    public Text? captionText;
    /// <summary>The opened list; hidden while closed. It may live under another canvas so it draws above the
    /// controls around the dropdown.</summary>
    public GameObject? list;
    public readonly UIEvent<int> onValueChanged = new();

    /// <summary>Wide enough to cover any canvas from wherever the list opens.</summary>
    private const float BlockerSize = 20000;

    public int value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list != null && list.activeSelf;

    public IReadOnlyList<Button> Items => items;

    /// <summary>The dot beside each item; only the chosen option's shows.</summary>
    public IReadOnlyList<GameObject> Marks => marks;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        bool changed = v != valueField;
        valueField = v;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = valueField < options.Count ? options[valueField] : "";
        for (int i = 0; i < marks.Count; i++)
            if (marks[i].activeSelf != (i == valueField)) marks[i].SetActive(i == valueField);
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public void OnSubmit() => OnPointerClick(default);

    /// <summary>Left and Right pick the option before or after, without opening the list.</summary>
    public bool OnMove(int direction)
    {
        if (IsInteractable()) value = Math.Clamp(valueField + direction, 0, Math.Max(0, options.Count - 1));
        return true;
    }

    /// <summary>Opens the list right under the dropdown, the chosen option marked; keys and pads start on it.</summary>
    public void Show()
    {
        if (list == null) return;
        list.transform.position = transform.position;
        var dialog = list.GetComponent<Dialog>();
        if (dialog != null)
        {
            dialog.firstSelected.Clear();
            if (valueField < items.Count) dialog.firstSelected.Add(items[valueField]);
        }
        list.SetActive(true);
    }

    public void Hide() => list?.SetActive(false);

    /// <summary>Picks option <paramref name="index"/> as a player's click on it would.</summary>
    public void Choose(int index)
    {
        Hide();
        value = index;
    }

    /// <summary>Gives <paramref name="go"/> (an interface rectangle) the parts of a dropdown: a rounded body with
    /// the caption, and a hidden list with one item per option, each as tall as the body, stacked below it. The
    /// list goes under <paramref name="listParent"/> (the dropdown itself when null).</summary>
    public static Dropdown Build(GameObject go, IReadOnlyList<string> options, int value, Color bodyColor,
        Color itemColor, Color textColor, float fontSize = 48, GameObject? listParent = null)
    {
        var size = (go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>()).sizeDelta;
        var body = go.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.5f; i.color = bodyColor; });
        var caption = go.NewChild("Label");
        caption.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var captionText = caption.AddComponent<Text>(t => { t.fontSize = fontSize; t.color = textColor; });

        var list = (listParent ?? go).NewChild(go.name + " List");
        list.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // While open, a tap anywhere off the items closes the list and reaches nothing under it.
        var blocker = list.NewChild("Blocker");
        blocker.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(BlockerSize, BlockerSize));
        blocker.AddComponent<Image>(i => i.color = Color.Clear);
        var blockerButton = blocker.AddComponent<Button>(b => b.navigable = false);
        var listDialog = list.AddComponent<Dialog>();
        var dropdown = go.AddComponent<Dropdown>(d =>
        {
            d.options.AddRange(options);
            d.valueField = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            d.captionText = captionText;
            d.targetGraphic = body;
            d.list = list;
        });
        blockerButton.onClick.AddListener(dropdown.Hide);
        listDialog.On(InputAction.Back, dropdown.Hide);
        for (int k = 0; k < options.Count; k++)
        {
            int index = k;
            var item = list.NewChild("Item " + k);
            item.Rect(new Vector2(0.5f, 0.5f), new Vector2(0, -(k + 1) * size.Y), size);
            var image = item.AddComponent<Image>(i => { i.shape = ImageShape.RoundedRect; i.roundness = 0.3f; i.color = itemColor; });
            var button = item.AddComponent<Button>(b => b.targetGraphic = image);
            button.onClick.AddListener(() => dropdown.Choose(index));
            var label = item.NewChild("Label");
            label.Rect(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            label.AddComponent<Text>(t => { t.text = options[index]; t.fontSize = fontSize; t.color = textColor; });
            // The chosen option is marked, so an opened list says which one is in use.
            float dot = size.Y * 0.28f;
            var mark = item.NewChild("Mark");
            mark.Rect(new Vector2(0, 0.5f), new Vector2(size.Y * 0.45f, 0), new Vector2(dot, dot));
            mark.AddComponent<Image>(i => { i.shape = ImageShape.Circle; i.color = textColor; i.raycastTarget = false; });
            mark.SetActive(index == dropdown.valueField);
            dropdown.items.Add(button);
            dropdown.marks.Add(mark);
        }
        list.SetActive(false);
        return dropdown;
    }
}
