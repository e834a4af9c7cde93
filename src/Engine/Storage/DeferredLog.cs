namespace Engine.Storage;

/// <summary>
/// Log lines held back until no storage lock is held and the store is published. A log handler may
/// itself read preferences; logging from inside a lock or a half-built store would let it re-enter.
/// </summary>
internal sealed class DeferredLog
{
    private readonly List<(LogType Type, string Message)> _lines = new();

    public void Error(string message) => _lines.Add((LogType.Error, message));
    public void Warning(string message) => _lines.Add((LogType.Warning, message));
    public void Info(string message) => _lines.Add((LogType.Log, message));

    public void Emit()
    {
        var lines = _lines.ToArray();
        _lines.Clear();
        foreach (var (type, message) in lines)
        {
            switch (type)
            {
                case LogType.Error: PlatformLog.LogError(message); break;
                case LogType.Warning: PlatformLog.LogWarning(message); break;
                default: PlatformLog.Log(message); break;
            }
        }
    }
}
