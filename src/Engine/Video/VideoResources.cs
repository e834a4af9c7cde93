using System.Runtime.CompilerServices;

namespace Engine.Video;

/// <summary>Lets the packaged resources and asset bundles make video clips from clip files.</summary>
internal static class VideoResources
{
    internal static readonly string[] Extensions = ["mp4", "webm", "mov", "mkv", "m4v"];

    // The registration has to exist before the first resource lookup, whoever makes it first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ResourceTypeRegistry.Register<VideoClip>(Extensions, path => VideoClip.FromFile(path));
}
