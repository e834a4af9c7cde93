/*
 * Keeps a list of options and the index of the chosen one, and mirrors that option into the
 * caption graphics. The value setter, SetValueWithoutNotify and row picks go through Set, which
 * clamps the index, refreshes the caption and then may raise the event. Show builds the popup anew
 * each time: a blocker and a scrolling list, both parented to the root canvas. A picked row runs
 * Set and then Hide, while a tap on the blocker runs only Hide. DestroyList is the shared teardown
 * for closing, disabling and destroying.
 */
using System.Numerics;
using Engine.EventSystems;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Shows the chosen option in <see cref="captionText"/> (and <see cref="captionImage"/>); a click opens
/// a list of every option over the root canvas, with a screen-wide blocker below it: picking an item
/// chooses it, a tap anywhere else closes the list. The list is built in code, one row per option as
/// tall as the dropdown, its label styled after the caption.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One entry: a text, an image, or both.</summary>
    public class OptionData
    {
        public OptionData() { }

        public OptionData(string? text) => this.text = text;

        public OptionData(Sprite? image) => this.image = image;

        public OptionData(string? text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string? text { get; set; }
        public Sprite? image { get; set; }
    }

    // Sorting orders of the open list and its blocker: above every ordinary canvas.
    private const int ListSortingOrder = 30000;
    /// <summary>
    /// More options than this make the list scroll: 10 options at a row height of 30 give a list
    /// 180 tall over content 300 tall.
    /// </summary>
    private const int MaxVisibleRows = 6;
    private const float CheckSize = 12f;
    private const float Padding = 8f;

    private List<OptionData> _options = new();
    private Graphic? _captionText;
    private Image? _captionImage;
    private int _value;
    private BindableEvent<int> _onValueChanged = new();
    private GameObject? _list;
    private GameObject? _blocker;

    /// <summary>
    /// The getter hands out the live list, so entries changed through it reach the caption only
    /// after RefreshShownValue. Rows are built when the list opens, so an open list doesn't follow
    /// later changes.
    /// </summary>
    public List<OptionData> options
    {
        get => _options;
        set
        {
            _options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    /// <summary>The text graphic that shows the chosen option's text.</summary>
    public Graphic? captionText
    {
        get => _captionText.OrNull();
        set
        {
            if (value.IsLive() && !TextGraphic.IsText(value))
                PlatformLog.LogWarning($"[Dropdown] '{value!.name}' given to '{name}' is not a text graphic; the caption will not show");
            _captionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>Shows the chosen option's image; hidden when it has none.</summary>
    public Image? captionImage
    {
        get => _captionImage.OrNull();
        set
        {
            _captionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option, kept within the options; a change raises <see cref="onValueChanged"/>.</summary>
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public BindableEvent<int> onValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new BindableEvent<int>();
    }

    /// <summary>True while the list is open.</summary>
    public bool IsExpanded => _list.IsLive() && _list!.activeSelf;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>Writes the chosen option to the caption.</summary>
    public void RefreshShownValue()
    {
        // The index can lie outside the options when the list is empty or was replaced by a
        // shorter one; the caption is then blanked instead of the lookup throwing.
        var data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (captionText is { } caption) TextGraphic.SetText(caption, data?.text ?? string.Empty);
        if (captionImage is { } image)
        {
            image.sprite = data?.image;
            image.enabled = data?.image != null;
        }
    }

    public void AddOptions(List<OptionData>? list)
    {
        if (list == null) return;
        // Null entries are dropped here because BuildItem reads each option's members without a
        // check.
        _options.AddRange(list.Where(static o => o != null));
        RefreshShownValue();
    }

    public void AddOptions(List<string>? list)
    {
        if (list == null) return;
        // A null string still becomes an option, so later indices match the caller's list; it
        // shows as an empty text.
        _options.AddRange(list.Select(static t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite>? list)
    {
        if (list == null) return;
        _options.AddRange(list.Select(static s => new OptionData(s)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Written directly rather than through Set, so clearing raises no change event.
        _value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list over the root canvas, below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        // A second click or submit while the list is open does nothing.
        if (!IsActive() || !IsInteractable() || IsExpanded) return;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root == null || root.transform is not RectTransform rootRect)
        {
            PlatformLog.LogWarning($"[Dropdown] '{name}' is not under a canvas; the list cannot open");
            return;
        }
        // Removes what an earlier opening may have left, such as a list that was deactivated from
        // outside, for which IsExpanded is false although the objects still exist.
        DestroyList();
        _blocker = BuildBlocker(rootRect);
        _list = BuildList(rootRect);
    }

    /// <summary>Closes the list; the choice stays.</summary>
    public void Hide()
    {
        DestroyList();
        if (IsActive()) EvaluateAndTransitionToSelectionState();
    }

    protected override void OnDisable()
    {
        // The list and blocker hang under the root canvas, not under this object, so they wouldn't
        // disappear with it.
        DestroyList();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        DestroyList();
        base.OnDestroy();
    }

    private void Set(int input, bool sendCallback)
    {
        // With 3 options, an input of 7 becomes 2 and -1 becomes 0. The empty case is split off
        // because Math.Clamp throws when the maximum, here -1, is below the minimum.
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(input, 0, _options.Count - 1);
        // Setting the index already held ends here, with no caption refresh and no event.
        if (clamped == _value) return;
        _value = clamped;
        // The caption is updated before the listeners run, so they see the new text along with the
        // new index.
        RefreshShownValue();
        if (sendCallback) _onValueChanged.Invoke(_value);
    }

    private void DestroyList()
    {
        // Hidden at once so nothing hits them for the rest of the frame; gone at its end.
        foreach (var go in new[] { _list, _blocker })
        {
            if (!go.IsLive()) continue;
            go!.SetActive(false);
            Destroy(go);
        }
        _list = null;
        _blocker = null;
    }

    private void OnItemPicked(int index)
    {
        // Listeners of the change run while the list is still open. Hide follows even when the
        // index is unchanged, so picking the current row simply closes the list.
        Set(index, true);
        Hide();
    }

    private GameObject BuildBlocker(RectTransform root)
    {
        var rt = NewChild("Blocker", root);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        // One order below the list, so that the rows lie in front of the blocker and receive the
        // clicks within the list's area.
        OwnCanvas(rt.gameObject, ListSortingOrder - 1);
        // Fully transparent, but needed: the raycaster finds only graphics, so without an image a
        // tap outside the list would pass through.
        rt.gameObject.AddComponent<Image>().color = Color.clear;
        rt.gameObject.AddComponent<Button>().onClick.AddListener(Hide);
        return rt.gameObject;
    }

    private GameObject BuildList(RectTransform root)
    {
        // The dropdown's box in the root canvas's space.
        var corners = new Vector3[4];
        // Used in this order: 0 is bottom left, 1 top left and 3 bottom right. Measuring width and
        // height between converted corners takes any scale between the dropdown and the root into
        // account.
        rectTransform.GetWorldCorners(corners);
        var bottomLeft = ToLocal(root, corners[0]);
        var topLeft = ToLocal(root, corners[1]);
        var bottomRight = ToLocal(root, corners[3]);
        var width = Vector2.Distance(bottomLeft, bottomRight);
        var rowHeight = Vector2.Distance(bottomLeft, topLeft);
        // The negated test also catches NaN, which a plain "less than or equal" would let through;
        // a collapsed dropdown gets rows 30 high.
        if (!(rowHeight > 1f)) rowHeight = 30f;
        // At least one row high, so a dropdown without options opens an empty box rather than one
        // of no height.
        var height = Math.Min(Math.Max(_options.Count, 1), MaxVisibleRows) * rowHeight;

        var list = NewChild("Dropdown List", root);
        // Both anchors sit at the root's centre, so the position set below is an offset from
        // there; that is why the centre of the root's area is subtracted.
        list.anchorMin = list.anchorMax = new Vector2(0.5f, 0.5f);
        var rootArea = root.rect;
        // With the root's lower edge at -300, the dropdown's bottom at -200 and a height of 180,
        // the list would reach -380, so it opens upward: its bottom left corner goes to the
        // dropdown's top left.
        var below = bottomLeft.Y - height >= rootArea.yMin;
        list.pivot = below ? new Vector2(0f, 1f) : Vector2.Zero;
        list.sizeDelta = new Vector2(width, height);
        list.anchoredPosition = (below ? bottomLeft : topLeft) - rootArea.center;
        OwnCanvas(list.gameObject, ListSortingOrder);
        list.gameObject.AddComponent<Image>().color = Color.white;

        var viewport = NewChild("Viewport", list);
        Stretch(viewport);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = NewChild("Content", viewport);
        // Anchored along the viewport's top edge with its pivot there, so the content takes the
        // viewport's width and its height extends downward.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, _options.Count * rowHeight);
        content.anchoredPosition = Vector2.Zero;

        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.scrollSensitivity = rowHeight;

        for (var i = 0; i < _options.Count; i++) BuildItem(content, i, rowHeight);
        // Bring the chosen row into view.
        if (_options.Count > MaxVisibleRows) scroll.verticalNormalizedPosition = 1f - (float)_value / (_options.Count - 1);
        return list.gameObject;
    }

    private void BuildItem(RectTransform content, int index, float rowHeight)
    {
        var option = _options[index];
        var item = NewChild($"Item {index}: {option.text}", content);
        item.anchorMin = new Vector2(0f, 1f);
        item.anchorMax = Vector2.One;
        item.pivot = new Vector2(0.5f, 1f);
        item.sizeDelta = new Vector2(0f, rowHeight);
        // Rows are placed down from the content's top: at a height of 30, row 2 has its top edge
        // at -60.
        item.anchoredPosition = new Vector2(0f, -index * rowHeight);
        item.gameObject.AddComponent<Image>().color = Color.white;

        var check = NewChild("Item Checkmark", item);
        check.anchorMin = check.anchorMax = new Vector2(0f, 0.5f);
        check.pivot = new Vector2(0f, 0.5f);
        check.sizeDelta = new Vector2(CheckSize, CheckSize);
        check.anchoredPosition = new Vector2(Padding, 0f);
        var checkImage = check.gameObject.AddComponent<Image>();
        checkImage.color = new Color(0.2f, 0.2f, 0.2f, 1f);
        // The row's background image takes the pointer; the checkmark, picture and label are left
        // out of ray casts.
        checkImage.raycastTarget = false;

        // Running left edge of what comes next: 8 + 12 + 8 = 28 after the checkmark. In a row 30
        // high a picture is 26 wide and moves it on to 62, where the label starts.
        var left = Padding * 2f + CheckSize;
        if (option.image != null)
        {
            var picture = NewChild("Item Image", item);
            picture.anchorMin = picture.anchorMax = new Vector2(0f, 0.5f);
            picture.pivot = new Vector2(0f, 0.5f);
            var side = Math.Max(rowHeight - 4f, 1f);
            picture.sizeDelta = new Vector2(side, side);
            picture.anchoredPosition = new Vector2(left, 0f);
            var image = picture.gameObject.AddComponent<Image>();
            image.sprite = option.image;
            image.preserveAspect = true;
            image.raycastTarget = false;
            left += side + Padding;
        }

        var labelRect = NewChild("Item Label", item);
        Stretch(labelRect);
        // Must follow Stretch, which would reset these insets.
        labelRect.offsetMin = new Vector2(left, 0f);
        labelRect.offsetMax = new Vector2(-Padding, 0f);
        var label = TextGraphic.CreateLike(labelRect.gameObject, captionText);
        TextGraphic.SetText(label, option.text ?? string.Empty);
        label.raycastTarget = false;

        var toggle = item.gameObject.AddComponent<Toggle>();
        toggle.graphic = checkImage;
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        // Set without notifying, and before the listener is added, so marking the current row
        // doesn't count as a pick.
        toggle.SetIsOnWithoutNotify(index == _value);
        // The toggle's new state is ignored: clicking the chosen row switches it off, and that
        // still counts as picking it.
        toggle.onValueChanged.AddListener(_ => OnItemPicked(index));
    }

    private static RectTransform NewChild(string name, Transform parent)
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The raycaster has to come with the canvas, since a raycaster covers only graphics whose
    /// nearest canvas is its own. Without overrideSorting, ray cast results would carry the sorting
    /// order of a canvas further up.
    /// </summary>
    private static void OwnCanvas(GameObject go, int sortingOrder)
    {
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
    }

    private static Vector2 ToLocal(RectTransform root, Vector3 world)
    {
        var local = root.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }
}
