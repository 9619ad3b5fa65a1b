namespace TimberYard.Game.Tests;

/// <summary>The command line of the executable.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a number")]
    [InlineData("--frames x", "--frames needs a whole number of at least 1, not 'x'")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--width 10", "--width needs a whole number of at least 160")]
    [InlineData("--fps-cap -1", "--fps-cap needs a whole number of at least 0")]
    [InlineData("--save-dir", "--save-dir needs a folder")]
    [InlineData("--frames --headless", "--frames needs a number")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--quality", "--quality needs low, medium or high")]
    [InlineData("--quality ultra", "--quality needs low, medium or high, not 'ultra'")]
    public void Bad_options_are_refused_with_a_clear_message(string line, string message)
    {
        var options = TimberYard.CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(options);
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void Bad_options_exit_with_code_2_before_anything_starts()
    {
        Assert.Equal(2, TimberYard.Program.Main(new[] { "--nope" }));
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = TimberYard.CommandLine.Parse(
            "--headless --frames 5 --save-dir /tmp/s --reset-save --width 600 --height 1000 --fps-cap 0 --level l.txt --seed 9 --quality HIGH".Split(' '),
            out var error)!;
        Assert.Null(error);
        Assert.True(o.Headless);
        Assert.Equal(5, o.Frames);
        Assert.Equal("/tmp/s", o.SaveDir);
        Assert.True(o.ResetSave);
        Assert.Equal((600, 1000, 0), (o.Width, o.Height, o.FpsCap));
        Assert.Equal("l.txt", o.LevelFile);
        Assert.Equal(9, o.Seed);
        Assert.Equal(TimberYard.Engine.RenderQuality.High, o.Quality);
        Assert.True(o.SizeGiven);
        Assert.False(TimberYard.CommandLine.Parse(new[] { "--headless" }, out _)!.SizeGiven);
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--save-dir", "--reset-save", "--width", "--height", "--fps-cap", "--quality", "--level", "--seed", "--help" })
            Assert.Contains(option, TimberYard.CommandLine.Usage);
    }
}
