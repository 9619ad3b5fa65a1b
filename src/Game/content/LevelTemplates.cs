using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The level template "ObjectSum" of pool path "Tree": one child per marker of the level layout, each
/// carrying its <see cref="MapControl"/>, under a root with the <see cref="MapCreate"/> that collects
/// them. It is built from the layout the first time it is loaded: the layout registered under
/// <see cref="LayoutAsset"/> (the game's start puts the checked layout there), else the shipped file.
/// </summary>
public static class LevelTemplates
{
    public const string ObjectSumPath = "Prefab/Tree/ObjectSum";

    /// <summary>Where the start registers the checked layout the level is built from.</summary>
    public const string LayoutAsset = "Level/Layout";

    public static void Register(AssetStore assets)
    {
        assets.Register(ObjectSumPath, () => ObjectSum(LayoutFor(assets)));
        StationTemplates.Register(assets);
    }

    /// <summary>The layout to build: the registered one, else the shipped file (checked here, problems logged).</summary>
    private static LevelLayout? LayoutFor(AssetStore assets)
    {
        var given = assets.Load<LevelLayout>(LayoutAsset);
        if (given != null) return given;
        var r = LevelLayout.Load(LevelLayout.ShippedPath(assets.ContentRoot));
        if (r.Ok) return r.Layout;
        var log = World.Current.Log;
        log.Error(r.Report());
        return null;
    }

    /// <summary>The level template of <paramref name="layout"/> (no markers when there is none).</summary>
    public static SceneObject ObjectSum(LevelLayout? layout)
    {
        var root = new SceneObject("ObjectSum");
        var create = root.AddComponent<MapCreate>();
        if (layout == null) return root;
        create.gridCells = layout.GridCells;
        foreach (var m in layout.Markers)
        {
            var o = new SceneObject(m.Name);
            o.SetParent(root, false);
            o.LocalPosition = m.Position;
            var c = o.AddComponent<MapControl>();
            c.dotType = m.Kind;
            c.number = m.Number;
            c.roadDir = m.Dir;
            c.IsMainRoad = m.IsMainRoad;
            c.macName = m.MacName;
            c.wheelMat = m.WheelMat;
            c.IsTriggerRight = m.IsTriggerRight;
            c.LockCost = m.LockCost;
            c.SalePrice = m.SalePrice;
            foreach (var r in m.Next) { c.nextType.Add(r.Kind); c.nextNumber.Add(r.Number); }
            foreach (var r in m.NextMaxLv) { c.nextTypeMaxLv.Add(r.Kind); c.nextNumberMaxLv.Add(r.Number); }
            c.directNumber.AddRange(m.Direct);
            c.HaveDirectEnd = m.DirectEnd.HasValue;
            c.directEnd = m.DirectEnd ?? 0;
            c.SellMat.AddRange(m.SellMat);
            c.sourceLine = m.Line;
        }
        return root;
    }
}
