using System.Collections;
using Engine;
using Engine.Video;
using ZududIvedUdozivavu.Controllers;
using ZududIvedUdozivavu.Models;

namespace Player.AutoPlay;

/// <summary>
/// Plays video nodes without decoding them: each clip "ends" after its length in game time, read from the
/// clip's header. A clip whose header cannot be read counts as <see cref="UnreadableClipSeconds"/>.
/// </summary>
internal sealed class SimulatedVideoPlaybackHandler : VideoPlaybackHandler
{
    public const float UnreadableClipSeconds = 3f;

    private readonly Dictionary<string, float> _lengths = new(StringComparer.Ordinal);
    private Coroutine? _clip;

    /// <summary>Takes the node as the playing one (a new generation, its end not yet handled) without loading its clip.</summary>
    public override void PlayVideoNode(VideoNode? node)
    {
        if (node == null) return;
        SetCurrentNodeId(node.nodeId);
        playbackGeneration++;
        finishedPlaybackGeneration = -1;
        loopEndReached = false;
        pendingFastVideoSwitch = false;
        StoryPlayerEventBus.PublishVideoNodePlayed(node);
        if (_clip != null) StopCoroutine(_clip);
        _clip = StartCoroutine(FinishAfterClip(node, playbackGeneration, ClipSeconds(node)));
    }

    private IEnumerator FinishAfterClip(VideoNode node, int generation, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // A later node, or a replay of this one, owns the end now.
        if (generation != playbackGeneration || HasFinishedCurrentPlaybackGeneration()) yield break;
        finishedPlaybackGeneration = generation;
        if (node.IsLoopingPlayback) loopEndReached = true;
        _clip = null;
        StoryPlayerEventBus.PublishProcessNextNodeRequested(node);
    }

    /// <summary>The clip's length in seconds, probed once per clip path.</summary>
    private float ClipSeconds(VideoNode node)
    {
        var path = node.videoClipPath ?? "";
        if (_lengths.TryGetValue(path, out var known)) return known;
        var seconds = 0f;
        if (LogicalPathGuard.IsSafeRelative(path))
        {
            var clip = Resources.Load<VideoClip>(path);
            if (clip != null) seconds = (float)clip.length;
        }
        if (seconds <= 0f)
        {
            // Straight to standard error: the app's log configuration may silence the platform log.
            Console.Error.WriteLine($"autoplay: warning: cannot read the clip of node '{node.nodeId}' ('{path}'); counting it as {UnreadableClipSeconds} s");
            seconds = UnreadableClipSeconds;
        }
        _lengths[path] = seconds;
        return seconds;
    }
}
