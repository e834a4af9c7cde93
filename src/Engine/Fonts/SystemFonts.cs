using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Engine;

/// <summary>Where fontconfig says a font lives: the file, the face within it and its family names.</summary>
internal readonly record struct SystemFontMatch(string File, int Index, string Family)
{
    /// <summary>True when one of the (comma-separated) family names is <paramref name="family"/>, ignoring case.</summary>
    public bool IsFamily(string family) =>
        Family.Split(',').Any(f => string.Equals(f.Trim(), family.Trim(), StringComparison.OrdinalIgnoreCase));
}

/// <summary>
/// Asks fontconfig (fc-match, fc-list) about installed fonts. Each tool runs directly, without a shell,
/// and is abandoned after a short timeout; a missing tool is reported once and answers nothing.
/// </summary>
internal static class SystemFonts
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);
    private static int _reportedMissing;

    /// <summary>Runs a tool with arguments and returns its standard output, or null when it failed. Replaceable by tests.</summary>
    internal static Func<string, IReadOnlyList<string>, string?> RunTool { get; set; } = Run;

    /// <summary>The best installed match for a fontconfig pattern such as "sans-serif:lang=zh-cn"; null without fontconfig.</summary>
    public static SystemFontMatch? Match(string pattern)
    {
        var output = RunTool("fc-match", new[] { "-f", "%{file}\t%{index}\t%{family}\n", pattern });
        if (string.IsNullOrWhiteSpace(output)) return null;
        var parts = output.Split('\n')[0].Split('\t');
        if (parts.Length < 3 || parts[0].Length == 0) return null;
        return new SystemFontMatch(parts[0], int.TryParse(parts[1], out var index) && index >= 0 ? index : 0, parts[2]);
    }

    /// <summary>The match for a family name, but only when fontconfig has that family (fc-match always answers something).</summary>
    public static SystemFontMatch? MatchFamily(string family)
    {
        var match = Match(EscapeFamily(family.Trim()));
        return match is { } m && m.IsFamily(family) ? m : null;
    }

    /// <summary>Every family name fontconfig knows, sorted; empty without fontconfig.</summary>
    public static string[] ListFamilies()
    {
        var output = RunTool("fc-list", new[] { "-f", "%{family}\n" });
        if (string.IsNullOrEmpty(output)) return Array.Empty<string>();
        return output.Split('\n')
            .SelectMany(line => line.Split(','))
            .Select(name => name.Trim())
            .Where(name => name.Length > 0)
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .Order(StringComparer.OrdinalIgnoreCase)
            .ToArray();
    }

    // Characters that structure a fontconfig pattern must be escaped inside a family name.
    private static string EscapeFamily(string family)
    {
        var sb = new StringBuilder(family.Length + 4);
        foreach (var c in family)
        {
            if (c is '\\' or '-' or ':' or ',' or '=') sb.Append('\\');
            sb.Append(c);
        }
        return sb.ToString();
    }

    private static string? Run(string tool, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return null;
            var stdout = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                try { process.Kill(entireProcessTree: true); }
                catch (Exception e) when (e is InvalidOperationException or Win32Exception) { }
                PlatformLog.LogWarning($"[Font] {tool} did not answer within {Timeout.TotalSeconds:0}s; ignoring it");
                return null;
            }
            if (process.ExitCode != 0) return null;
            return stdout.Wait(Timeout) ? stdout.Result : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            if (Interlocked.Exchange(ref _reportedMissing, 1) == 0)
                PlatformLog.LogWarning($"[Font] fontconfig is not available ({tool}: {e.Message}); using the known font paths only");
            return null;
        }
    }
}
