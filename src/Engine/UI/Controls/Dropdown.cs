using System.Numerics;
using Lantern.Engine.Scenes;
using Lantern.Engine.Text;
using Lantern.Engine.UI.Events;
using Lantern.Engine.UI.Graphics;
using Lantern.Engine.UI.Layout;
using Color = Lantern.Engine.Rendering.Color;

namespace Lantern.Engine.UI.Controls;

/// <summary>
/// A button that shows the chosen option in <see cref="CaptionText"/> (and <see cref="CaptionImage"/>) and, when
/// clicked or submitted, opens a list of every option below itself, on top of everything on its canvas. Picking an
/// entry sets <see cref="Value"/>; a press anywhere else closes the list. The list's rows use the caption's font.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public List<DropdownOption> Options { get; } = new();

    public UIText? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    /// <summary>Raised with the new index when the choice changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UIValueEvent<int> OnValueChanged { get; set; } = new();

    /// <summary>Height of one row of the open list, UI units.</summary>
    public float ItemHeight { get; set; } = 32f;

    public Color ListColor { get; set; } = new(0.97f, 0.97f, 0.98f, 1f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.87f, 1f, 1f);

    public bool IsExpanded => _list is { IsAlive: true };

    /// <summary>Index into <see cref="Options"/> of the shown option.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list (when active, interactable and closed).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || IsExpanded || Transform is not LayoutNode own) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var root = canvas.SceneObject;

        // A see-through cover over the whole canvas catches the press that closes the list.
        _blocker = new SceneObject("Dropdown Blocker");
        var blockerNode = _blocker.AddComponent<LayoutNode>();
        _blocker.SetParent(root, keepWorldPosition: false);
        blockerNode.Stretch();
        var cover = _blocker.AddComponent<Image>();
        cover.Color = new Color(0, 0, 0, 0);
        var coverButton = _blocker.AddComponent<Button>();
        coverButton.Transition = SelectableTransition.None;
        coverButton.OnClick.AddListener(Hide);

        _list = new SceneObject("Dropdown List");
        var listNode = _list.AddComponent<LayoutNode>();
        _list.SetParent(root, keepWorldPosition: false);
        listNode.AnchorMin = listNode.AnchorMax = Vector2.Zero;
        listNode.Pivot = new Vector2(0, 1);
        Span<Vector3> corners = stackalloc Vector3[4];
        own.GetWorldCorners(corners);
        var rootNode = (LayoutNode)root.Transform;
        // Under the dropdown's bottom-left corner, as wide as it.
        var bottomLeft = rootNode.InverseTransformPoint(corners[0]);
        var bottomRight = rootNode.InverseTransformPoint(corners[3]);
        var rootRect = rootNode.Rect;
        listNode.SizeDelta = new Vector2(bottomRight.X - bottomLeft.X, ItemHeight * Options.Count);
        listNode.AnchoredPosition = new Vector2(bottomLeft.X - rootRect.XMin, bottomLeft.Y - rootRect.YMin);
        _list.AddComponent<Image>().Color = ListColor;

        for (int i = 0; i < Options.Count; i++) AddItem(listNode, i);
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        _list?.Destroy();
        _blocker?.Destroy();
        _list = null;
        _blocker = null;
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void AddItem(LayoutNode list, int index)
    {
        var option = Options[index];
        var item = new SceneObject("Item " + index);
        var node = item.AddComponent<LayoutNode>();
        item.SetParent(list.SceneObject, keepWorldPosition: false);
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.SizeDelta = new Vector2(0, ItemHeight);
        node.AnchoredPosition = new Vector2(0, -ItemHeight * index);
        var background = item.AddComponent<Image>();
        background.Color = index == _value ? SelectedItemColor : ListColor;
        var button = item.AddComponent<Button>();
        int chosen = index;
        button.OnClick.AddListener(() =>
        {
            Hide();
            Value = chosen;
        });

        var label = new SceneObject("Text");
        var labelNode = label.AddComponent<LayoutNode>();
        label.SetParent(item, keepWorldPosition: false);
        labelNode.Stretch();
        labelNode.SizeDelta = new Vector2(-16, 0);
        var text = label.AddComponent<UIText>();
        text.RaycastTarget = false;
        text.Font = CaptionText?.Font;
        text.FontSize = CaptionText?.FontSize ?? 14;
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = ItemTextColor;
        text.Text = option.Text;
    }

    private void Set(int value, bool notify)
    {
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }
}
