using System.Text;
using Engine;
using Engine.UI;
using Game.Tests.Assets;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utils;

namespace Game.Tests.Subtitles;

/// <summary>A subtitle controller whose playhead the test moves: the engine player decodes real media only.</summary>
public sealed class ScriptedSubtitleController : SubtitleController
{
    public bool HasPlayer = true;
    public bool Playing;
    public double Time;
    public double Length = 10;
    public string? ClipName = "clip_a";

    protected override bool HasVideoPlayer() => HasPlayer;
    protected override bool IsVideoPlaying() => Playing;
    protected override double CurrentPlaybackTime() => Time;
    protected override double ClipLength() => Length;
    protected override string? CurrentClipName() => ClipName;
}

/// <summary>A text-overlay controller whose clip time the test sets.</summary>
public sealed class ScriptedTextOverlayController : TextOverlayController
{
    public double Time;
    protected override double CurrentPlaybackTime() => Time;
}

/// <summary>
/// Subtitle fixtures over a package the test writes (voice clips live there), with the expression lookup
/// served from a dictionary so dynamic overlay texts can change between frames.
/// </summary>
public abstract class SubtitleTestBase : LoadManagerTestBase
{
    protected SubtitleTestBase()
    {
        ExpressionEvaluator.VariableLookupOverride = name => Variables.TryGetValue(name, out var v) ? v : null;
    }

    protected Dictionary<string, object?> Variables { get; } = new();

    public override void Dispose()
    {
        ExpressionEvaluator.VariableLookupOverride = null;
        base.Dispose();
    }

    protected static RectTransform NewRect(string name, Transform? parent = null, float width = 0, float height = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.sizeDelta = new System.Numerics.Vector2(width, height);
        return rt;
    }

    protected static SubtitleData Line(float start, float duration, string? text, string? audio = null) =>
        new() { startTime = start, duration = duration, text = text, audioPath = audio };

    protected static SubtitleGroup Group(params SubtitleData?[] lines) => new() { subtitles = lines.Cast<SubtitleData>().ToList() };

    /// <summary>A 16-bit mono PCM file of the given length in the package.</summary>
    protected static void WriteVoice(string relativePath, double seconds) => WriteWav(relativePath, seconds);
}
