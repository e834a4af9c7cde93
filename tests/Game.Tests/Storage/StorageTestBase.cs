using Game.Tests.Support;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Storage;

/// <summary>A fresh host and preference file per test, with the storage facade back at "nothing chosen".</summary>
public abstract class StorageTestBase : GameTestBase
{
    protected StorageTestBase() => StorageManager.ResetForTests();

    public override void Dispose()
    {
        StorageManager.ResetForTests();
        base.Dispose();
    }

    public static TheoryData<string> AllBackends => new() { "obscured", "plain", "douyin", "wechat" };

    /// <summary>The plain back-end and the two host back-ends that behave as it does on this build.</summary>
    public static TheoryData<string> PlainBackends => new() { "plain", "douyin", "wechat" };

    protected static ILocalStorage Create(string backend) => backend switch
    {
        "obscured" => new ObscuredPrefsStorage(),
        "plain" => new PlayerPrefsStorage(),
        "douyin" => new DouyinStorage(),
        "wechat" => new WeChatStorage(),
        _ => throw new ArgumentOutOfRangeException(nameof(backend), backend, null),
    };
}
