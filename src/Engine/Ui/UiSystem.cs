namespace Coaster.Engine.Ui;

/// <summary>Placeholder until the UI model lands.</summary>
public sealed class UiSystem
{
    readonly World world;
    internal UiSystem(World world) => this.world = world;
    internal void ProcessPointer() { }
    public World World => world;
}
