using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// Real X input (xdotool) into the probe's window: the mouse and the direction keys must reach the UI as
/// touches in view pixels with the origin at the bottom-left of the view.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowInputTests
{
    /// <summary>How long to wait for the probe to report an event before calling it missing.</summary>
    private static readonly TimeSpan EventWait = TimeSpan.FromSeconds(20);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;

    public WindowInputTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
    }

    /// <summary>Runs xdotool on the test display and returns its first output line.</summary>
    private string Xdo(params string[] args) => _display.Display.Xdotool(args).FirstOrDefault() ?? "";

    private (ChildProcess probe, string window) StartProbe(string title)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        var probe = ChildProcess.StartDll(_display.Display, ProbeReport.Dll, "--title", title, "--frames", "100000");
        Assert.True(probe.WaitForLine("READY") != null, "The probe did not start.\n" + probe.Transcript);
        string window = Xdo("search", "--sync", "--name", title);
        Xdo("windowfocus", window);
        return (probe, window);
    }

    private static void AssertPointer(ChildProcess probe, string kind, int id, float x, float y)
    {
        var line = probe.WaitForLine("POINTER", EventWait);
        Assert.True(line != null, $"No pointer event; expected {kind} {id} at ({x}, {y}).\n" + probe.Transcript);
        var (k, i, at) = ProbeReport.Pointer(line!);
        Assert.Equal((kind, id), (k, i));
        Assert.True(Vector2.Distance(at, new Vector2(x, y)) < 0.6f, $"{kind} {id} at {at}, expected ({x}, {y})");
    }

    private void Quit(ChildProcess probe)
    {
        Xdo("key", "Escape");
        Assert.True(probe.WaitForLine("QUIT", EventWait) != null, "Esc did not quit.\n" + probe.Transcript);
        Assert.Equal(0, probe.WaitForExit());
        _out.WriteLine(probe.Transcript);
    }

    [DisplayFact(needsXdotool: true)]
    public void Mouse_drags_and_direction_keys_are_touches_in_view_pixels_from_the_bottom_left()
    {
        var (probe, w) = StartProbe("TimberYard Probe input " + Guid.NewGuid().ToString("N")[..8]);
        using (probe)
        {
            // 540 x 960 window = view: window y 200 is view y 760.
            Xdo("mousemove", "--window", w, "100", "200", "sleep", "0.2", "mousedown", "1", "sleep", "0.2",
                "mousemove", "--window", w, "150", "260", "sleep", "0.2", "mouseup", "1", "sleep", "0.2");
            AssertPointer(probe, "down", 0, 100, 760);
            AssertPointer(probe, "drag", 0, 150, 700);
            AssertPointer(probe, "up", 0, 150, 700);

            // Right: the virtual touch goes down at (50%, 30%) of the view and moves 60 px right; Up + Right
            // moves it diagonally, still 60 px from the press; all keys up releases it.
            Xdo("keydown", "Right", "sleep", "0.3", "keydown", "Up", "sleep", "0.3", "keyup", "Right", "keyup", "Up", "sleep", "0.3");
            const int key = 100;
            float d = 60f / MathF.Sqrt(2f);
            AssertPointer(probe, "down", key, 270, 288);
            AssertPointer(probe, "drag", key, 330, 288);
            AssertPointer(probe, "drag", key, 270 + d, 288 + d);
            var next = probe.WaitForLine("POINTER", EventWait)!;
            var (kind, id, at) = ProbeReport.Pointer(next);
            if (kind == "drag")
            {
                // Right went up a frame before Up: the touch stands straight above the press point.
                Assert.True(Vector2.Distance(at, new Vector2(270, 348)) < 0.6f, next);
                next = probe.WaitForLine("POINTER", EventWait)!;
                (kind, id, at) = ProbeReport.Pointer(next);
            }
            Assert.Equal(("up", key), (kind, id));
            Quit(probe);
        }
    }

    [DisplayTheory(needsXdotool: true)]
    [InlineData("minimised")]
    [InlineData("unmapped")]
    [InlineData("covered")]
    public void A_window_that_cannot_be_seen_draws_nothing_the_game_goes_on_and_hears_one_pause_and_one_resume(string how)
    {
        var (probe, w) = StartProbe("TimberYard Probe " + how + " " + Guid.NewGuid().ToString("N")[..8]);
        using (probe)
        {
            long id = long.Parse(w);
            IDisposable? cover = null;
            switch (how)
            {
                case "minimised": WindowState.Minimise(_display.Display.Name!, id); break;
                case "unmapped": Xdo("windowunmap", "--sync", w); break;
                default: cover = WindowState.CoverScreen(_display.Display.Name!); break;
            }
            var paused = probe.WaitForLine("PAUSE", EventWait);
            Assert.True(paused != null && paused.StartsWith("PAUSE true"), "No pause.\n" + probe.Transcript);
            Thread.Sleep(1000);
            switch (how)
            {
                case "minimised": WindowState.Restore(_display.Display.Name!, id); break;
                case "unmapped": Xdo("windowmap", "--sync", w); break;
                default: cover!.Dispose(); break;
            }
            var resumed = probe.WaitForLine("PAUSE", EventWait);
            Assert.True(resumed != null && resumed.StartsWith("PAUSE false"), "No resume.\n" + probe.Transcript);
            var (before, after) = (paused!.Split(' '), resumed!.Split(' '));
            // Not a frame was drawn in between, and the game's clock ran on through the second.
            Assert.Equal(before[2], after[2]);
            double ran = double.Parse(after[3], System.Globalization.CultureInfo.InvariantCulture) - double.Parse(before[3], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(ran > 0.7, $"the game ran {ran:0.00} s while unseen");
            Quit(probe);
            Assert.Equal(2, probe.Output.Count(l => l.StartsWith("PAUSE")));
        }
    }

    [DisplayFact(needsXdotool: true)]
    public void After_a_resize_touches_map_into_the_letterboxed_view_and_a_drag_out_of_it_is_held_at_the_edge()
    {
        var (probe, w) = StartProbe("TimberYard Probe resize " + Guid.NewGuid().ToString("N")[..8]);
        using (probe)
        {
            // 400 x 1000, taller than 9:21: the view is 400 x 933 at y 33, with bars above and below.
            Xdo("windowsize", "--sync", w, "400", "1000", "sleep", "0.5");
            // A press in the top bar is no touch; the next one, on the view, is, and a drag below the view
            // is held at its bottom edge.
            Xdo("mousemove", "--window", w, "100", "10", "sleep", "0.2", "mousedown", "1", "sleep", "0.2", "mouseup", "1", "sleep", "0.2",
                "mousemove", "--window", w, "100", "883", "sleep", "0.2", "mousedown", "1", "sleep", "0.2",
                "mousemove", "--window", w, "380", "995", "sleep", "0.2", "mouseup", "1", "sleep", "0.2");
            AssertPointer(probe, "down", 0, 100, 83);
            AssertPointer(probe, "drag", 0, 380, 0);
            AssertPointer(probe, "up", 0, 380, 0);
            Quit(probe);
        }
    }

    [DisplayFact(needsXdotool: true)]
    public void Clicks_whose_press_and_release_fall_in_one_frame_each_reach_the_ui_in_order()
    {
        var (probe, w) = StartProbe("TimberYard Probe clicks " + Guid.NewGuid().ToString("N")[..8]);
        using (probe)
        {
            // xdotool's click sends the press and the release at once: one poll of the window sees both.
            Xdo("mousemove", "--window", w, "200", "300", "sleep", "0.3", "click", "--repeat", "5", "--delay", "150", "1", "sleep", "0.3");
            for (int i = 0; i < 5; i++)
            {
                AssertPointer(probe, "down", 0, 200, 660);
                AssertPointer(probe, "up", 0, 200, 660);
            }
            Quit(probe);
            Assert.DoesNotContain("click shorter than a frame may be missed", probe.Transcript);
        }
    }
}
