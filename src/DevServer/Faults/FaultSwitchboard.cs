namespace DevServer.Faults;

/// <summary>
/// Faults switched on per path prefix at run time. A prefix covers the path itself and everything below it
/// ("/a/b" covers "/a/b" and "/a/b/c", not "/a/bc"); the longest covering prefix wins.
/// </summary>
public sealed class FaultSwitchboard
{
    /// <summary>No fault waits longer than this, whatever it was asked for.</summary>
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    /// <summary>Delay of <see cref="FaultMode.SlowFirstByte"/> when none is given.</summary>
    public static readonly TimeSpan DefaultSlowFirstByteDelay = TimeSpan.FromSeconds(3);

    private readonly object _gate = new();
    private readonly Dictionary<string, FaultRule> _rules = new(StringComparer.Ordinal);
    private readonly ILogger _log;

    internal FaultSwitchboard(ILogger log) => _log = log;

    /// <summary>
    /// Switches <paramref name="mode"/> on for <paramref name="pathPrefix"/>, replacing any fault on the same prefix.
    /// <paramref name="delay"/> is how long a slow or stalled response is held (capped at <see cref="MaxDelay"/>;
    /// a stall without a delay waits for the cap); <paramref name="afterBytes"/> is how much body a stall or drop lets through.
    /// </summary>
    public FaultRule Set(string pathPrefix, FaultMode mode, TimeSpan? delay = null, long afterBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(pathPrefix);
        if (!Enum.IsDefined(mode))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown fault mode.");
        if (afterBytes < 0)
            throw new ArgumentOutOfRangeException(nameof(afterBytes), afterBytes, "afterBytes must not be negative.");
        if (delay < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "delay must not be negative.");

        var wait = delay ?? mode switch
        {
            FaultMode.SlowFirstByte => DefaultSlowFirstByteDelay,
            FaultMode.StallMidStream => MaxDelay,
            _ => TimeSpan.Zero,
        };
        if (wait > MaxDelay)
        {
            _log.LogWarning("fault delay {Requested} ms on {Prefix} capped at {Cap} ms",
                (long)wait.TotalMilliseconds, pathPrefix, (long)MaxDelay.TotalMilliseconds);
            wait = MaxDelay;
        }

        var rule = new FaultRule(NormalizePrefix(pathPrefix), mode, wait, afterBytes);
        lock (_gate)
            _rules[rule.PathPrefix] = rule;
        _log.LogInformation("fault set: {Prefix} -> {Mode} (delay {Delay} ms, afterBytes {AfterBytes})",
            rule.PathPrefix, mode, (long)wait.TotalMilliseconds, afterBytes);
        return rule;
    }

    /// <summary>Switches off the fault on exactly this prefix; false when there was none.</summary>
    public bool Clear(string pathPrefix)
    {
        ArgumentNullException.ThrowIfNull(pathPrefix);
        var prefix = NormalizePrefix(pathPrefix);
        bool removed;
        lock (_gate)
            removed = _rules.Remove(prefix);
        if (removed)
            _log.LogInformation("fault cleared: {Prefix}", prefix);
        return removed;
    }

    public void ClearAll()
    {
        lock (_gate)
            _rules.Clear();
        _log.LogInformation("all faults cleared");
    }

    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate)
                return _rules.Values.OrderBy(r => r.PathPrefix, StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>The fault covering <paramref name="path"/>, or null.</summary>
    public FaultRule? Match(string path)
    {
        FaultRule? best = null;
        lock (_gate)
        {
            foreach (var rule in _rules.Values)
            {
                if (Covers(rule.PathPrefix, path) && (best is null || rule.PathPrefix.Length > best.PathPrefix.Length))
                    best = rule;
            }
        }
        return best;
    }

    private static bool Covers(string prefix, string path)
    {
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        return path.Length == prefix.Length || prefix.EndsWith('/') || path[prefix.Length] == '/';
    }

    private static string NormalizePrefix(string prefix)
    {
        prefix = prefix.Trim();
        return prefix.StartsWith('/') ? prefix : "/" + prefix;
    }
}
