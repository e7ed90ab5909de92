namespace Vendors.Tcf;

/// <summary>The web-safe base64 alphabet of the format, without padding: each character carries six bits, high bit first.</summary>
internal static class Base64Url
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    public static char Encode(int sextet) => Alphabet[sextet & 63];

    /// <summary>The six-bit value of a character, or -1 when it is not in the alphabet.</summary>
    public static int Decode(char c) => c switch
    {
        >= 'A' and <= 'Z' => c - 'A',
        >= 'a' and <= 'z' => c - 'a' + 26,
        >= '0' and <= '9' => c - '0' + 52,
        '-' => 62,
        '_' => 63,
        _ => -1,
    };
}

/// <summary>Reads fixed-width unsigned fields from a run of six-bit values. Reading past the end is reported, never thrown.</summary>
internal sealed class BitReader
{
    private readonly byte[] _sextets;
    private int _position;

    public BitReader(byte[] sextets) => _sextets = sextets;

    public int Length => _sextets.Length * 6;
    public int Position => _position;
    /// <summary>Set once a read ran past the end; every read after that gives 0.</summary>
    public bool Overran { get; private set; }

    public long Read(int bits)
    {
        if (_position + bits > Length)
        {
            Overran = true;
            _position = Length;
            return 0;
        }
        long value = 0;
        for (int i = 0; i < bits; i++, _position++)
        {
            int bit = (_sextets[_position / 6] >> (5 - _position % 6)) & 1;
            value = (value << 1) | (long)bit;
        }
        return value;
    }

    public int ReadInt(int bits) => (int)Read(bits);
    public bool ReadBool() => Read(1) == 1;
}

/// <summary>Writes fixed-width unsigned fields as a run of bits, then as base64url text.</summary>
internal sealed class BitWriter
{
    private readonly List<bool> _bits = new();

    public int Length => _bits.Count;

    public void Write(long value, int bits)
    {
        if (value < 0 || (bits < 63 && value >= 1L << bits))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"does not fit in {bits} bits");
        for (int i = bits - 1; i >= 0; i--) _bits.Add(((value >> i) & 1) == 1);
    }

    public void WriteBool(bool value) => _bits.Add(value);

    /// <summary>
    /// The bits as text, padded with zero bits to whole bytes first, so that the text is the unpadded base64url
    /// of a byte string and any strict reader decodes it (a text of 4n + 1 characters is not base64 at all).
    /// </summary>
    public string ToBase64Url()
    {
        int bits = (_bits.Count + 7) / 8 * 8;
        var chars = new char[(bits + 5) / 6];
        for (int c = 0; c < chars.Length; c++)
        {
            int sextet = 0;
            for (int i = 0; i < 6; i++)
            {
                int index = c * 6 + i;
                sextet = (sextet << 1) | (index < _bits.Count && _bits[index] ? 1 : 0);
            }
            chars[c] = Base64Url.Encode(sextet);
        }
        return new string(chars);
    }
}
