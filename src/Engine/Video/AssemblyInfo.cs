using System.Runtime.CompilerServices;

// The video tests reach the libVLC seam (a failing loader) and the decode counters; the bench reads the counters.
[assembly: InternalsVisibleTo("Engine.Video.Tests")]
[assembly: InternalsVisibleTo("VideoBench")]
