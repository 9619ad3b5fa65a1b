using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>One price entry of a shop's board: the picture of a goods kind and the price of one box.</summary>
public sealed class ShopModel
{
    /// <summary>Position of the entry on the board.</summary>
    public int bh;

    /// <summary>The goods kind shown.</summary>
    public int nowlx;

    /// <summary>The entry's scene object ("ShopOnce" of pool path "UI"), or null when the pool had none.</summary>
    public SceneObject? ThisObj;

    /// <summary>The pictures under the entry's "Model", one per goods kind.</summary>
    public readonly List<SceneObject> Model = new();

    public UiText? txtCost;

    public ShopModel(int entry, SceneObject? ListF, int lx)
    {
        this.bh = entry;
        nowlx = lx;
        ThisObj = ObjectPool.Instance.Get("UI", "ShopOnce", ListF, false);
        if (ThisObj == null) return;
        ThisObj.LocalScale = Vector3.One;
        ThisObj.LocalRotation = Quaternion.Identity;
        var models = ThisObj.Find("Model");
        // The entries of one board read as one board: stacked in rows over it, moved apart from other labels together.
        if (models?.GetComponent<UiCanvas>() is { } canvas) canvas.LabelGroup = ListF;
        if (models != null)
            for (int i = 0; i < models.ChildCount; i++)
            {
                var c = models.GetChild(i);
                Model.Add(c);
                c.SetActive(false);
            }
        if ((uint)lx < (uint)Model.Count)
        {
            Model[lx].SetActive(true);
            txtCost = Model[lx].Find("Text (TMP)")?.GetComponent<UiText>();
        }
        SetView();
    }

    public void SetView()
    {
        txtCost?.SetNumber(CurrencyMgr.Instance.GetPrice(nowlx));
        if (txtCost != null) PriceTag.Fit(txtCost, (uint)nowlx < (uint)Model.Count ? Model[nowlx].Find("Coin")?.GetComponent<UiRect>() : null);
    }

    public void ClearThis()
    {
        if (ThisObj != null) ObjectPool.Instance.Recycle(ThisObj, false);
        ThisObj = null;
    }
}
