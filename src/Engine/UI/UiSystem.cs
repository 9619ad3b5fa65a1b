namespace TimberYard.Engine;

/// <summary>The UI of a world: canvases, pointer input routing.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    internal UiSystem(World world) { _world = world; }

    internal void DeliverInput() { }
}
