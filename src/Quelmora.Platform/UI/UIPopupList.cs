/*
 * Builds the drop-down from new objects at each opening and destroys them on closing, so changed
 * items or styling show only the next time it opens. OnClick toggles it; Open hangs a panel under
 * the UI root with a backdrop, a background and one row per item. Rows and backdrop carry small
 * behaviours that call Choose or Close through their List reference. Choose closes the list and
 * then sets Value, which updates the label and runs the change callbacks with Current set.
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI.Text;

namespace Quelmora.Platform.UI;

/// <summary>
/// A drop-down choice: a click on its object opens a list of <see cref="Items"/> below (or above) it, drawn over
/// everything; choosing one sets <see cref="Value"/> (which runs <see cref="Changed"/>) and closes the list; a click
/// outside closes it too. The object needs a collider.
/// </summary>
public sealed class UIPopupList : Behaviour
{
    /// <summary>
    /// Top object of the open list. It can be destroyed from elsewhere while this reference
    /// remains, so IsOpen tests for that as well as for null.
    /// </summary>
    private GameObject? open;

    public List<string> Items = [];
    public UIAtlas? Atlas;
    public UIFont? Font;
    public int FontSize = 18;
    public string BackgroundSprite = "popup_bg";
    public string HighlightSprite = "select";
    public Color TextColor = UITheme.Text;

    /// <summary>Opens above the object instead of below.</summary>
    public bool OpenUpwards;

    /// <summary>Row height in UI units.</summary>
    public float ItemHeight = 40;

    /// <summary>Label that shows the current value, updated on change.</summary>
    public UILabel? ValueLabel;

    public UICallbackList Changed = new();

    private string? value;

    /// <summary>The list whose change list is running, if any.</summary>
    public static UIPopupList? Current { get; private set; }

    public bool IsOpen => open is { IsDestroyed: false };

    public string? Value
    {
        get => value;
        set
        {
            // An equal value, compared case-sensitively, ends here, so picking the current row
            // again runs no callbacks.
            if (string.Equals(this.value, value, StringComparison.Ordinal))
                return;
            // Stored before the callbacks run, so they read the new value and a callback that sets
            // the same value again doesn't recurse.
            this.value = value;
            if (ValueLabel is not null)
                ValueLabel.Text = value ?? string.Empty;
            UIPopupList? previous = Current;
            Current = this;
            try
            {
                Changed.Execute(Log);
            }
            finally
            {
                Current = previous;
            }
        }
    }

    public void AddItem(string item) => Items.Add(item);

    /// <summary>
    /// Leaves Value and the rows of a list already open as they are.
    /// </summary>
    public void Clear() => Items.Clear();

    public void OnClick()
    {
        if (IsOpen)
            Close();
        else
            Open();
    }

    public void Open()
    {
        if (IsOpen || Items.Count == 0)
            return;
        // The nearest root above the object wins, then the first root; with neither, nothing
        // opens.
        UIRoot? root = GameObject.GetComponentInParent<UIRoot>() ?? UIRoot.First;
        if (root is null)
            return;
        UIWidget? own = GetComponent<UIWidget>();
        // Without a widget to measure, a 200 × 40 rectangle around the origin takes its place.
        Vector4 rect = own is null ? new Vector4(-100, -20, 100, 20) : UIRoot.RootRectOf(own);
        float width = Math.Max(120, rect.Z - rect.X);
        // The extra 12 units leave 6 above the first row and 6 below the last: three rows of 40
        // give 132.
        float height = (Items.Count * ItemHeight) + 12;

        open = new GameObject("Drop-down List");
        open.Transform.SetParent(root.Transform);
        UIPanel panel = open.AddComponent<UIPanel>();
        panel.Depth = 1000;
        panel.Size = new Vector2(root.Width, root.Height);

        // A full-window catcher under the list closes it on a click outside.
        var catcher = new GameObject("Outside");
        catcher.Transform.SetParent(open.Transform);
        UIWidget cw = catcher.AddComponent<UIWidget>();
        // Depths rise from the backdrop (0) through background (1) and row (2) to label (3), which
        // sets the drawing order inside the panel.
        cw.Depth = 0;
        cw.SetAnchor(root.Transform);
        catcher.AddComponent<UIBoxCollider>();
        catcher.AddComponent<UIPopupListCloser>().List = this;

        var bg = new GameObject("Background");
        bg.Transform.SetParent(open.Transform);
        UISprite bgs = bg.AddComponent<UISprite>();
        bgs.Atlas = Atlas;
        bgs.SpriteName = BackgroundSprite;
        bgs.Type = SpriteType.Sliced;
        bgs.Depth = 1;
        bgs.Pivot = new Vector2(0, 1);
        bgs.Size = new Vector2(width, height);
        // With the pivot at the top left, this is the list's upper edge. Opening upwards adds the
        // height so that the lower edge ends 4 units above the object.
        float top = OpenUpwards ? rect.W + height + 4 : rect.Y - 4;
        bg.Transform.LocalPosition = new Vector3(rect.X, top, 0);
        for (int i = 0; i < Items.Count; i++)
        {
            var item = new GameObject(Items[i]);
            item.Transform.SetParent(bg.Transform);
            // Row centres, measured from the background's top-left corner: with rows of 40 the
            // first is at -26, the second at -66.
            item.Transform.LocalPosition = new Vector3(width * 0.5f, -6 - (ItemHeight * (i + 0.5f)), 0);
            UISprite hl = item.AddComponent<UISprite>();
            hl.Atlas = Atlas;
            hl.Type = SpriteType.Sliced;
            // Other rows keep a sprite without a name, which OnHover fills in later.
            hl.SpriteName = string.Equals(Items[i], value, StringComparison.Ordinal) ? HighlightSprite : null;
            hl.Depth = 2;
            hl.Size = new Vector2(width - 12, ItemHeight - 2);
            item.AddComponent<UIBoxCollider>();
            UIPopupListItem forwarder = item.AddComponent<UIPopupListItem>();
            forwarder.List = this;
            forwarder.Item = Items[i];
            var labelGo = new GameObject("Label");
            labelGo.Transform.SetParent(item.Transform);
            UILabel label = labelGo.AddComponent<UILabel>();
            label.Font = Font;
            label.FontSize = FontSize;
            label.Text = Items[i];
            label.Color = TextColor;
            label.Alignment = TextAlignment.Left;
            label.Depth = 3;
            label.Size = new Vector2(width - 36, ItemHeight - 4);
        }
    }

    public void Close()
    {
        if (open is not null && !open.IsDestroyed)
            GameObject.Destroy(open);
        // Cleared at once, so Open can build a new list straight after this call.
        open = null;
    }

    internal void Choose(string item)
    {
        // Closing comes first so that change callbacks find the list closed, and one that reopens
        // it keeps its new list.
        Close();
        Value = item;
    }

    /// <summary>
    /// The list hangs under the root, not under this object, so it has to be removed explicitly.
    /// </summary>
    public override void OnDisable() => Close();
}

/// <summary>One row of an open pop-up list.</summary>
public sealed class UIPopupListItem : Behaviour
{
    public UIPopupList? List;
    public string Item = string.Empty;

    public void OnHover(bool isOver)
    {
        // When the pointer leaves, the row gets back the look Open gave it, judged by the value at
        // that moment.
        if (GetComponent<UISprite>() is { } s && List is not null)
            s.SpriteName = isOver ? "Select_line" : string.Equals(List.Value, Item, StringComparison.Ordinal) ? List.HighlightSprite : null;
    }

    public void OnClick() => List?.Choose(Item);
}

/// <summary>The backdrop of an open pop-up list: a click closes it.</summary>
public sealed class UIPopupListCloser : Behaviour
{
    public UIPopupList? List;

    public void OnClick() => List?.Close();
}
