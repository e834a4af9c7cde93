using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Lets the packaged resources and asset bundles make audio clips from sound files.</summary>
internal static class AudioResources
{
    /// <summary>
    /// Extensions in order of preference when several files share a name. AAC comes last: it streams
    /// through libVLC, so a decoded file of the same name is the cheaper choice.
    /// </summary>
    internal static readonly string[] Extensions = ["wav", "ogg", "mp3", "m4a", "aac"];

    // The registration has to exist before the first resource lookup, whoever makes it first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ResourceTypeRegistry.Register<AudioClip>(Extensions, AudioClip.LoadFromFile);
}
