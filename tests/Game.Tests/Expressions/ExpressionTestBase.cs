using Game.Tests.Support;
using ZududIvedUdozivavu.Utils;

namespace Game.Tests.Expressions;

/// <summary>
/// A fixed set of story variables served through the evaluator's lookup seam, with every lookup recorded,
/// and a capture of the platform log.
/// </summary>
public abstract class ExpressionTestBase : IDisposable
{
    protected ExpressionTestBase()
    {
        Log = new LogCapture();
        ExpressionEvaluator.VariableLookupOverride = name =>
        {
            Lookups.Add(name);
            return Variables.TryGetValue(name, out var value) ? value : null;
        };
    }

    protected Dictionary<string, object?> Variables { get; } = new()
    {
        ["力量"] = 10,
        ["削弱"] = 3,
        ["金币"] = 250,
        ["等级"] = 1,
        ["好感度"] = 64,
        ["测试变量A"] = 3,
        ["测试变量B"] = 7.5f,
        ["大数"] = 12345678,
        ["三分之一"] = 1f / 3f,
        ["负数"] = -3,
        ["开关"] = true,
        ["文本"] = "4.5",
        ["坏文本"] = "abc",
        ["力"] = 1,
        ["hp"] = 3,
        ["hp_max"] = 10,
    };

    protected List<string> Lookups { get; } = new();

    protected LogCapture Log { get; }

    public virtual void Dispose()
    {
        ExpressionEvaluator.VariableLookupOverride = null;
        Log.Dispose();
        GC.SuppressFinalize(this);
    }
}
