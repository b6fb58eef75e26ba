using Coaster.Engine;

namespace Coaster.Game.Menus;

/// <summary>
/// Lights a glow behind a card while the keyboard focus or the pointer is on it or on anything inside it (a locked
/// mode's buy button), so the choice about to be made stands out from across the room.
/// </summary>
public sealed class FocusGlow : Component
{
    public SceneObject?[] Cards = [];
    public SceneObject?[] Glows = [];

    public override void OnFrame()
    {
        var ui = World.Ui;
        var focus = ui.Focused?.Owner;
        var hover = ui.Hovered?.Owner;
        for (var i = 0; i < Cards.Length && i < Glows.Length; i++)
        {
            if (Cards[i] is not { } card || Glows[i] is not { } glow) continue;
            var lit = IsWithin(focus, card) || IsWithin(hover, card);
            if (glow.ActiveSelf != lit) glow.SetActive(lit);
        }
    }

    static bool IsWithin(SceneObject? o, SceneObject card)
    {
        for (var x = o; x is not null; x = x.Parent)
            if (x == card) return true;
        return false;
    }
}
