using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>The bot playing in the real window at normal speed, as a person watches it.</summary>
[Collection(PictureCollection.Name)]
public sealed class BotWindowTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-botwindow-" + Guid.NewGuid().ToString("N"));

    public BotWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_bot_plays_in_the_window_through_the_joystick_and_reports_when_the_run_is_capped()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, "bot.png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.dll", "--bot", "--frames", "900", "--screenshot", shot, "--save-dir", _dir);
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            // It played: the game clock ran and the guide's first steps were taken by walking (logs cut and
            // dropped at the collection point need the character to move).
            string log = File.ReadAllText(Path.Combine(_dir, "timberyard.log"));
            Assert.Contains("Bot: playing from 0:00:00", log);
            Assert.Contains(child.Output, l => l.StartsWith("Bot: stopped after 0:00:", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(_dir, "bot-report.txt")));
            Assert.True(File.Exists(Path.Combine(_dir, "bot-report.png")));
            using (var log2 = new TimberYard.Engine.DebugLog { ToConsole = false })
            using (var prefs = TimberYard.Engine.PlayerPrefsStore.Open(_dir, log2))
                Assert.True(prefs.GetInt("ARROWPRO", 0) >= 1, "the guide's first tree was not felled");
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColors() > 100, $"Only {png.DistinctColors()} colours: the yard was not drawn.");
        }
    }
}
