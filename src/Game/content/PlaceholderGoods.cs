/*
 * Builds one simple shape under a new node named after the goods kind; its materials come from
 * Palette, so Palette.Register must have run first or Get throws.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Stand-in goods models for the conveyor's templates: a log, a board, and a coloured block per product.</summary>
public static class PlaceholderGoods
{
    public static SceneObject Build(SceneObject parent, WheelMat kind)
    {
        var o = ModelKit.Node(parent, kind.ToString());
        switch (kind)
        {
            case WheelMat.Mt:
                // Turned 90 degrees about Z, the 1.2 length lies along X; raising it by its 0.25
                // radius rests it on the node's origin plane.
                ModelKit.Cylinder(o, "Log", Palette.Get("Bark"), new Vector3(0, 0.25f, 0), 0.25f, 1.2f, new Vector3(0, 0, 90));
                break;
            case WheelMat.Muban:
                ModelKit.Box(o, "Board", Palette.Get("WoodLight"), new Vector3(0, 0.08f, 0), new Vector3(1.2f, 0.12f, 0.5f));
                break;
            default:
                // The lowest bit of the enum value picks the colour, odd blue and even wood, so
                // renumbering WheelMat recolours blocks.
                bool painted = ((int)kind & 1) == 1;
                ModelKit.Box(o, "Block", Palette.Get(painted ? "Blue" : "Wood"), new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.6f, 0.6f));
                break;
        }
        return o;
    }
}
