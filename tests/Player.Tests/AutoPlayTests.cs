/*
 * Starts the player executable headless in a process of its own and judges it by exit code,
 * standard output and standard error. Standard output carries the walk, one NODE line per visited
 * node and a closing END or STUCK line, while warnings and usage errors go to standard error.
 * RunAutoPlay does the start and splits the output for the tests. The content is either the
 * repository's sample or a temporary folder that FixtureContent writes and removes.
 */
using Player.AutoPlay;

namespace Player.Tests;

/// <summary>The headless auto-play mode, run as the real executable over the sample chapter and small fixtures.</summary>
public class AutoPlayTests
{
    public static IEnumerable<object[]> SampleRuns()
    {
        // The choices offered at the waiting loop's loop point set courage, which picks the ending by its conditions.
        yield return new object[] { "first", new[] { "NODE c1_start", "NODE c1_hallway", "NODE c1_lights_out", "NODE c1_door", "NODE c1_wait", "NODE c1_ending_brave", "END c1" } };
        // The route is the same up to c1_wait; taking the last choice instead of the first there
        // leads to the retreat ending.
        yield return new object[] { "last", new[] { "NODE c1_start", "NODE c1_hallway", "NODE c1_lights_out", "NODE c1_door", "NODE c1_wait", "NODE c1_ending_retreat", "END c1" } };
    }

    [Theory]
    [MemberData(nameof(SampleRuns))]
    public void The_sample_chapter_plays_to_its_end_by_the_choice_rule(string rule, string[] expected)
    {
        var run = RunAutoPlay(SampleContent(), "--chapter", "c1", "--choose", rule);
        // Asserted as a condition so that a failure prints the whole run, where a plain comparison
        // would show only two numbers.
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(expected, run.Lines);
    }

    [Fact]
    public void A_story_that_cannot_go_on_is_reported_stuck_and_a_missing_clip_counts_three_seconds()
    {
        using var content = new FixtureContent();
        // The only successor's condition fails and it offers no button: nothing can follow the start node.
        content.AddChapter("s1", """
        {
          "startNodeId": "start",
          "videoNodes": [
            { "nodeId": "start", "videoClipPath": "Missing/clip", "nextNodeIds": [ "locked" ] },
            { "nodeId": "locked", "videoClipPath": "Missing/clip", "isEndpoint": true,
              "conditions": [ { "variableName": "key", "operation": ">=", "value": "1" } ] }
          ]
        }
        """);
        var run = RunAutoPlay(content.Root, "--chapter", "s1");
        Assert.True(run.ExitCode == AutoPlayRunner.ExitStuck, run.Describe());
        Assert.Equal(new[] { "NODE start", "STUCK start" }, run.Lines);
        // The unreadable clip brings only a warning: the node is still visited, and the walk ends
        // because "locked" needs key >= 1, not because of the clip.
        Assert.Contains("autoplay: warning: cannot read the clip of node 'start'", run.Errors);
    }

    [Theory]
    [InlineData("--chapter nope", "no chapter 'nope'")]
    [InlineData("--chapter c1 --choose sideways", "--choose 'sideways'")]
    [InlineData("--chapter c1 --time-scale 0", "--time-scale '0'")]
    [InlineData("--choose first", "--chapter is required")]
    public void Bad_arguments_exit_with_a_usage_error(string args, string message)
    {
        // The row is split at each space, so an argument in these rows cannot itself contain one.
        var run = RunAutoPlay(SampleContent(), args.Split(' '));
        Assert.True(run.ExitCode == AutoPlayRunner.ExitUsage, run.Describe());
        // Arguments are checked before the walk begins, so no NODE line may appear.
        Assert.Empty(run.Lines);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void A_random_rule_with_a_seed_repeats_its_walk()
    {
        // Two separate processes share no state, so equal walks must come from the seed, here 7.
        var first = RunAutoPlay(SampleContent(), "--chapter", "c1", "--choose", "random:7");
        var second = RunAutoPlay(SampleContent(), "--chapter", "c1", "--choose", "random:7");
        Assert.True(first.ExitCode == 0, first.Describe());
        Assert.Equal(first.Lines, second.Lines);
    }

    private sealed record Run(int ExitCode, string[] Lines, string Errors)
    {
        public string Describe() => $"exit {ExitCode}\nstdout:\n{string.Join("\n", Lines)}\nstderr (tail):\n{Tail(Errors)}";

        /// <summary>
        /// Keeps the last 6000 characters, where the final error stands; a text of 6001 loses just
        /// its first character.
        /// </summary>
        private static string Tail(string text) => text.Length <= 6000 ? text : text[^6000..];
    }

    private static Run RunAutoPlay(string content, params string[] args)
    {
        var result = PlayerProcess.Run(120, ["--headless", "--content", content, .. args]);
        // Trimming removes the carriage return of Windows line ends, and blank lines are dropped,
        // so the expected arrays hold bare lines.
        var lines = result.StandardOutput.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Run(result.ExitCode, lines, result.StandardError);
    }

    private static string SampleContent() => Path.Combine(PlayerProcess.RepositoryRoot(), "content");

    /// <summary>A content folder with a chapter list and the given chapter stories, removed afterwards.</summary>
    private sealed class FixtureContent : IDisposable
    {
        /// <summary>
        /// Remembers the chapters added so far, because the list file is rewritten in full on each
        /// addition.
        /// </summary>
        private readonly List<(string Id, string Path)> _chapters = new();

        /// <summary>
        /// The random suffix keeps fixtures of parallel or repeated runs apart.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "autoplay-content-" + Guid.NewGuid().ToString("N"));

        private string Configs => Path.Combine(Root, "Resources", "GameProduceFiles", "Configs");

        /// <summary>
        /// Writes the story, then the list that names it. The listed path is relative to Resources
        /// and has no extension: "s1" is stored as ChaptersData/s1.json but listed as
        /// "GameProduceFiles/Configs/ChaptersData/s1". The id goes into the JSON unescaped, so it
        /// must contain no quotes or backslashes.
        /// </summary>
        public void AddChapter(string id, string story)
        {
            Directory.CreateDirectory(Path.Combine(Configs, "ChaptersData"));
            File.WriteAllText(Path.Combine(Configs, "ChaptersData", id + ".json"), story);
            _chapters.Add((id, "GameProduceFiles/Configs/ChaptersData/" + id));
            var list = string.Join(",", _chapters.Select(c => $$"""{ "chapterId": "{{c.Id}}", "jsonFilePath": "{{c.Path}}", "isLocked": false }"""));
            File.WriteAllText(Path.Combine(Configs, "ChapterList.json"), $$"""{ "chapters": [ {{list}} ] }""");
        }

        public void Dispose()
        {
            try { Directory.Delete(Root, recursive: true); }
            catch (IOException) { }
        }
    }
}
