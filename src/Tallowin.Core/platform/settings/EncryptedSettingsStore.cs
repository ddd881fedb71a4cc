using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tallowin.Platform.Logging;

namespace Tallowin.Platform.Settings;

/// <summary>
/// Keeps values in another store as sealed text, so that a hand-edited settings file cannot raise
/// the stars balance or the best scores. Each value is stored under its own key as
/// "enc1:" + base64(nonce(12) | ciphertext | tag(16)), AES-GCM with a 32-byte key and a fresh
/// random nonce per write. The key name is the associated data, so a value copied under another key
/// does not open, and the plaintext starts with a type byte, so an integer read as text gives the
/// default just as in the plain store. Anything that does not open reads as the default.
/// </summary>
public sealed class EncryptedSettingsStore : ISettingsStore
{
    public const string Prefix = "enc1:";
    public const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private const byte TypeInt = 1;
    private const byte TypeFloat = 2;
    private const byte TypeString = 3;

    private readonly ISettingsStore inner;
    private readonly AesGcm? aes;
    // Keys already reported as unreadable, so a value read often logs once.
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    // What each key's sealed text opened to, while the inner store still holds that very text: the
    // profile saves after many moves, and each save would open every value again to compare.
    private readonly Dictionary<string, (string text, byte[] plain)> opened = new(StringComparer.Ordinal);

    public EncryptedSettingsStore(ISettingsStore inner, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(inner);
        if (key == null || key.Length != KeySize) throw new ArgumentException("the key must be 32 bytes", nameof(key));
        this.inner = inner;
        if (AesGcm.IsSupported) aes = new AesGcm(key, TagSize);
        else Log.Error("[Settings] AES-GCM is not available here; encrypted values cannot be kept");
    }

    public ISettingsStore Inner => inner;

    /// <summary>
    /// Values were found sealed with another key by <see cref="CheckSealed"/> (the key file was
    /// lost). They are never overwritten from then on, so putting the old key back brings them back.
    /// </summary>
    public bool SealedWithAnotherKey { get; private set; }

    /// <summary>
    /// Called when the key is new: tells whether any of the values is sealed with another one, and
    /// if so keeps them all from being overwritten.
    /// </summary>
    public bool CheckSealed(params string[] keys)
    {
        foreach (var key in keys)
        {
            Open(key, report: false, out bool otherKey);
            if (otherKey) SealedWithAnotherKey = true;
        }
        return SealedWithAnotherKey;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var plain = Open(key);
        return plain != null && plain.Length == 5 && plain[0] == TypeInt
            ? BinaryPrimitives.ReadInt32LittleEndian(plain.AsSpan(1))
            : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var plain = Open(key);
        return plain != null && plain.Length == 5 && plain[0] == TypeFloat
            ? BinaryPrimitives.ReadSingleLittleEndian(plain.AsSpan(1))
            : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        var plain = Open(key);
        return plain != null && plain.Length >= 1 && plain[0] == TypeString
            ? Encoding.UTF8.GetString(plain, 1, plain.Length - 1)
            : defaultValue;
    }

    // The best scores are sealed again on every move that beats them: the plaintext, the sealed
    // bytes and their text are made in buffers kept here, so a write costs the stored text only.
    private byte[] plainScratch = new byte[64];
    private byte[] blobScratch = new byte[128];
    private char[] textScratch = new char[256];
    private readonly Dictionary<string, byte[]> keyBytes = new(StringComparer.Ordinal);

    public void SetInt(string key, int value)
    {
        Span<byte> plain = stackalloc byte[5];
        plain[0] = TypeInt;
        BinaryPrimitives.WriteInt32LittleEndian(plain[1..], value);
        Seal(key, plain);
    }

    public void SetFloat(string key, float value)
    {
        Span<byte> plain = stackalloc byte[5];
        plain[0] = TypeFloat;
        BinaryPrimitives.WriteSingleLittleEndian(plain[1..], value);
        Seal(key, plain);
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        int length = 1 + Encoding.UTF8.GetByteCount(value);
        if (plainScratch.Length < length) plainScratch = new byte[Math.Max(length, plainScratch.Length * 2)];
        plainScratch[0] = TypeString;
        Encoding.UTF8.GetBytes(value, 0, value.Length, plainScratch, 1);
        Seal(key, plainScratch.AsSpan(0, length));
    }

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key)
    {
        reported.Remove(key);
        opened.Remove(key);
        inner.DeleteKey(key);
    }

    public void Save() => inner.Save();

    private void Seal(string key, ReadOnlySpan<byte> plain)
    {
        if (aes == null) return;
        // A fresh nonce makes every write differ; skip writes that change nothing so a flush stays a no-op.
        var current = Open(key, report: false, out bool otherKey);
        if (current != null && current.AsSpan().SequenceEqual(plain)) return;
        if (otherKey && SealedWithAnotherKey)
        {
            if (reported.Add(key + "\0kept"))
                Log.Warning("[Settings] " + SettingsFileFormat.Shorten(key) + " is sealed with another key; keeping it as it is");
            return;
        }

        int blobLength = NonceSize + plain.Length + TagSize;
        if (blobScratch.Length < blobLength) blobScratch = new byte[Math.Max(blobLength, blobScratch.Length * 2)];
        var blob = blobScratch.AsSpan(0, blobLength);
        var nonce = blob[..NonceSize];
        RandomNumberGenerator.Fill(nonce);
        aes.Encrypt(nonce, plain, blob.Slice(NonceSize, plain.Length), blob[(NonceSize + plain.Length)..], KeyBytes(key));
        reported.Remove(key);
        int textLength = Prefix.Length + (blobLength + 2) / 3 * 4;
        if (textScratch.Length < textLength) textScratch = new char[Math.Max(textLength, textScratch.Length * 2)];
        Prefix.CopyTo(textScratch);
        Convert.TryToBase64Chars(blob, textScratch.AsSpan(Prefix.Length), out int written);
        var text = new string(textScratch, 0, Prefix.Length + written);
        inner.SetString(key, text);
        // The opened copy is kept as long as the text; an earlier one of the same length is reused.
        var kept = current != null && current.Length == plain.Length ? current : new byte[plain.Length];
        plain.CopyTo(kept);
        opened[key] = (inner.GetString(key, ""), kept);
    }

    // The key name is the associated data of its value; its bytes are made once per key.
    private byte[] KeyBytes(string key)
    {
        if (!keyBytes.TryGetValue(key, out var bytes))
        {
            bytes = Encoding.UTF8.GetBytes(key);
            keyBytes[key] = bytes;
        }
        return bytes;
    }

    /// <summary>The plaintext stored under the key (type byte first), or null when there is none that opens.</summary>
    private byte[]? Open(string key, bool report = true) => Open(key, report, out _);

    private byte[]? Open(string key, bool report, out bool otherKey)
    {
        otherKey = false;
        string text = inner.GetString(key, "");
        if (text.Length == 0)
        {
            // Absent is the normal first start; a value of another type or an empty text is not.
            if (report && inner.HasKey(key)) Report(key);
            return null;
        }
        if (aes == null) return null;
        if (opened.TryGetValue(key, out var known) && ReferenceEquals(known.text, text)) return known.plain;
        if (!text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            if (report) Report(key);
            return null;
        }
        var chars = text.AsSpan(Prefix.Length);
        var blob = new byte[chars.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(chars, blob, out int length) || length < NonceSize + 1 + TagSize)
        {
            if (report) Report(key);
            return null;
        }
        var plain = new byte[length - NonceSize - TagSize];
        try
        {
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, plain.Length),
                blob.AsSpan(NonceSize + plain.Length, TagSize), plain, KeyBytes(key));
            opened[key] = (text, plain);
            return plain;
        }
        catch (CryptographicException)
        {
            // Well-formed but sealed with a key we do not have.
            otherKey = true;
            if (report) Report(key);
            return null;
        }
    }

    private void Report(string key)
    {
        if (reported.Add(key))
            Log.Warning("[Settings] could not decrypt " + SettingsFileFormat.Shorten(key) + "; treating it as absent");
    }
}
