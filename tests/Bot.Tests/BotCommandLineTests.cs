/*
 * Checks how the bot's options are parsed, refused, listed in the help and carried out. Most tests
 * hand a line to `CommandLine.Parse`, which gives either options and a null error, or null options
 * and a message. They need no game and no save folder, since parsing alone decides the result. The
 * last test goes through `Program.Main` instead, with a temporary folder and a redirected error
 * stream, to see the exit code and the printed text.
 */
namespace TimberYard.Bot.Tests;

/// <summary>The bot's options on the command line.</summary>
public sealed class BotCommandLineTests
{
    // Columns: the command line, the bot's options as read (bot, stall minutes, report, soak hours, kill-test kills, headless).
    [Theory]
    [InlineData("--bot", true, 15, false, null, null, false)]
    [InlineData("--headless --bot --bot-stall 3", true, 3, false, null, null, true)]
    [InlineData("--bot-report --save-dir d", false, 15, true, null, null, false)]
    [InlineData("--soak", false, 15, false, 10, null, true)]
    [InlineData("--soak 2 --save-dir d", false, 15, false, 2, null, true)]
    [InlineData("--kill-test", false, 15, false, null, 50, true)]
    [InlineData("--kill-test 7 --bot-stall 20", false, 20, false, null, 7, true)]
    public void The_bots_options_are_read(string line, bool bot, int stall, bool report, int? soak, int? kills, bool headless)
    {
        // Splitting at single spaces knows no quotes, so no value in the rows may contain a space.
        var o = TimberYard.CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // Comparing one tuple checks the options that must stay untouched too: a bare `--soak` has
        // to give (false, 15, false, 10, null, true), so it takes 10 hours, turns headless on and
        // leaves `Bot` false.
        Assert.Equal((bot, stall, report, soak, kills, headless), (o!.Bot, o.BotStallMinutes, o.BotReport, o.SoakHours, o.KillTest, o.Headless));
        // No row above passes `--bot-ads`, so this pins the default: on.
        Assert.True(o.BotAds);
    }

    // Columns: the command line, whether the bot takes the reward offers.
    [Theory]
    [InlineData("--bot --bot-ads off", false)]
    [InlineData("--bot --bot-ads on", true)]
    [InlineData("--bot-ads off --kill-test 3", false)]
    [InlineData("--soak 1 --bot-ads off", false)]
    public void The_bot_takes_the_offers_unless_told_off(string line, bool takes)
    {
        var o = TimberYard.CommandLine.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(takes, o!.BotAds);
    }

    // Columns: the command line, the start of the message.
    [Theory]
    [InlineData("--bot-stall", "--bot-stall needs a number")]
    [InlineData("--bot-stall 0", "--bot-stall needs a whole number from 1 to 10000, not '0'.")]
    [InlineData("--soak 0", "--soak needs a whole number from 1 to 1000, not '0'.")]
    [InlineData("--soak x", "--soak needs a whole number from 1 to 1000, not 'x'.")]
    [InlineData("--kill-test 5000", "--kill-test needs a whole number from 1 to 1000, not '5000'.")]
    [InlineData("--soak --screenshot a.png", "--soak and --kill-test run without a window")]
    [InlineData("--bot --bot-ads", "--bot-ads needs on or off.")]
    [InlineData("--bot --bot-ads no", "--bot-ads needs on or off, not 'no'.")]
    [InlineData("--bot-ads off", "--bot-ads says how the bot plays; it needs --bot, --soak or --kill-test.")]
    public void Bad_bot_options_are_refused_with_a_clear_message(string line, string message)
    {
        var o = TimberYard.CommandLine.Parse(line.Split(' '), out var error);
        // `Main` tells a refused line by the null result, then prints the error and returns 2.
        Assert.Null(o);
        // Only the start is compared, so a row may stop before the message's full wording.
        Assert.StartsWith(message, error);
    }

    [Fact]
    public void Every_bot_option_is_in_the_help()
    {
        // The list is kept by hand: a new bot option is checked only once it is added here.
        foreach (var option in new[] { "--bot", "--bot-stall", "--bot-ads", "--bot-report", "--soak", "--kill-test" })
            Assert.Contains(option, TimberYard.CommandLine.Usage);
    }

    [Fact]
    public void A_report_asked_of_a_folder_without_a_bot_history_says_so()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bot-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // Exit code 1 comes from the report itself; a line refused by the parser or the path
            // check would give 2.
            Assert.Equal(1, TimberYard.Program.Main(new[] { "--bot-report", "--save-dir", dir }));
            Assert.Contains("No bot history in " + dir, err.ToString());
        }
        finally
        {
            // `Console.Error` belongs to the whole process, so it is put back even when an
            // assertion fails, and before the delete, which can throw.
            Console.SetError(old);
            Directory.Delete(dir, true);
        }
    }
}
