using System.Numerics;

namespace Coaster.Engine.Ui;

/// <summary>
/// Lays its entries out in equal cells, <see cref="Columns"/> across in reading order, the block centred across
/// its rect and starting at its top. Entries are its children named Item0, Item1, ... in the order added, so that
/// scripts and tests can reach each one by path ("Canvas/Levels/Content/Item3"). <see cref="Clear"/> takes them
/// out at once (renamed and hidden, destroyed at the frame's end), so new entries get the names again.
/// </summary>
public sealed class ItemGrid : Component
{
    readonly List<SceneObject> items = new();
    int columns = 1;

    public int Columns
    {
        get => columns;
        set { columns = Math.Max(1, value); Arrange(); }
    }

    public Vector2 CellSize { get; set; } = new(200, 80);
    public Vector2 Spacing { get; set; } = new(16, 16);

    /// <summary>Sets the grid's own height to its content's (the content of a scrolling list).</summary>
    public bool FitsContent { get; set; }

    public int Count => items.Count;
    public IReadOnlyList<SceneObject> Items => items;
    public SceneObject Item(int index) => items[index];

    /// <summary>Height of all the rows with the spacing between them.</summary>
    public float ContentHeight
    {
        get
        {
            var rows = (items.Count + columns - 1) / columns;
            return rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y;
        }
    }

    /// <summary>A new empty entry in the next cell, to build an item's parts in.</summary>
    public SceneObject AddItem()
    {
        var o = Owner.CreateGroup(NextName, default);
        items.Add(o);
        Place(items.Count - 1);
        FitContent();
        return o;
    }

    /// <summary>A new entry that is itself a kit button filling its cell.</summary>
    public Button AddButton(string caption, Color? face = null, float textSize = 30f, params Action[] onClick)
    {
        var button = Owner.CreateButton(NextName, default, caption, face, textSize, onClick);
        items.Add(button.Owner);
        Place(items.Count - 1);
        FitContent();
        return button;
    }

    public void Clear()
    {
        foreach (var item in items)
        {
            item.Name = "Removed " + item.Name;
            item.SetActive(false);
            World.Destroy(item);
        }
        items.Clear();
        FitContent();
    }

    /// <summary>Puts every entry back in its cell, after a change of columns or cell size.</summary>
    public void Arrange()
    {
        for (var i = 0; i < items.Count; i++) Place(i);
        FitContent();
    }

    string NextName => "Item" + items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    void Place(int i)
    {
        if (items[i].GetComponent<UiRect>() is not { } rect) return;
        var used = Math.Min(columns, items.Count);
        var (row, col) = Math.DivRem(i, columns);
        var step = CellSize + Spacing;
        var x = (col - (used - 1) / 2f) * step.X;
        rect.Layout = new RectLayout(new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new Vector2(x, row * step.Y), CellSize);
        // A row that fills up moves the earlier entries of the first row over: the block stays centred.
        if (i == items.Count - 1 && items.Count <= columns && i > 0)
            for (var k = 0; k < i; k++) Place(k);
    }

    void FitContent()
    {
        if (!FitsContent || Owner.GetComponent<UiRect>() is not { } own) return;
        own.Size = own.Size with { Y = ContentHeight };
    }
}
