/*
 * Turns the command line into the settings of one auto-play run. Parsing walks the arguments once,
 * and the first bad value ends it with null and a message. The runner then uses the rule and seed
 * to pick buttons, and the time scale to pace its steps.
 */
using System.Globalization;

namespace Player.AutoPlay;

/// <summary>How choices are picked when they appear.</summary>
internal enum ChoiceRule
{
    First,
    Last,
    Random,
}

/// <summary>
/// The auto-play arguments: <c>--headless --chapter ID [--choose first|last|random:SEED] [--time-scale N]</c>.
/// <c>--time-scale</c> paces the simulation at N simulated seconds per wall-clock second; without it the
/// simulation runs as fast as the machine allows.
/// </summary>
internal sealed record AutoPlayOptions(string ChapterId, ChoiceRule Rule, int Seed, double TimeScale)
{
    public const string Usage = "usage: --headless --chapter ID [--choose first|last|random:SEED] [--time-scale N] [--content DIR]";

    public static bool IsRequested(IReadOnlyList<string> args) => args.Contains("--headless");

    /// <summary>The options, or null with the reason.</summary>
    public static AutoPlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? chapter = null;
        var rule = ChoiceRule.First;
        var seed = 0;
        // Zero means unpaced; an explicit zero is refused below, so it can only come from leaving
        // the option out.
        var timeScale = 0.0;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            // Arguments without a case, such as --headless, are passed over without an error; a
            // repeated option overrides the earlier one.
            switch (args[i])
            {
                case "--chapter":
                    if (string.IsNullOrWhiteSpace(value)) return Fail("--chapter needs a chapter id", out error);
                    chapter = value;
                    // Steps over the value, so it is not read as an option itself.
                    i++;
                    break;
                case "--choose":
                    if (value == null || !TryParseRule(value, out rule, out seed))
                        return Fail($"--choose '{value}': expected first, last or random:SEED", out error);
                    i++;
                    break;
                case "--time-scale":
                    // The negated comparison refuses NaN along with zero and negatives; infinity
                    // needs its own test.
                    if (value == null || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out timeScale)
                        || !(timeScale > 0) || double.IsInfinity(timeScale))
                        return Fail($"--time-scale '{value}': expected a positive number", out error);
                    i++;
                    break;
            }
        }
        if (chapter == null) return Fail("--chapter is required", out error);
        return new AutoPlayOptions(chapter, rule, seed, timeScale);
    }

    /// <summary>
    /// Matching is case-sensitive. "random:42" gives Random with seed 42, while "random" and
    /// "random:" fail. On failure the outputs hold leftovers, which Parse drops by returning its
    /// error.
    /// </summary>
    private static bool TryParseRule(string text, out ChoiceRule rule, out int seed)
    {
        seed = 0;
        rule = ChoiceRule.First;
        if (text == "first") return true;
        rule = ChoiceRule.Last;
        if (text == "last") return true;
        rule = ChoiceRule.Random;
        const string prefix = "random:";
        return text.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(text.AsSpan(prefix.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed);
    }

    /// <summary>
    /// Sets the error and yields the null result together, so each check in Parse needs a single
    /// return.
    /// </summary>
    private static AutoPlayOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
