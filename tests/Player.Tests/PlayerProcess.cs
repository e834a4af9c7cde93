/*
 * Launches Player.dll from the test output folder through the dotnet host and returns its exit
 * code and captured text. Run blocks until the player exits or the timeout ends it; RepositoryRoot
 * lets tests find the sample content from wherever they were built.
 */
using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built player executable, without sound, and collects what it wrote.</summary>
internal static class PlayerProcess
{
    public sealed record Result(int ExitCode, string StandardOutput, string StandardError)
    {
        public string Output => StandardOutput + StandardError;
    }

    /// <summary>Exit code -1 when the player did not finish within <paramref name="timeoutSeconds"/>.</summary>
    public static Result Run(int timeoutSeconds, params string[] args)
    {
        var playerDll = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(playerDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["FILM_NO_AUDIO"] = "1";
        using var process = Process.Start(info)!;
        // Both streams are read while the player runs; otherwise a full pipe would block it and
        // the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // Killing the child processes too closes their ends of the pipes, so the pending reads
            // can finish.
            process.Kill(entireProcessTree: true);
            return new Result(-1, stdout.Result, $"player did not finish within {timeoutSeconds} s\n" + stderr.Result);
        }
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string RepositoryRoot()
    {
        // Climbs from the output folder until a directory holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ZududIvedUdozivavu.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
