/*
 * Pins down how a label bound to a save key keeps up with the store, and when the store raises
 * Changed. The label tests write through world.Saves and read label.Text straight after, with no
 * step in between. The store is also driven alone, with one listener that records keys and one
 * that throws.
 */
using Coaster.Engine.Ui;

namespace Coaster.Engine.Tests;

public class SavedNumberLabelTests
{
    [Fact]
    public void A_saved_number_label_follows_its_key_wherever_it_is_changed()
    {
        var world = new World();
        // Saved before the label is built, so the first "120" proves the label reads its key on
        // creation.
        world.Saves.SetInt("Amount", 120);
        SavedNumberLabel coins = null!;
        world.Build(w => coins = w.CreateCanvas().Owner.CreateSavedNumber("Coins", UiRect.Stretch(), "Amount"));
        var label = coins.Owner.GetComponent<TextLabel>()!;
        Assert.Equal("120", label.Text);

        world.Saves.SetInt("Amount", 150);               // no frame needed: it refreshes on the change itself
        Assert.Equal("150", label.Text);
        world.Saves.SetInt("Other", 9);
        Assert.Equal("150", label.Text);
        world.Saves.DeleteKey("Amount");
        Assert.Equal("0", label.Text);

        // Hidden, it stops listening; shown again, it catches up.
        coins.Owner.SetActive(false);
        world.Saves.SetInt("Amount", 500);
        Assert.Equal("0", label.Text);
        coins.Owner.SetActive(true);
        Assert.Equal("500", label.Text);
        world.Saves.DeleteAll();
        Assert.Equal("0", label.Text);
    }

    [Fact]
    public void The_save_store_tells_of_changes_only_and_survives_a_listener_that_throws()
    {
        var world = new World();
        var heard = new List<string>();
        world.Saves.Changed += heard.Add;
        world.Saves.Changed += _ => throw new InvalidOperationException("boom");
        world.Saves.SetInt("A", 1);
        world.Saves.SetInt("A", 1);
        world.Saves.SetString("B", "x");
        world.Saves.DeleteKey("missing");
        // Four calls give two entries: writing 1 over 1 and deleting an absent key are not
        // changes.
        Assert.Equal(new[] { "A", "B" }, heard);
        Assert.Equal(1, world.Saves.GetInt("A"));
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("change listener"));
    }
}
