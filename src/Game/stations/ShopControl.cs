using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A shop: buys the boxes of the goods kinds it takes. This part covers what the level needs: the
/// shop's number, its goods, its sale zone and its price board, set up and turned; selling comes with
/// the stations' own behaviour.
/// </summary>
public sealed class ShopControl : Component
{
    /// <summary>Height of the entries on the board.</summary>
    public const float yOffset = -0.55f;

    public int bh;

    /// <summary>The goods kinds this shop takes, in board order; set by the level builder before <see cref="OnStart"/>.</summary>
    public List<WheelMat> MaterialMat = new();

    [NonCopied] public TriggerProxy? triggerProxy;

    /// <summary>"Square": the sale zone and the guide arrow's anchor.</summary>
    [NonCopied] public SceneObject? ArrowPos;

    /// <summary>"List": the price board.</summary>
    [NonCopied] public SceneObject? ListF;

    /// <summary>"List/Sum": the parent of the price entries.</summary>
    [NonCopied] public SceneObject? SumF;

    /// <summary>"List/Shop_background", stretched to the number of entries.</summary>
    [NonCopied] public SceneObject? BackGround;

    [NonCopied] public bool IsArrow;

    public void OnStart(int bh)
    {
        this.bh = bh;
        ArrowPos = StationPattern.Child(this, "Square");
        triggerProxy = StationPattern.Child<TriggerProxy>(this, "Square");
        SumF = StationPattern.Child(this, "List/Sum");
        ListF = StationPattern.Child(this, "List");
        if (ListF != null)
        {
            ListF.EulerAngles = new Vector3(-40, 0, 0);
            ListF.LocalScale = new Vector3(0.5f);
        }
        BackGround = StationPattern.Child(this, "List/Shop_background");
    }
}
