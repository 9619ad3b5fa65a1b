using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// The small frame-rate panel in the view's bottom-left corner (F3), where the game shows nothing (the
/// counters and offers sit along the top and the right): frames per second and the mean
/// frame time over the last half second, the draw calls and the UI items. The text is written into a
/// reused buffer, so showing it allocates nothing.
/// </summary>
internal sealed class FrameOverlay
{
    private const double Period = 0.5;
    private readonly char[] _line1 = new char[48];
    private readonly char[] _line2 = new char[48];
    private int _len1, _len2;
    private double _since = -1;
    private int _frames;

    public bool Visible { get; set; }

    /// <summary>Counts a frame; every half second the figures are written anew.</summary>
    public void Tick(double now, int drawCalls, int renderers, int uiItems)
    {
        _frames++;
        if (_since < 0) _since = now;
        double span = now - _since;
        if (span < Period && _len1 > 0) return;
        double fps = span > 0 ? _frames / span : 0;
        double ms = _frames > 0 && span > 0 ? span * 1000.0 / _frames : 0;
        _frames = 0;
        _since = now;

        var w = new Writer(_line1);
        w.Number(fps, 1); w.Text(" FPS   "); w.Number(ms, 1); w.Text(" ms");
        _len1 = w.Length;
        w = new Writer(_line2);
        w.Number(drawCalls, 0); w.Text(" draws  "); w.Number(renderers, 0); w.Text(" meshes  "); w.Number(uiItems, 0); w.Text(" ui");
        _len2 = w.Length;
    }

    public void Draw(TextRenderer text, int viewWidth, int viewHeight)
    {
        if (!Visible || _len1 == 0) return;
        var panel = Panel(viewWidth, viewHeight);
        float size = panel.Height / 2.6f;
        Raylib.DrawRectangleRec(panel, new RlColor(0, 0, 0, 160));
        var c = new RlColor(200, 255, 200, 255);
        text.Draw(_line1.AsSpan(0, _len1), new Rectangle(panel.X + size * 0.4f, panel.Y + size * 0.2f, panel.Width, size), size, UiTextAlignment.UpperLeft, c);
        text.Draw(_line2.AsSpan(0, _len2), new Rectangle(panel.X + size * 0.4f, panel.Y + size * 1.35f, panel.Width, size), size * 0.8f, UiTextAlignment.UpperLeft, c);
    }

    /// <summary>Where the panel is drawn in a view of that size (pixels, origin top-left).</summary>
    public static Rectangle Panel(int viewWidth, int viewHeight)
    {
        float size = Math.Clamp(viewWidth / 28f, 12f, 30f);
        float h = size * 2.6f;
        return new Rectangle(6, viewHeight - h - 6, size * 13f, h);
    }

    private ref struct Writer
    {
        private readonly Span<char> _buf;
        public int Length;

        public Writer(Span<char> buf) { _buf = buf; Length = 0; }

        public void Text(ReadOnlySpan<char> s)
        {
            int n = Math.Min(s.Length, _buf.Length - Length);
            s[..n].CopyTo(_buf[Length..]);
            Length += n;
        }

        public void Number(double v, int decimals)
        {
            var format = decimals == 0 ? "0" : "0.0";
            if (v.TryFormat(_buf[Length..], out int written, format, System.Globalization.CultureInfo.InvariantCulture)) Length += written;
        }
    }
}
