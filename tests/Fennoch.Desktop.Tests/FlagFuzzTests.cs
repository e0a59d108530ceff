/*
 * Throws random mixes of flags and awkward values at the parser alone, 5000 times, and at the
 * whole program, 12 times. Both tests build their vectors with Argv from a fixed seed, so a
 * failing vector comes up again on the next run. A vector that parses is as good a result as one
 * that is refused; what is checked is how a refusal looks.
 */
namespace Fennoch.Desktop.Tests;

/// <summary>Random argument vectors, from fixed seeds: each gives options, or exit 2 with one short printable line.</summary>
public class FlagFuzzTests
{
    private static readonly string[] Flags =
        { "--help", "--version", "--data-dir", "--size", "--fullscreen", "--mute", "--headless", "--frames", "--screenshot", "--stats",
          "--autoplay", "--levels", "--config", "--log", "--demo", "--tap", "--", "-", "--frames=", "--size=", "--nope" };

    /// <summary>
    /// 2147483648 is one more than an int holds, and the twenty nines overflow 64 bits too. U+202E
    /// reverses the direction of the text after it, and the long string tries the length limit.
    /// </summary>
    private static readonly string[] Values =
        { "", " ", "0", "-1", "5", "2147483648", "99999999999999999999", "1e9", "NaN", "540x960", "0x0", "100000x100000", "x", "10,10@5",
          "-3,4@2", "1,2@3@4", "a.png", "/dev/zero", "/nonexistent/dir", "\u202Eevil", "line\nbreak", "tab\there", "\0", "\u00e9\u6f22",
          new string('y', 5000) };

    /// <summary>
    /// One to six arguments, each with one chance in three of being a value, so flags often meet
    /// another flag where their value should be.
    /// </summary>
    private static string[] Argv(Random rnd) =>
        Enumerable.Range(0, rnd.Next(1, 7)).Select(_ => rnd.Next(3) == 0 ? Values[rnd.Next(Values.Length)] : Flags[rnd.Next(Flags.Length)]).ToArray();

    [Fact]
    public void Random_argument_vectors_parse_or_give_one_short_printable_line()
    {
        var rnd = new Random(21);
        for (int i = 0; i < 5000; i++)
        {
            var args = Argv(rnd);
            var options = CommandLine.Parse(args, out var error);
            if (options != null) continue;
            Assert.False(string.IsNullOrWhiteSpace(error));
            var line = Engine.Printable.OneLine(error, Program.MaxErrorLine);
            Assert.True(line.Length <= Program.MaxErrorLine + 1);
            // U+202E is a format character, for which IsControl is false, so it needs its own
            // check.
            Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u202E');
        }
    }

    [Fact]
    public void Random_argument_vectors_run_to_an_exit_code_with_at_most_one_line_and_no_trace()
    {
        var rnd = new Random(22);
        using var tmp = new TempDir();
        for (int i = 0; i < 12; i++)
        {
            // A run that parses is kept short and off the display, whatever else it asks for.
            var args = Argv(rnd).Concat(new[] { "--headless", "--frames", "30", "--data-dir", tmp.Path }).ToArray();
            var r = ProgramRunner.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 60);
            Assert.Contains(r.ExitCode, new[] { 0, 1, 2 });
            // Lines of a .NET stack trace begin this way.
            Assert.DoesNotContain("   at ", r.StdErr);
            if (r.ExitCode != 0) Assert.Single(r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }
}
