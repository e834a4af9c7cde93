using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace LoadManagerFramework
{
    /// <summary>
    /// The temporary files remote sound effects are downloaded into, one per URL, kept between runs so a
    /// later run decodes them without the network. Files are named by the SHA-256 of the URL, so two URLs
    /// never share a file, and files unused for a week are removed once per run.
    /// </summary>
    internal static class RemoteAudioCache
    {
        internal const string FilePrefix = "bootstrap_audio_";

        internal static readonly TimeSpan MaxIdleAge = TimeSpan.FromDays(7);

        // The cache folder swept in this run; the folder is per engine instance, so a new one sweeps again.
        private static string? sweptFolder;

        /// <summary>The temp file of <paramref name="url"/>: "bootstrap_audio_" + the URL's SHA-256 in lower-case hex + <paramref name="ext"/>.</summary>
        internal static string BuildPath(string? url, string? ext)
        {
            var digest = SHA256.HashData(Encoding.UTF8.GetBytes(url ?? string.Empty));
            var name = FilePrefix + Convert.ToHexStringLower(digest) + (ext ?? string.Empty);
            return Path.Combine(Application.temporaryCachePath, name);
        }

        /// <summary>Sweeps the cache folder the first time it is asked for in this run.</summary>
        internal static void EnsureSwept()
        {
            var folder = Application.temporaryCachePath;
            if (string.Equals(sweptFolder, folder, StringComparison.Ordinal)) return;
            SweepStaleFiles(DateTime.UtcNow);
        }

        /// <summary>
        /// Deletes the temp audio files (and leftovers of interrupted writes) last written more than a week
        /// before <paramref name="nowUtc"/>; returns how many went. Other files of the folder are left alone.
        /// </summary>
        internal static int SweepStaleFiles(DateTime nowUtc)
        {
            var folder = Application.temporaryCachePath;
            sweptFolder = folder;
            var removed = 0;
            string[] files;
            try
            {
                files = Directory.GetFiles(folder, FilePrefix + "*");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.LogWarning("[LoadManager] 音效临时文件清理失败: " + e.Message);
                return 0;
            }
            foreach (var file in files)
            {
                try
                {
                    if (nowUtc - File.GetLastWriteTimeUtc(file) <= MaxIdleAge) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    PlatformLog.LogWarning("[LoadManager] 音效临时文件清理失败: " + Path.GetFileName(file) + " " + e.Message);
                }
            }
            if (removed > 0) PlatformLog.Log($"[LoadManager] 已清理 {removed} 个过期音效临时文件");
            return removed;
        }

        /// <summary>Marks a reused file as in use, so the weekly sweep keeps it.</summary>
        internal static void Touch(string path)
        {
            try
            {
                File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only the sweep reads the time; a file swept early is downloaded again.
            }
        }
    }
}
