using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// Seals obscured preference values with AES-GCM under the install's own random key. The value's
/// key name is the associated data, so a sealed value copied under another name does not open.
/// Layout of a sealed value: format byte, 12-byte nonce, 16-byte tag, ciphertext.
/// </summary>
internal sealed class PrefsCipher
{
    public const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const byte Format = 1;
    private const int HeaderSize = 1 + NonceSize + TagSize;

    // AesGcm makes no promise about concurrent use; callers may be on several threads.
    private readonly Lock _gate = new();
    private readonly AesGcm _aes;

    public PrefsCipher(ReadOnlySpan<byte> key) => _aes = new AesGcm(key, TagSize);

    public byte[] Seal(string name, ReadOnlySpan<byte> plaintext)
    {
        var sealedValue = new byte[HeaderSize + plaintext.Length];
        sealedValue[0] = Format;
        var nonce = sealedValue.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var associated = AssociatedData(name);
        lock (_gate)
            _aes.Encrypt(nonce, plaintext, sealedValue.AsSpan(HeaderSize), sealedValue.AsSpan(1 + NonceSize, TagSize), associated);
        return sealedValue;
    }

    /// <summary>False when the value was sealed under another key or name, or was altered.</summary>
    public bool TryOpen(string name, ReadOnlySpan<byte> sealedValue, out byte[] plaintext)
    {
        plaintext = Array.Empty<byte>();
        if (sealedValue.Length < HeaderSize || sealedValue[0] != Format) return false;
        var result = new byte[sealedValue.Length - HeaderSize];
        var associated = AssociatedData(name);
        try
        {
            lock (_gate)
                _aes.Decrypt(sealedValue.Slice(1, NonceSize), sealedValue[HeaderSize..], sealedValue.Slice(1 + NonceSize, TagSize), result, associated);
        }
        catch (CryptographicException)
        {
            return false;
        }
        plaintext = result;
        return true;
    }

    private static byte[] AssociatedData(string name)
    {
        var bytes = new byte[1 + Encoding.UTF8.GetByteCount(name)];
        bytes[0] = Format;
        Encoding.UTF8.GetBytes(name, bytes.AsSpan(1));
        return bytes;
    }

    /// <summary>
    /// Reads the install key at <paramref name="path"/>, making one when there is none. A malformed
    /// key file is kept aside, not overwritten. Null when no key can be read or kept, so nothing
    /// should be written under a key that will be gone next session.
    /// </summary>
    public static byte[]? LoadOrCreateKey(string path, int storedValues, DeferredLog log)
    {
        try
        {
            if (File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == KeySize) return bytes;
                var aside = AsideName(path);
                File.Move(path, aside);
                log.Error($"[ObscuredPrefs] key file {path} is malformed ({bytes.Length} bytes, expected {KeySize}); it was moved to {aside} and a new key was made, "
                          + $"so the {storedValues} stored obscured values cannot be read; they are kept as they are");
            }
            else if (storedValues > 0)
            {
                log.Error($"[ObscuredPrefs] key file {path} is missing; a new key was made, so the {storedValues} stored obscured values cannot be read; they are kept as they are");
            }

            var key = RandomNumberGenerator.GetBytes(KeySize);
            if (WriteKeyFile(path, key)) return key;

            // Another process made a key between the check and the write; share it.
            var theirs = File.ReadAllBytes(path);
            if (theirs.Length == KeySize) return theirs;
            log.Error($"[ObscuredPrefs] key file {path} appeared malformed while it was being made; obscured values are kept in memory for this session only");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[ObscuredPrefs] cannot read or create key file {path} ({e.Message}); obscured values are kept in memory for this session only");
            return null;
        }
    }

    /// <summary>Writes the key owner-only through a temporary file; false when another process made one first.</summary>
    private static bool WriteKeyFile(string path, byte[] key)
    {
        var temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                // A leftover temp file keeps its old mode; tighten it before the key goes in.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                stream.Write(key);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return false;
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }
}
