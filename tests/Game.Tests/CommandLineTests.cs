/*
 * Pins how the executable's arguments are read and refused. Each text row is split into an
 * argument array for CommandLine.Parse, which gives back either options with a null error or null
 * with a message. Paths pass a second stage: Parse takes them as plain text, and CheckPaths then
 * looks at what is on the disk. Several tests also run Program.Main inside the test process and
 * expect exit code 2; those that capture its output swap the process-wide Console.Error and put it
 * back in a finally block.
 */
namespace TimberYard.Game.Tests;

/// <summary>The command line of the executable.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The number rows cover range and overflow: 2147483647 fits 32 bits and is refused by the
    /// range, while 99999999999 does not fit and must still end in a message, not an exception. In
    /// `--frames --headless` the second option is not swallowed as the value, so a number is
    /// reported missing; the -1 after --fps-cap is taken as a value and fails the range. The last
    /// row expects an escape character to come back as the visible text \x1b.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a number")]
    [InlineData("--frames x", "--frames needs a whole number of at least 1, not 'x'")]
    [InlineData("--frames 0", "--frames needs a whole number of at least 1")]
    [InlineData("--width 10", "--width needs a whole number from 160 to 16384, not '10'.")]
    [InlineData("--fps-cap -1", "--fps-cap needs a whole number from 0 to 1000")]
    [InlineData("--save-dir", "--save-dir needs a folder")]
    [InlineData("--frames --headless", "--frames needs a number")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--quality", "--quality needs low, medium or high")]
    [InlineData("--quality ultra", "--quality needs low, medium or high, not 'ultra'")]
    [InlineData("--save-dir|", "--save-dir needs a folder, not an empty text.")]
    [InlineData("--save-dir|  ", "--save-dir needs a folder, not an empty text.")]
    [InlineData("--level|", "--level needs a file path, not an empty text.")]
    [InlineData("--screenshot|", "--screenshot needs a file path, not an empty text.")]
    [InlineData("--width 2147483647", "--width needs a whole number from 160 to 16384, not '2147483647'.")]
    [InlineData("--height 99999", "--height needs a whole number from 160 to 16384")]
    [InlineData("--fps-cap 100000", "--fps-cap needs a whole number from 0 to 1000")]
    [InlineData("--frames 99999999999", "--frames needs a whole number of at least 1, not '99999999999'.")]
    [InlineData("--bo\u001bgus", @"Unknown option '--bo\x1bgus'")]
    public void Bad_options_are_refused_with_a_clear_message(string line, string message)
    {
        // '|' separates arguments where a value is empty or blank; otherwise a blank does.
        var args = line.Contains('|') ? line.Split('|') : line.Replace("\\u001b", "\u001b").Split(' ');
        // `--save-dir|` becomes two arguments, the second one empty, whereas `--save-dir` is one
        // argument with no value after it. The first must be answered with "not an empty text".
        var options = TimberYard.CommandLine.Parse(args, out var error);
        Assert.Null(options);
        // Only the start is compared, because several rows give a shortened message.
        Assert.StartsWith(message, error);
    }

    // Columns: the kind of path given, the option, the start of the message.
    [Theory]
    [InlineData("folder", "--level", "--level: '{0}' is a folder, not a level layout file.")]
    [InlineData("device", "--level", "--level: '{0}' is a character device, not a level layout file.")]
    [InlineData("pipe", "--level", "--level: '{0}' is a named pipe, not a level layout file.")]
    [InlineData("missing", "--level", "--level: the file '{0}' does not exist.")]
    [InlineData("file", "--save-dir", "--save-dir: '{0}' is a file, not a folder.")]
    [InlineData("folder", "--screenshot", "--screenshot: '{0}' is a folder; give the path of a PNG file.")]
    public void A_path_of_the_wrong_kind_is_refused_with_exit_code_2(string kind, string option, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "timberyard-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Nothing exists at this path yet, which is all the "missing" row needs; it has no
            // case in the switch.
            string p = Path.Combine(dir, "thing");
            switch (kind)
            {
                case "folder": Directory.CreateDirectory(p); break;
                case "file": File.WriteAllText(p, "x"); break;
                // The device lies outside the temporary folder, so the clean-up at the end does
                // not touch it.
                case "device": p = "/dev/zero"; break;
                case "pipe":
                    // The pipe is made by another process, so the test waits for it to exit before
                    // the path is looked at.
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", p)) mk.WaitForExit();
                    break;
            }
            // The `or` joins two patterns, so the Linux condition covers both kinds. Returning
            // here still runs the finally block that deletes the folder.
            if (!OperatingSystem.IsLinux() && kind is "device" or "pipe") return;
            // --headless is left out here: with it, Parse would refuse --screenshot and the folder
            // message of CheckPaths would not be reached.
            var o = TimberYard.CommandLine.Parse(new[] { option, p }, out var error)!;
            Assert.Null(error);
            Assert.Equal(string.Format(message, p), TimberYard.CommandLine.CheckPaths(o));

            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            int code;
            try { code = TimberYard.Program.Main(new[] { "--headless", "--frames", "1", option, p }); }
            finally { Console.SetError(old); }
            // The window is needed for --screenshot; headless refuses it first, which is exit code 2 as well.
            Assert.Equal(2, code);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Columns: the command line, the message.
    [Theory]
    [InlineData("--frames 5 --frames 7", "--frames is given twice; give it once.")]
    [InlineData("--headless --bot -h --help", "--help is given twice; give it once.")]
    [InlineData("--bot-report --bot", "--bot-report writes the report from the save folder's bot history and quits; it cannot be combined with --bot (only with --save-dir and --level).")]
    [InlineData("--save-dir d --soak --bot-report", "--bot-report writes the report from the save folder's bot history and quits; it cannot be combined with --soak (only with --save-dir and --level).")]
    [InlineData("--bot-report --reset-save", "--bot-report writes the report from the save folder's bot history and quits; it cannot be combined with --reset-save (only with --save-dir and --level).")]
    [InlineData("--soak --kill-test", "--soak and --kill-test are two different runs; give one of them.")]
    [InlineData("--kill-test 3 --frames 9", "--kill-test runs the bot for its own length without a window; it cannot take --frames.")]
    [InlineData("--soak --width 600", "--soak runs without a window; it cannot take --width.")]
    [InlineData("--kill-test --quality low", "--kill-test runs the bot for its own length without a window; it cannot take --quality.")]
    [InlineData("--width 600 --headless", "--width needs the window; it cannot be combined with --headless.")]
    [InlineData("--headless --height 900", "--height needs the window; it cannot be combined with --headless.")]
    [InlineData("--headless --fps-cap 30", "--fps-cap needs the window; it cannot be combined with --headless.")]
    [InlineData("--bot-stall 3", "--bot-stall sets when the bot gives up; it needs --bot, --soak or --kill-test.")]
    public void Options_that_conflict_or_repeat_are_refused(string line, string message)
    {
        // Messages are compared whole here. The row with -h and --help shows that both spellings
        // count as one option, reported under the long name.
        Assert.Null(TimberYard.CommandLine.Parse(line.Split(' '), out var error));
        Assert.Equal(message, error);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, TimberYard.Program.Main(line.Split(' '))); }
        finally { Console.SetError(old); }
        // Comparing the entire captured text also proves that nothing else was written to the
        // error stream; Trim only removes the line end.
        Assert.Equal(message, err.ToString().Trim());
    }

    [Fact]
    public void Bad_options_exit_with_code_2_before_anything_starts()
    {
        Assert.Equal(2, TimberYard.Program.Main(new[] { "--nope" }));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The values sit on edges where they can: 0 is the lowest frame cap allowed, and HIGH
        // shows that the quality name may be in capitals. The file l.txt need not exist, since
        // Parse does not look at the disk.
        var o = TimberYard.CommandLine.Parse(
            "--frames 5 --save-dir /tmp/s --reset-save --width 600 --height 1000 --fps-cap 0 --level l.txt --seed 9 --quality HIGH".Split(' '),
            out var error)!;
        Assert.Null(error);
        Assert.False(o.Headless);
        // --headless needs its own command line because it is refused together with --width,
        // --height and --fps-cap. --quality is accepted beside it.
        Assert.True(TimberYard.CommandLine.Parse(new[] { "--headless", "--frames", "5", "--quality", "low" }, out _)!.Headless);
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
