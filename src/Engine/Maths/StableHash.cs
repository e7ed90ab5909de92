using System.Text;

namespace Engine.Maths;

/// <summary>
/// FNV-1a over the UTF-8 bytes of a string: the same value in every process, unlike string.GetHashCode,
/// so it is safe to store or compare across runs.
/// </summary>
public static class StableHash
{
    private const int StackLimit = 512;

    public static uint Fnv1a32(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Names hashed every frame (animator parameters) are plain ASCII, whose UTF-8 bytes are the characters.
        uint ascii = 0x811C9DC5;
        bool plain = true;
        foreach (char ch in text)
        {
            if (ch >= 0x80) { plain = false; break; }
            ascii ^= ch;
            ascii *= 0x01000193;
        }
        if (plain) return ascii;

        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = max <= StackLimit ? stackalloc byte[max] : new byte[max];
        bytes = bytes[..Encoding.UTF8.GetBytes(text, bytes)];

        uint hash = 0x811C9DC5;
        foreach (byte b in bytes)
        {
            hash ^= b;
            hash *= 0x01000193;
        }
        return hash;
    }

    /// <summary>The 32-bit hash as a signed integer, the form the preference store keeps.</summary>
    public static int Of(string text) => unchecked((int)Fnv1a32(text));

    public static ulong Fnv1a64(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = max <= StackLimit ? stackalloc byte[max] : new byte[max];
        bytes = bytes[..Encoding.UTF8.GetBytes(text, bytes)];

        ulong hash = 0xCBF29CE484222325;
        foreach (byte b in bytes)
        {
            hash ^= b;
            hash *= 0x100000001B3;
        }
        return hash;
    }
}
