using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>What the collection points, machines and arms share: the price table and the child look-ups.</summary>
internal static class StationPattern
{
    /// <summary>Number of upgrade levels; only entries 0 to 4 of the price table are ever paid.</summary>
    public const int LvMax = 5;

    /// <summary>The upgrade prices from the unlock price P: entry i is P × (1 + 0.2 × i), truncated.</summary>
    public static int[] MoneyMax(int p)
    {
        var t = new int[LvMax + 1];
        for (int i = 0; i <= LvMax; i++) t[i] = (int)(p * (1f + 0.2f * i));
        return t;
    }

    /// <summary>The descendant at <paramref name="path"/>, logging an error naming the station when it is missing.</summary>
    public static SceneObject? Child(Component station, string path)
    {
        var o = station.Owner.Find(path);
        if (o == null) World.Current.Log.Error($"{station.GetType().Name} on {station.Owner.Name}: no child {path}");
        return o;
    }

    public static T? Child<T>(Component station, string path) where T : class
    {
        var o = Child(station, path);
        if (o == null) return null;
        var c = o.GetComponent<T>();
        if (c == null) World.Current.Log.Error($"{station.GetType().Name} on {station.Owner.Name}: {path} has no {typeof(T).Name}");
        return c;
    }

    /// <summary>Gives the object the world rotation of these Euler angles.</summary>
    public static void TurnWorld(SceneObject? o, float x, float y, float z)
    {
        if (o != null) o.EulerAngles = new Vector3(x, y, z);
    }

    public static void Show(SceneObject? o, bool on) => o?.SetActive(on);

    /// <summary>The text at <paramref name="path"/> of the station, when the template has it.</summary>
    public static void SetText(Component station, string path, string text)
    {
        var t = station.Owner.Find(path)?.GetComponent<UiText>();
        if (t != null) t.Text = text;
    }

    public static void SetText(Component station, string path, int value)
        => SetText(station, path, NumberText.Of(value));

    /// <summary>
    /// Writes the upgrade panel at once: the upgrade price, the level text "Lv" + level + 1 and the effect
    /// text (<paramref name="caption"/> and <paramref name="factor"/> as a percentage); with
    /// <paramref name="pads"/> also both pads' price texts, with their fills at 0.
    /// </summary>
    public static void EndUpgradeUI(Component station, int nowmoney, int level, string caption, float factor, bool pads)
    {
        SetText(station, "UISum/upgrade/Image (1)/Text (TMP)", nowmoney);
        SetText(station, "UISum/upgrade/Image/Text (TMP) (2)", "Lv" + NumberText.Of(level + 1));
        SetText(station, "UISum/upgrade/Image/Text (TMP) (3)", caption + Percent(factor) + "%");
        if (!pads) return;
        SetText(station, "UnLock/Q/Canvas/Text (TMP) (1)", nowmoney);
        SetText(station, "UnLock/Q (1)/Canvas/Text (TMP) (1)", nowmoney);
        SetFill(station, "UnLock/Q/Canvas/upgrade", 0);
        SetFill(station, "UnLock/Q (1)/Canvas/upgrade", 0);
    }

    public static void SetFill(Component station, string path, float amount)
    {
        var i = station.Owner.Find(path)?.GetComponent<UiImage>();
        if (i != null) i.FillAmount = amount;
    }

    /// <summary>A factor as a whole percentage (1.1 gives "110").</summary>
    public static string Percent(float factor) => ((int)MathF.Round(factor * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The conveyor cell of a point of the station.</summary>
    public static int[] CellOf(SceneObject? point, Component station)
        => CameraMgr.Instance.Pos2Bh(point?.Position ?? station.Owner.Position);

    /// <summary>The look of a station: built, locked (for sale) or hidden (the whole station inactive).</summary>
    public static void ApplyLook(Component station, ObjLook look, SceneObject? locked, SceneObject? built, SceneObject? pricePanel)
    {
        switch (look)
        {
            case ObjLook.Have:
                Show(built, true);
                Show(locked, false);
                Show(pricePanel, false);
                station.Owner.SetActive(true);
                break;
            case ObjLook.Landmark:
                Show(locked, true);
                Show(pricePanel, true);
                Show(built, false);
                station.Owner.SetActive(true);
                break;
            case ObjLook.None:
                Show(locked, false);
                Show(built, false);
                Show(pricePanel, false);
                station.Owner.SetActive(false);
                break;
        }
    }

    /// <summary>The pieces of a locked model that grow while it is paid: the children of "Lock/Model" without "tm" in their name.</summary>
    public static void SortModel(SceneObject? model, List<SceneObject> pieces, List<SceneObject> tm)
    {
        pieces.Clear();
        tm.Clear();
        if (model == null) return;
        for (int i = 0; i < model.ChildCount; i++)
        {
            var c = model.GetChild(i);
            if (c.Name.Contains("tm", StringComparison.Ordinal)) tm.Add(c);
            else pieces.Add(c);
        }
    }

    public static void AllModel(List<SceneObject> pieces, bool on)
    {
        for (int i = 0; i < pieces.Count; i++) pieces[i].SetActive(on);
    }
}
