using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// "While you were away": opened after loading when a time away was played and something happened in it.
/// It says how long the game was away (and that the cap was reached), how many logs the workers cut, what
/// the lines made, and which boxes wait at which line end with their worth at today's prices. One button
/// closes it.
/// </summary>
public sealed class AwayWindow : BaseWindowWrapper<AwayWindow>
{
    public const string Root = "SafeBg/";

    /// <summary>Line ends listed one by one; the rest are summed in the last row.</summary>
    public const int EndRows = 5;

    [NonCopied] public UiText? txtTime, txtCut, txtMade, txtTotal;
    [NonCopied] public readonly UiText?[] txtEnds = new UiText?[EndRows];
    [NonCopied] public readonly UiImage?[] imgEnds = new UiImage?[EndRows];
    [NonCopied] public readonly SceneObject?[] rowEnds = new SceneObject?[EndRows];
    [NonCopied] public UiButton? btnClose;
    [NonCopied] private Action? _close;

    /// <summary>The time away on show.</summary>
    [NonCopied] public AwayResult? Shown;

    /// <summary>Opens the window with <paramref name="away"/>.</summary>
    public static void Show(AwayResult away)
    {
        var w = Instance;
        if (w == null) return;
        w.Shown = away;
        WindowMgr.Instance.OpenWindow<AwayWindow>();
    }

    protected override void InitCtrl()
    {
        var o = Owner;
        txtTime = Util.GetChildControl<UiText>(o, Root + "Time");
        txtCut = Util.GetChildControl<UiText>(o, Root + "Cut");
        txtMade = Util.GetChildControl<UiText>(o, Root + "Made");
        txtTotal = Util.GetChildControl<UiText>(o, Root + "Total");
        for (int i = 0; i < EndRows; i++)
        {
            rowEnds[i] = Util.GetChildControl<SceneObject>(o, Root + "Ends/Row" + i.ToString(CultureInfo.InvariantCulture));
            txtEnds[i] = Util.GetChildControl<UiText>(o, Root + "Ends/Row" + i.ToString(CultureInfo.InvariantCulture) + "/Text");
            imgEnds[i] = Util.GetChildControl<UiImage>(o, Root + "Ends/Row" + i.ToString(CultureInfo.InvariantCulture) + "/Icon");
        }
        btnClose = Util.GetChildControl<UiButton>(o, Root + "Close");
    }

    protected override void OnPreOpen() => ReSetView();

    protected override void InitMsg()
    {
        _close ??= CloseWindow;
        btnClose?.AddListener(_close);
    }

    protected override void ClearMsg()
    {
        if (_close != null) btnClose?.RemoveListener(_close);
    }

    /// <summary>Writes the texts of <see cref="Shown"/>.</summary>
    public void ReSetView()
    {
        var a = Shown;
        if (a == null) return;
        foreach (var (t, s) in Texts(a))
        {
            var target = t switch { "Time" => txtTime, "Cut" => txtCut, "Made" => txtMade, _ => txtTotal };
            if (target != null) target.Text = s;
        }
        var rows = EndTexts(a);
        for (int i = 0; i < EndRows; i++)
        {
            bool show = i < rows.Count;
            rowEnds[i]?.SetActive(show);
            if (!show) continue;
            if (txtEnds[i] != null) txtEnds[i]!.Text = rows[i].Text;
            if (imgEnds[i] != null) imgEnds[i]!.Sprite = rows[i].Kind is { } k ? Sprites.Get("goods" + (int)k) : Sprites.Get("money");
        }
    }

    /// <summary>The window's texts for a time away: "Time", "Cut", "Made" and "Total", in that order.</summary>
    public static List<(string Name, string Text)> Texts(AwayResult a)
    {
        var inv = CultureInfo.InvariantCulture;
        string time = a.CapReached
            ? $"Away {TimeAway.Duration(a.Away)}: the yard worked the first {a.CapHours.ToString(inv)} h (the most it works alone)."
            : $"Away {TimeAway.Duration(a.Away)}: the yard worked all that time.";
        string cut = a.LogsCut > 0 ? $"Your workers cut {Count(a.LogsCut)} logs." : "Your workers cut no logs.";
        // A product and its painted kind are counted together; how many were painted is said once.
        var made = new List<string>();
        int painted = 0;
        for (int k = 0; k < a.Made.Length; k++)
        {
            var kind = (WheelMat)k;
            bool isPainted = kind >= WheelMat.Zhouzi && (k - (int)WheelMat.Zhouzi) % 2 == 1;
            if (isPainted) { painted += a.Made[k]; continue; }
            int n = a.Made[k] + (kind >= WheelMat.Zhouzi && k + 1 < a.Made.Length ? a.Made[k + 1] : 0);
            if (n > 0) made.Add(Count(n) + " " + TimeAway.Plural(kind));
        }
        string madeText = made.Count == 0 ? "The lines made nothing."
            : "The lines made " + Join(made) + (painted > 0 ? $" ({Count(painted)} of them painted)." : ".");
        string total = a.BoxesWaiting == 0
            ? "No boxes wait at the line ends."
            : $"{Count(a.BoxesWaiting)} boxes wait at the line ends, worth {Count(a.WorthWaiting)} gold at today's prices.";
        return new() { ("Time", time), ("Cut", cut), ("Made", madeText), ("Total", total) };
    }

    /// <summary>One row per line end with boxes ("40 tables at line end 12: 600 gold"); past the rows, one for the rest.</summary>
    public static List<(WheelMat? Kind, string Text)> EndTexts(AwayResult a)
    {
        var rows = new List<(WheelMat?, string)>();
        var ends = a.Ends;
        int listed = ends.Count <= EndRows ? ends.Count : EndRows - 1;
        for (int i = 0; i < listed; i++)
        {
            var e = ends[i];
            rows.Add((e.Kind, $"{Count(e.Boxes)} {TimeAway.Plural(e.Kind)}, {e.Where}: {Count(e.Worth)} gold"));
        }
        if (listed < ends.Count)
        {
            int boxes = 0;
            long worth = 0;
            for (int i = listed; i < ends.Count; i++) { boxes += ends[i].Boxes; worth += ends[i].Worth; }
            rows.Add((null, $"{Count(boxes)} more boxes, {(ends.Count - listed).ToString(CultureInfo.InvariantCulture)} more ends: {Count(worth)} gold"));
        }
        return rows;
    }

    private static string Count(long n) => n.ToString("#,0", CultureInfo.InvariantCulture);

    private static string Join(List<string> parts)
    {
        if (parts.Count == 1) return parts[0];
        return string.Join(", ", parts.GetRange(0, parts.Count - 1)) + " and " + parts[^1];
    }
}
