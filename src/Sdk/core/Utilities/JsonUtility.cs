/*
 * Turns JSON text into plain objects and back. Deserialize runs a Reader, a recursive-descent
 * parser that moves one index through the text, and then insists that only whitespace is left.
 * Serialize and KeptText.Take share Write, which picks a form by the value's runtime type and
 * recurses through the object and array writers. Both directions count nesting against MaxDepth:
 * the reader fails with FormatException, the writer with InvalidOperationException. The state kept
 * between calls is one KeptText per thread, lent out by Take and returned by Give.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace ZorvaneSDK.Utilities;

/// <summary>
/// The SDK's own JSON reader and writer, for texts from outside (vendor answers, remote values) and for event
/// properties. Objects read as dictionaries with text keys, arrays as lists, numbers as <see cref="int"/>, or
/// <see cref="long"/> beyond 32 bits, or <see cref="double"/> with a fraction or exponent.
/// </summary>
public static class JsonUtility
{
    /// <summary>
    /// The outermost value is at depth 0, so depth 256 is the last one allowed. The cap turns
    /// runaway recursion into an ordinary exception, since a stack overflow cannot be caught.
    /// </summary>
    private const int MaxDepth = 256;

    /// <summary>Reads a JSON text; null or blank text gives null.</summary>
    /// <exception cref="FormatException">The text is not well-formed JSON.</exception>
    public static object? Deserialize(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        var reader = new Reader(json);
        object? value = reader.ReadValue(0);
        reader.SkipWhitespace();
        // Without this check "1 2" would quietly read as 1; here the reader stops at position 2
        // and throws.
        if (!reader.AtEnd) throw reader.Error("Unexpected text after the JSON value");
        return value;
    }

    /// <summary>Writes a value: null, texts, characters, booleans, numbers, lists and dictionaries; anything else as
    /// the quoted text of its description. NaN and infinities, which JSON cannot hold, are written as null.</summary>
    public static string Serialize(object? value)
    {
        var builder = new StringBuilder();
        Write(builder, value, 0);
        return builder.ToString();
    }

    /// <summary>
    /// A kept text for a JSON value written at an event: one per thread, its characters kept in room of its own so a
    /// caller can hand them on as a span. Give it back when done; one taken while it is out is made new.
    /// </summary>
    public sealed class KeptText
    {
        /// <summary>
        /// Each thread starts with null here, so Take creates the object on first use and needs no
        /// lock.
        /// </summary>
        [ThreadStatic] private static KeptText? t_kept;

        private readonly StringBuilder _builder = new(512);
        private char[] _chars = new char[512];
        private int _length;
        private bool _out;

        public static KeptText Take(object? value)
        {
            var kept = t_kept ??= new KeptText();
            // A report written while another is still out gets its own object, which is not stored
            // in t_kept; the outer caller's characters stay untouched.
            if (kept._out) kept = new KeptText();
            kept._out = true;
            kept._builder.Clear();
            Write(kept._builder, value, 0);
            kept._length = kept._builder.Length;
            // Grows to at least double, so slowly lengthening texts do not reallocate each time:
            // 600 characters in room for 512 give 1024, while 3000 give 3000.
            if (kept._chars.Length < kept._length) kept._chars = new char[Math.Max(kept._length, kept._chars.Length * 2)];
            kept._builder.CopyTo(0, kept._chars.AsSpan(), kept._length);
            return kept;
        }

        /// <summary>
        /// A view of the reused buffer, not a copy: after Give, the next Take on the same thread
        /// may overwrite it, so finish with the span first.
        /// </summary>
        public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        public void Give() => _out = false;
    }

    /// <summary>
    /// Only IDictionary and IList values are walked. Other sequences, such as a set or a lazy
    /// query, reach the default case and are written as their ToString text; an enum likewise
    /// becomes its quoted name.
    /// </summary>
    private static void Write(StringBuilder b, object? value, int depth)
    {
        // A list that contains itself would otherwise recurse without end.
        if (depth > MaxDepth) throw new InvalidOperationException("JSON nesting is too deep (is a list or dictionary inside itself?).");
        switch (value)
        {
            case null:
                b.Append("null");
                break;
            case string s:
                WriteString(b, s);
                break;
            case char c:
                WriteString(b, new ReadOnlySpan<char>(in c));
                break;
            case bool flag:
                b.Append(flag ? "true" : "false");
                break;
            case IDictionary dictionary:
                WriteObject(b, dictionary, depth);
                break;
            case IList list:
                WriteArray(b, list, depth);
                break;
            // Kept apart from double because widening shows extra digits: 0.1f would come out as
            // 0.10000000149011612 instead of 0.1.
            case float f:
                if (float.IsFinite(f)) Invariant(b, f, "R");
                else b.Append("null");
                break;
            case double d:
                WriteDouble(b, d);
                break;
            // Goes through double, so a decimal is written with a double's precision.
            case decimal m:
                WriteDouble(b, (double)m);
                break;
            case int i:
                Invariant(b, i, null);
                break;
            case long l:
                Invariant(b, l, null);
                break;
            case sbyte or byte or short or ushort or uint or ulong:
                b.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                WriteString(b, value.ToString() ?? "");
                break;
        }
    }

    // Formatted on the stack: the builder's own formatted appends box the number.
    private static void Invariant<T>(StringBuilder b, T value, string? format) where T : ISpanFormattable
    {
        // Room enough for the numbers written here: the longest double, -1.7976931348623157E+308,
        // takes 24 characters. TryFormat returns false if a text does not fit, and the string
        // fallback then takes over.
        Span<char> text = stackalloc char[64];
        if (value.TryFormat(text, out int written, format, CultureInfo.InvariantCulture)) b.Append(text[..written]);
        else b.Append(value.ToString(format, CultureInfo.InvariantCulture));
    }

    private static void WriteDouble(StringBuilder b, double d)
    {
        if (double.IsFinite(d)) Invariant(b, d, "R");
        else b.Append("null");
    }

    /// <summary>
    /// Taking the concrete Dictionary type lets foreach use its struct enumerator, which needs no
    /// allocation. Values go back to Write one level deeper, so nested maps count towards the depth
    /// limit.
    /// </summary>
    private static void WriteMap<TValue>(StringBuilder b, Dictionary<string, TValue> map, int depth)
    {
        b.Append('{');
        bool firstEntry = true;
        foreach (var (key, entryValue) in map)
        {
            if (!firstEntry) b.Append(',');
            firstEntry = false;
            WriteString(b, key);
            b.Append(':');
            Write(b, entryValue, depth + 1);
        }
        b.Append('}');
    }

    private static void WriteObject(StringBuilder b, IDictionary dictionary, int depth)
    {
        // The event maps, walked without the boxed enumerator and entries of the general form (same order).
        if (dictionary is Dictionary<string, object?> map)
        {
            WriteMap(b, map, depth);
            return;
        }
        if (dictionary is Dictionary<string, string> texts)
        {
            WriteMap(b, texts, depth);
            return;
        }
        b.Append('{');
        bool first = true;
        foreach (DictionaryEntry entry in dictionary)
        {
            if (!first) b.Append(',');
            first = false;
            // Keys in this general form need not be strings: an int key 7 becomes the name "7".
            WriteString(b, entry.Key.ToString() ?? "");
            b.Append(':');
            Write(b, entry.Value, depth + 1);
        }
        b.Append('}');
    }

    private static void WriteArray(StringBuilder b, IList list, int depth)
    {
        b.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0) b.Append(',');
            Write(b, list[i], depth + 1);
        }
        b.Append(']');
    }

    /// <summary>
    /// Takes a span so that a string and a single character share one path; it serves both values
    /// and object keys.
    /// </summary>
    private static void WriteString(StringBuilder b, ReadOnlySpan<char> s)
    {
        b.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\b': b.Append("\\b"); break;
                case '\f': b.Append("\\f"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c < 32 || c > 126) Invariant(b.Append("\\u"), (int)c, "x4");
                    else b.Append(c);
                    break;
            }
        }
        b.Append('"');
    }

    /// <summary>
    /// A parser for one text, used once. Each value method starts with the index on the first
    /// character of its value and leaves it just past the last one; callers rely on this to look
    /// for the next comma or bracket.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _text;
        private int _index;

        public Reader(string text) => _text = text;

        public bool AtEnd => _index >= _text.Length;

        /// <summary>
        /// Uses the current index, counted from 0. ReadWord builds its own exceptions from the
        /// word's start instead, because by then the index is at the word's end.
        /// </summary>
        public FormatException Error(string message) => new($"{message} at position {_index}.");

        public void SkipWhitespace()
        {
            while (_index < _text.Length && IsWhitespace(_text[_index])) _index++;
        }

        public object? ReadValue(int depth)
        {
            if (depth > MaxDepth) throw Error("JSON nesting is too deep");
            SkipWhitespace();
            if (AtEnd) throw Error("Unexpected end of JSON");
            switch (_text[_index])
            {
                case '{': return ReadObject(depth);
                case '[': return ReadArray(depth);
                case '"': return ReadString();
                // Also catches a trailing comma in an array: in [1,] the value expected after the
                // comma turns out to be the closing bracket.
                case '}' or ']' or ',' or ':': throw Error($"Unexpected '{_text[_index]}'");
                default: return ReadWord();
            }
        }

        private Dictionary<string, object?> ReadObject(int depth)
        {
            // Ordinal comparison keeps "Id" and "id" as two separate keys.
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            _index++;
            SkipWhitespace();
            // The empty object is handled before the loop, because the loop demands a key at the
            // start of each pass. That also makes it refuse a comma right before the closing
            // brace.
            if (Peek() == '}')
            {
                _index++;
                return result;
            }
            while (true)
            {
                SkipWhitespace();
                if (Peek() != '"') throw Error("Expected a quoted key");
                string key = ReadString();
                SkipWhitespace();
                if (Peek() != ':') throw Error("Expected ':' after a key");
                _index++;
                // Assigning through the indexer lets a repeated key replace the earlier one:
                // {"a":1,"a":2} gives 2, where Add would throw.
                result[key] = ReadValue(depth + 1);
                SkipWhitespace();
                // At the end of the text Peek gives '\0', which matches neither character below,
                // so a cut-off object throws.
                char next = Peek();
                _index++;
                if (next == '}') return result;
                if (next != ',') throw Error("Expected ',' or '}' in an object");
            }
        }

        private List<object?> ReadArray(int depth)
        {
            var result = new List<object?>();
            _index++;
            SkipWhitespace();
            // Handled before the loop, where ReadValue would refuse the closing bracket.
            if (Peek() == ']')
            {
                _index++;
                return result;
            }
            while (true)
            {
                result.Add(ReadValue(depth + 1));
                SkipWhitespace();
                char next = Peek();
                _index++;
                if (next == ']') return result;
                if (next != ',') throw Error("Expected ',' or ']' in an array");
            }
        }

        /// <summary>
        /// Reads keys as well as values. The caller has already seen the opening quote, so the
        /// first step skips it without a check.
        /// </summary>
        private string ReadString()
        {
            var b = new StringBuilder();
            _index++;
            while (true)
            {
                if (AtEnd) throw Error("Unterminated string");
                char c = _text[_index++];
                if (c == '"') return b.ToString();
                // Raw line breaks and tabs end here; only their escaped forms are accepted.
                if (c < ' ') throw Error("A control character must be escaped inside a string");
                if (c != '\\')
                {
                    b.Append(c);
                    continue;
                }
                if (AtEnd) throw Error("Unterminated escape");
                char e = _text[_index++];
                switch (e)
                {
                    case '"': b.Append('"'); break;
                    case '\\': b.Append('\\'); break;
                    case '/': b.Append('/'); break;
                    case 'b': b.Append('\b'); break;
                    case 'f': b.Append('\f'); break;
                    case 'n': b.Append('\n'); break;
                    case 'r': b.Append('\r'); break;
                    case 't': b.Append('\t'); break;
                    case 'u':
                        // The length is tested first because AsSpan would throw
                        // ArgumentOutOfRangeException on a short text, and callers expect
                        // FormatException.
                        if (_index + 4 > _text.Length ||
                            !int.TryParse(_text.AsSpan(_index, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw Error("Expected four hexadecimal digits after \\u");
                        // One UTF-16 unit per escape; the two halves of a surrogate pair are
                        // appended one after the other and so form one character again.
                        b.Append((char)code);
                        _index += 4;
                        break;
                    default:
                        throw Error($"Unknown escape '\\{e}'");
                }
            }
        }

        /// <summary>
        /// Takes everything up to the next delimiter and judges it as a whole, so "truex" is
        /// refused rather than read as true with leftovers.
        /// </summary>
        private object? ReadWord()
        {
            int start = _index;
            while (_index < _text.Length && !IsWordEnd(_text[_index])) _index++;
            string word = _text[start.._index];
            switch (word)
            {
                case "true": return true;
                case "false": return false;
                case "null": return null;
            }
            // Must come before the number parsing, since long.TryParse would accept "01" as 1.
            if (HasLeadingZero(word)) throw new FormatException($"Number '{word}' has a leading zero at position {start}.");
            if (IsIntegerWord(word))
            {
                if (long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
                {
                    // The smallest fitting type wins: 2147483647 comes back as int, 2147483648 as
                    // long and 9223372036854775808 as double. Code that casts the result must
                    // allow for this.
                    if (whole is >= int.MinValue and <= int.MaxValue) return (int)whole;
                    return whole;
                }
                // Beyond 64 bits: keep the magnitude rather than refuse the document, unless not even a double holds it.
                double big = double.Parse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                if (!double.IsFinite(big)) throw new FormatException($"Number '{word}' is out of range at position {start}.");
                return big;
            }
            // A fraction or exponent gives a double even when the value is whole: 1e3 reads as
            // 1000.0, not as an int.
            if (IsFractionWord(word) &&
                double.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double number))
            {
                if (!double.IsFinite(number)) throw new FormatException($"Number '{word}' is out of range at position {start}.");
                return number;
            }
            throw new FormatException($"Invalid JSON word '{word}' at position {start}.");
        }

        /// <summary>
        /// Returns '\0' past the end instead of throwing, so callers can compare without testing
        /// AtEnd first.
        /// </summary>
        private char Peek() => AtEnd ? '\0' : _text[_index];

        private static bool IsWhitespace(char c) => c is ' ' or '\t' or '\n' or '\r';

        private static bool IsWordEnd(char c) => IsWhitespace(c) || c is '{' or '}' or '[' or ']' or ',' or ':' or '"';

        // "0" and "0.5" are numbers; "01" and "-00.5" are not.
        private static bool HasLeadingZero(string word)
        {
            // Steps over a minus sign. The length test below lets a lone 0 through, and -0.5
            // passes because a point, not a digit, follows the zero.
            int i = word.Length > 0 && word[0] == '-' ? 1 : 0;
            return word.Length > i + 1 && word[i] == '0' && char.IsAsciiDigit(word[i + 1]);
        }

        private static bool IsIntegerWord(string word)
        {
            int i = word.Length > 0 && word[0] == '-' ? 1 : 0;
            // A lone minus sign has no digits; without this the loop would not run and it would
            // count as an integer.
            if (i == word.Length) return false;
            for (; i < word.Length; i++)
                if (!char.IsAsciiDigit(word[i])) return false;
            return true;
        }

        // Digits with an optional sign, fraction and exponent; no "NaN" or "Infinity" words.
        private static bool IsFractionWord(string word)
        {
            // Filters characters, not their order: 1-2 passes here and is then refused by
            // double.TryParse.
            foreach (char c in word)
                if (!char.IsAsciiDigit(c) && c is not ('-' or '+' or '.' or 'e' or 'E')) return false;
            return word.Any(char.IsAsciiDigit);
        }
    }
}
