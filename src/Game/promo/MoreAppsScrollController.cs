using System.Globalization;
using System.Numerics;
using Coaster.Engine;
using Coaster.Engine.Rendering;
using Coaster.Engine.Ui;

namespace Coaster.Game.Promo;

/// <summary>The parts of one entry of the more-apps page.</summary>
public sealed class ItemView : Component
{
    public UiImage? icon;
    public TextLabel? appName;
    public Button? btn;
}

/// <summary>
/// The list of the more-apps page: entries made from a template under <see cref="_fitter"/>, one below the
/// other, named Item0, Item1, ... so that scripts reach each one; the fitter's height follows the entries,
/// so the scroll view around it scrolls as far as the list goes.
/// </summary>
public sealed class MoreAppsScrollController : Component
{
    /// <summary>Builds one entry under the given parent with the given name (the page's template).</summary>
    public Func<SceneObject, string, ItemView>? _itemPrefab;

    public SceneObject? _fitter;
    public int _itemCount;

    /// <summary>Height of an entry and the gap under it, in reference pixels.</summary>
    public float ItemHeight { get; set; } = 120f;
    public float Spacing { get; set; } = 14f;

    public int ItemCount => _itemCount;

    public void AddItem(MoreAppsHandler.ItemContainer item)
    {
        if (_itemPrefab is null || _fitter is null) return;
        var view = _itemPrefab(_fitter, "Item" + _itemCount.ToString(CultureInfo.InvariantCulture));
        if (view.btn is not null && item.btnAction is not null) view.btn.Clicked.AddListener(item.btnAction);
        if (view.appName is not null) view.appName.Text = item.appName ?? "";
        if (view.icon is not null)
        {
            view.icon.Sprite = item.sprite;
            view.icon.Enabled = item.sprite is not null; // an entry without a picture shows its empty tile, not a white square
        }
        var o = view.Owner;
        o.LocalScale = Vector3.One;
        if (o.GetComponent<UiRect>() is { } rect)
            rect.Layout = new RectLayout(new(0, 0), new(1, 0), new(0.5f, 0), new Vector2(0, _itemCount * (ItemHeight + Spacing)), new Vector2(0, ItemHeight));
        _itemCount++;
        FitHeight();
    }

    /// <summary>
    /// Takes every entry there is now off the page. They are renamed and hidden at once and destroyed at the
    /// frame's end, so entries added later in the same frame keep their names and stay.
    /// </summary>
    public void ClearList()
    {
        _itemCount = 0;
        if (_fitter is null) return;
        foreach (var child in _fitter.Children.ToArray())
        {
            child.Name = "Removed " + child.Name;
            child.SetActive(false);
            World.Destroy(child);
        }
        FitHeight();
    }

    void FitHeight()
    {
        if (_fitter?.GetComponent<UiRect>() is not { } rect) return;
        rect.Size = rect.Size with { Y = _itemCount == 0 ? 0f : _itemCount * (ItemHeight + Spacing) - Spacing };
    }
}
