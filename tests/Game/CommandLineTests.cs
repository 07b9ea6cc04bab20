/*
 * Checks how Program.ParseArgs treats option values at and beyond their limits. Bad values must
 * raise a UsageException whose text names the problem, while the upper limits themselves must be
 * accepted and reach the options object unchanged.
 */
using Velmora.Game;

namespace Velmora.Tests.Game;

public sealed class CommandLineTests
{
    // Each of these once crashed, hung or passed silently.
    [Theory]
    [InlineData("--window 2147483647x2147483647", "--window: 2147483647x2147483647 is refused", "more than 8192 pixels")]
    [InlineData("--window 70000x70000", "--window: 70000x70000 is refused", "8192")]
    [InlineData("--window 20000x600", "--window: 20000x600 is refused", "8192")]
    [InlineData("--window 99999999999x600", "'99999999999x600' is not WIDTHxHEIGHT", "")]
    [InlineData("--window +600x900", "'+600x900' is not WIDTHxHEIGHT", "")]
    [InlineData("--window 50x900", "at least 100x100", "")]
    [InlineData("--seconds 1e308", "--seconds: '1e308' is not a number of seconds from 0 to 3600", "")]
    [InlineData("--seconds Infinity", "from 0 to 3600", "")]
    [InlineData("--seconds NaN", "from 0 to 3600", "")]
    [InlineData("--seconds -1", "from 0 to 3600", "")]
    [InlineData("--data-dir|", "--data-dir: the folder name is empty", "")]
    [InlineData("--data-dir| ", "--data-dir: the folder name is empty", "")]
    public void A_bad_option_is_refused_with_a_message_that_names_it(string args, string message, string also)
    {
        // '|' separates words where a word is empty or blank.
        var argv = args.Contains('|') ? args.Split('|') : args.Split(' ');
        // Assert.Throws takes this exact exception type, so an overflow or format exception
        // escaping from the number parsing, as 99999999999 might cause, fails the row.
        var ex = Assert.Throws<Program.UsageException>(() => Program.ParseArgs(argv));
        Assert.Contains(message, ex.Message);
        Assert.Contains(also, ex.Message);
    }

    [Fact]
    public void The_largest_window_and_the_longest_run_are_taken()
    {
        // Both upper limits are inclusive: 8192 pixels a side and 3600 seconds pass, where 20000
        // pixels and 1e308 seconds are refused.
        var o = Program.ParseArgs(new[] { "--window", "8192x8192", "--seconds", "3600", "--data-dir", "d" });
        Assert.Equal((8192, 8192, 3600.0, "d"), (o.WindowWidth, o.WindowHeight, o.Seconds, o.DataDir));
    }
}
