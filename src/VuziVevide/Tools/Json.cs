// JSON text to script tables and back, for the scripts (CS.VuziVevide.Json). The reader works on
// the UTF-8 bytes of the text: the runtime's native reader builds texts of the common shapes
// straight into tables; every other text is read here into a tape of values, which the runtime
// then builds (objects and arrays both become tables; only the outer table gets a C# handle). It
// is lenient in the ways the scripts rely on; the writer walks the
// tables on the stack, decides per table whether it is an array or an object, and writes ASCII
// into a pooled buffer (everything else is escaped). Main thread only (the runtime is).
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>The JSON reader and writer for script tables.</summary>
[SkipLocalsInit]
public static class Json
{
    // Exact doubles: the scales of the plain decimals both directions read and write.
    private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16];

    /// <summary>
    /// One value read from the start of <paramref name="json"/> (text after it is ignored): objects
    /// and arrays as new tables, numbers as integers or floats, null as none. None for an absent
    /// text; a text that ends where a token is needed, or a bad \u escape, throws
    /// <see cref="FormatException"/>, which reaches a calling script as a Lua error. A table comes
    /// as a handle: dispose it when done, so that Lua can collect the tables without waiting for
    /// the handle's finaliser.
    /// </summary>
    public static object? Deserialize(string? json) => json is null ? null : new Parser(json).ParseValue();

    /// <summary>The JSON text of <paramref name="obj"/>; a table that contains itself throws <see cref="InvalidOperationException"/> naming the cycle.</summary>
    public static string Serialize(object? obj) => new Serializer().Write(obj);

    /// <summary>
    /// <see cref="Deserialize"/> for scripts: reads the text at stack index 1 (its UTF-8 bytes, no
    /// C# string) and pushes the value, with no C# handle on the tables, so they are garbage as
    /// soon as the script drops them. Returns 1.
    /// </summary>
    public static int DeserializeOnStack(ref LuaStack stack)
    {
        switch (stack.Top >= 1 ? stack.TypeAt(1) : LuaType.None)
        {
            case LuaType.None or LuaType.Nil:
                stack.PushNil();
                break;
            case LuaType.String:
                var text = stack.ToUtf8(1);
                // Most texts are one object or array: the native reader takes those straight from
                // the script's string; the reader here gets its own copy of anything else.
                if (!TryPushNative(ref stack, text, out var refused))
                    new Parser(text) { nativeRefused = refused }.PushValue(ref stack);
                break;
            case LuaType.Number:
                new Parser(Convert.ToString(stack.ToObject(1), CultureInfo.InvariantCulture)!).PushValue(ref stack);
                break;
            default:
                throw new ArgumentException("Json.Deserialize takes a text, not a " + stack.TypeAt(1).ToString().ToLowerInvariant());
        }
        return 1;
    }

    // Refused: the native reader ran and left the text to the managed one.
    private static bool TryPushNative(ref LuaStack stack, ReadOnlySpan<byte> text, out bool refused)
    {
        refused = false;
        var start = 0;
        while (start < text.Length && text[start] is (byte)' ' or (>= 9 and <= 13))
            start++;
        if (!Parser.nativeReader || start == text.Length || text[start] is not ((byte)'{' or (byte)'['))
            return false;
        try
        {
            refused = stack.TryPushJson(text, start) == 0;
            return !refused;
        }
        catch (LuaBridgeException e)
        {
            throw new FormatException("Json.Deserialize: " + e.Message, e);
        }
    }

    /// <summary><see cref="Serialize"/> for scripts: writes the value at stack index 1 and pushes the text as a Lua string, with no C# string between. Returns 1.</summary>
    public static int SerializeOnStack(ref LuaStack stack)
    {
        new Serializer().Push(ref stack);
        return 1;
    }

    /// <summary>Reads one JSON text; one per call of <see cref="Deserialize"/>.</summary>
    public sealed unsafe class Parser
    {
        // Member names repeat from one object to the next, so the name last seen at each depth and
        // member number is kept as a Lua string while the tables are built, and reused when equal.
        private const int NameDepths = 16;
        private const int NamesPerObject = 16;

        private static readonly bool[] AsciiSpace = BuildBreaks(string.Empty);
        private static readonly bool[] AsciiBreak = BuildBreaks("{}[],:\"");

        // Off only in tests that hold the two readers against each other.
        internal static bool nativeReader = true;

        private readonly byte[] text;
        private readonly int length;

        // The caller already offered this text to the native reader, which refused it.
        internal bool nativeRefused;

        // The text, pinned while it is read.
        private byte* p;
        private LuaValueTape? tape;
        private byte[]? scratch;
        private int scratchCount;
        private int position;

        /// <summary>The tokens of the reader.</summary>
        public enum TOKEN
        {
            NONE = 0,
            CURLY_OPEN = 1,
            CURLY_CLOSE = 2,
            SQUARED_OPEN = 3,
            SQUARED_CLOSE = 4,
            COLON = 5,
            COMMA = 6,
            STRING = 7,
            NUMBER = 8,
            TRUE = 9,
            FALSE = 10,
            NULL = 11,
        }

        /// <summary>A reader of <paramref name="json"/> (read as UTF-8; lone surrogates become U+FFFD).</summary>
        public Parser(string json)
        {
            ArgumentNullException.ThrowIfNull(json);
            text = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
            length = Encoding.UTF8.GetBytes(json, text);
        }

        /// <summary>A reader of UTF-8 text (copied: the bytes may change once this returns).</summary>
        internal Parser(ReadOnlySpan<byte> utf8)
        {
            text = ArrayPool<byte>.Shared.Rent(Math.Max(utf8.Length, 1));
            utf8.CopyTo(text);
            length = utf8.Length;
        }

        private bool AtEnd => position >= length;

        // Reads the value, then builds it in the runtime; the buffers go back to their pools.
        internal object? ParseValue()
        {
            fixed (byte* pinned = text)
            {
                p = pinned;
                try
                {
                    return ParseTopValue();
                }
                finally
                {
                    p = null;
                }
            }
        }

        private object? ParseTopValue()
        {
            try
            {
                var token = NextToken();
                switch (token)
                {
                    case TOKEN.CURLY_OPEN or TOKEN.SQUARED_OPEN:
                        return ParseTable(token);
                    case TOKEN.STRING:
                        ReadString(out var start, out var count);
                        return Encoding.UTF8.GetString(Slice(start, count));
                    case TOKEN.NUMBER:
                        return ReadNumber(out var integer, out var real) ? real : (object)integer;
                    case TOKEN.TRUE:
                        return true;
                    case TOKEN.FALSE:
                        return false;
                    default:
                        return null;
                }
            }
            finally
            {
                Release();
            }
        }

        private void Release()
        {
            ArrayPool<byte>.Shared.Return(text);
            if (scratch is not null)
                ArrayPool<byte>.Shared.Return(scratch);
            scratch = null;
            tape?.Dispose();
            tape = null;
        }

        private LuaTable? ParseTable(TOKEN token)
        {
            var runtime = LuaManager.runtime;
            if (runtime is null)
            {
                // Without a runtime the text is still read, so its failures surface as they would with one.
                tape = new LuaValueTape();
                if (ParseByToken(token, 0) && tape.Mark.Op > 1)
                    throw new InvalidOperationException("Json.Deserialize: no script runtime to hold the " + (token == TOKEN.CURLY_OPEN ? "object" : "array"));
                return null;
            }
            var stack = LuaStack.Open(runtime);
            try
            {
                var table = PushTable(ref stack, token);
                return table > 0 ? stack.ToTable(table) : null;
            }
            finally
            {
                stack.Close();
            }
        }

        // Pushes the table read (returning its index), or nothing (0: none).
        private int PushTable(ref LuaStack stack, TOKEN token)
        {
            try
            {
                // Texts of the common shapes are read straight into tables by the runtime's native
                // reader; it refuses anything else (malformed text among it), which is read here.
                var built = nativeReader && !nativeRefused ? stack.TryPushJson(text.AsSpan(0, length), position) : 0;
                if (built > 0)
                    return built;
                tape = new LuaValueTape();
                return ParseByToken(token, 0) ? stack.PushTape(tape) : 0;
            }
            catch (LuaBridgeException e)
            {
                throw new FormatException("Json.Deserialize: " + e.Message, e);
            }
        }

        // Reads the value and pushes it (nil for none) onto the stack of a script's call.
        internal void PushValue(ref LuaStack stack)
        {
            fixed (byte* pinned = text)
            {
                p = pinned;
                try
                {
                    var token = NextToken();
                    switch (token)
                    {
                        case TOKEN.CURLY_OPEN or TOKEN.SQUARED_OPEN:
                            if (PushTable(ref stack, token) == 0)
                                stack.PushNil();
                            break;
                        case TOKEN.STRING:
                            ReadString(out var start, out var count);
                            stack.PushString(Slice(start, count));
                            break;
                        case TOKEN.NUMBER:
                            if (ReadNumber(out var integer, out var real))
                                stack.PushNumber(real);
                            else
                                stack.PushInteger(integer);
                            break;
                        case TOKEN.TRUE or TOKEN.FALSE:
                            stack.PushBoolean(token == TOKEN.TRUE);
                            break;
                        default:
                            stack.PushNil();
                            break;
                    }
                }
                finally
                {
                    p = null;
                    Release();
                }
            }
        }

        private ReadOnlySpan<byte> Slice(int start, int count) =>
            start >= 0 ? text.AsSpan(start, count) : scratch.AsSpan(0, count);

        // Positions in messages count UTF-16 characters, as the caller's text does.
        private int CharacterAt(int bytePosition) => Encoding.UTF8.GetCharCount(text.AsSpan(0, Math.Min(bytePosition, length)));

        private FormatException Ended() =>
            new(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: the text ends at character {CharacterAt(position)} where a value or a closing bracket is needed"));

        // White space as the platform counts it, plus the given characters.
        private static bool[] BuildBreaks(string characters)
        {
            var breaks = new bool[128];
            for (var c = 0; c < breaks.Length; c++)
                breaks[c] = char.IsWhiteSpace((char)c) || characters.Contains((char)c, StringComparison.Ordinal);
            return breaks;
        }

        // The length in bytes of the character at the position when it is white space (any Unicode space), else 0.
        private int SpaceAt(int at)
        {
            var b = text[at];
            if (b < 0x80)
                return AsciiSpace[b] ? 1 : 0;
            Rune.DecodeFromUtf8(text.AsSpan(at, length - at), out var rune, out var used);
            return Rune.IsWhiteSpace(rune) ? used : 0;
        }

        private bool BreakAt(int at)
        {
            var b = text[at];
            return b < 0x80 ? AsciiBreak[b] : SpaceAt(at) > 0;
        }

        // Looking for a token with nothing left fails; trailing white space instead ends in NONE.
        private void EatWhitespace()
        {
            if (AtEnd)
                throw Ended();
            int n;
            while ((n = SpaceAt(position)) > 0)
            {
                position += n;
                if (AtEnd)
                    break;
            }
        }

        private TOKEN NextToken()
        {
            if (position >= length)
                throw Ended();
            var b = p[position];
            // Every ASCII space is at most ' '; anything above it and below 0x80 is no space.
            if (b <= ' ' || b >= 0x80)
            {
                EatWhitespace();
                if (AtEnd)
                    return TOKEN.NONE;
                b = p[position];
            }
            switch (b)
            {
                case (byte)'{':
                    return TOKEN.CURLY_OPEN;
                case (byte)'}':
                    position++;
                    return TOKEN.CURLY_CLOSE;
                case (byte)'[':
                    return TOKEN.SQUARED_OPEN;
                case (byte)']':
                    position++;
                    return TOKEN.SQUARED_CLOSE;
                case (byte)',':
                    position++;
                    return TOKEN.COMMA;
                case (byte)'"':
                    return TOKEN.STRING;
                case (byte)':':
                    return TOKEN.COLON;
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                    return TOKEN.NUMBER;
            }
            if (Literal("true"u8))
                return TOKEN.TRUE;
            if (Literal("false"u8))
                return TOKEN.FALSE;
            var word = NextWord();
            return word switch
            {
                _ when word.SequenceEqual("false"u8) => TOKEN.FALSE,
                _ when word.SequenceEqual("true"u8) => TOKEN.TRUE,
                _ when word.SequenceEqual("null"u8) => TOKEN.NULL,
                _ => TOKEN.NONE,
            };
        }

        // The word at the position when it is exactly this literal (then passed), without a scan byte by byte.
        private bool Literal(ReadOnlySpan<byte> word)
        {
            var end = position + word.Length;
            if (end > length || !new ReadOnlySpan<byte>(p + position, word.Length).SequenceEqual(word) || (end < length && !BreakAt(end)))
                return false;
            position = end;
            return true;
        }

        private ReadOnlySpan<byte> NextWord()
        {
            var start = position;
            while (!AtEnd && !BreakAt(position))
                position++;
            return text.AsSpan(start, position - start);
        }

        // Records the value read (true) or nothing (false: none).
        private bool ParseByToken(TOKEN token, int depth)
        {
            switch (token)
            {
                case TOKEN.CURLY_OPEN:
                    return ParseObject(depth);
                case TOKEN.SQUARED_OPEN:
                    return ParseArray(depth);
                case TOKEN.STRING:
                    ReadString(out var start, out var count);
                    tape!.String(Slice(start, count));
                    return true;
                case TOKEN.NUMBER:
                    if (ReadNumber(out var integer, out var real))
                        tape!.Number(real);
                    else
                        tape!.Integer(integer);
                    return true;
                case TOKEN.TRUE or TOKEN.FALSE:
                    tape!.Boolean(token == TOKEN.TRUE);
                    return true;
                default:
                    return false;
            }
        }

        private void CheckDepth()
        {
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: the text nests too deeply at character {CharacterAt(position)}"));
        }

        private bool Drop(LuaValueTape.Position table)
        {
            tape!.Truncate(table);
            return false;
        }

        private bool ParseObject(int depth)
        {
            CheckDepth();
            var table = tape!.Table();
            position++;
            var members = 0;
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        return Drop(table);
                    case TOKEN.CURLY_CLOSE:
                        tape.SetSizes(table, 0, members);
                        return true;
                }
                ReadString(out var start, out var count);
                var name = Slice(start, count);
                if (depth < NameDepths && members < NamesPerObject)
                    tape.Name((depth * NamesPerObject) + members, name);
                else
                    tape.String(name);
                if (NextToken() != TOKEN.COLON)
                    return Drop(table);
                position++;
                if (!ParseByToken(NextToken(), depth + 1))
                    tape.Nil();
                tape.SetField();
                members++;
            }
        }

        private bool ParseArray(int depth)
        {
            CheckDepth();
            var table = tape!.Table();
            position++;
            long count = 0;
            while (true)
            {
                var token = NextToken();
                switch (token)
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        return Drop(table);
                    case TOKEN.SQUARED_CLOSE:
                        tape.SetSizes(table, count, 0);
                        return true;
                    case TOKEN.NULL or TOKEN.CURLY_CLOSE or TOKEN.COLON:
                        return Drop(table);
                }
                if (!ParseByToken(token, depth + 1))
                    continue;
                tape.SetIndex(++count);
            }
        }

        // A string whose opening quote (whatever character stands there) is at the current
        // position: a slice of the text (start ≥ 0) when it has no escapes, else of the scratch
        // buffer (start -1). A string that never closes runs to the end of the text.
        private void ReadString(out int start, out int count)
        {
            position += AtEnd ? 0 : CharLength(text[position]);
            start = position;
            if (AtEnd)
            {
                count = 0;
                return;
            }
            // Most strings are short names and words: a plain scan beats a vector search there.
            var i = position;
            while (i < length)
            {
                var c = p[i];
                if (c == '"')
                {
                    count = i - position;
                    position = i + 1;
                    return;
                }
                if (c == '\\')
                    break;
                i++;
            }
            if (i == length)
            {
                count = length - position;
                position = length;
                return;
            }
            var rest = text.AsSpan(position, length - position);
            var stop = i - position;
            start = -1;
            scratchCount = 0;
            while (true)
            {
                Append(rest[..stop]);
                position += stop;
                if (stop == rest.Length || text[position++] == '"')
                    break;
                if (AtEnd)
                    break;
                var c = text[position];
                position += CharLength(c);
                switch (c)
                {
                    case (byte)'"' or (byte)'\\' or (byte)'/':
                        Append(c);
                        break;
                    case (byte)'b':
                        Append((byte)'\b');
                        break;
                    case (byte)'f':
                        Append((byte)'\f');
                        break;
                    case (byte)'n':
                        Append((byte)'\n');
                        break;
                    case (byte)'r':
                        Append((byte)'\r');
                        break;
                    case (byte)'t':
                        Append((byte)'\t');
                        break;
                    case (byte)'u':
                        AppendEscapedCharacter();
                        break;
                }
                rest = text.AsSpan(position, length - position);
                stop = rest.IndexOfAny((byte)'"', (byte)'\\');
                if (stop < 0)
                    stop = rest.Length;
            }
            count = scratchCount;
        }

        // The bytes of the UTF-8 sequence a lead byte starts (1 for a stray continuation byte).
        private static int CharLength(byte lead) => lead switch
        {
            < 0xC0 => 1,
            < 0xE0 => 2,
            < 0xF0 => 3,
            _ => 4,
        };

        // \uXXXX, with a following \uXXXX when the two make a surrogate pair; a lone surrogate is U+FFFD.
        private void AppendEscapedCharacter()
        {
            int code = ReadHex4();
            if (char.IsHighSurrogate((char)code) && length - position >= 6 && text[position] == '\\' && text[position + 1] == 'u'
                && TryHex4(position + 2, out var low) && char.IsLowSurrogate((char)low))
            {
                position += 6;
                AppendRune(new Rune((char)code, (char)low));
                return;
            }
            AppendRune(char.IsSurrogate((char)code) ? Rune.ReplacementChar : new Rune(code));
        }

        private void AppendRune(Rune rune)
        {
            Span<byte> utf8 = stackalloc byte[4];
            Append(utf8[..rune.EncodeToUtf8(utf8)]);
        }

        private void Append(byte b) => Append(new ReadOnlySpan<byte>(in b));

        private void Append(ReadOnlySpan<byte> bytes)
        {
            if (scratch is null || scratchCount + bytes.Length > scratch.Length)
            {
                var grown = ArrayPool<byte>.Shared.Rent(Math.Max(256, (scratchCount + bytes.Length) * 2));
                if (scratch is not null)
                {
                    scratch.AsSpan(0, scratchCount).CopyTo(grown);
                    ArrayPool<byte>.Shared.Return(scratch);
                }
                scratch = grown;
            }
            bytes.CopyTo(scratch.AsSpan(scratchCount));
            scratchCount += bytes.Length;
        }

        private int ReadHex4()
        {
            var start = position;
            if (!TryHex4(position, out var code))
            {
                var seen = Encoding.UTF8.GetString(text.AsSpan(start, Math.Min(4, length - start)));
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: bad \\u escape \"\\u{seen}\" at character {CharacterAt(start) - 2}: four hexadecimal digits are needed"));
            }
            position += 4;
            return code;
        }

        private bool TryHex4(int at, out int code)
        {
            code = 0;
            if (length - at < 4)
                return false;
            for (var i = at; i < at + 4; i++)
            {
                var d = HexValue(text[i]);
                if (d < 0)
                    return false;
                code = (code << 4) | d;
            }
            return true;
        }

        private static int HexValue(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        // A word with "." is a float, otherwise an integer; one that does not parse is 0 of its kind.
        private bool ReadNumber(out long integer, out double real)
        {
            if (TryPlainNumber(out integer, out real, out var isReal))
                return isReal;
            var word = NextWord();
            integer = 0;
            real = 0;
            if (word.Contains((byte)'.'))
            {
                if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out real))
                    real = 0;
                return true;
            }
            if (!long.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out integer))
                integer = 0;
            return false;
        }

        // The common shapes, read in one pass: up to 18 digits, or up to 15 digits around one point,
        // each with an optional minus, ending at a break. Digits and the power of ten are then both
        // exact doubles, so one division rounds correctly and matches the general parse. Anything
        // else is left to the general word rules (the position stays).
        private bool TryPlainNumber(out long integer, out double real, out bool isReal)
        {
            integer = 0;
            real = 0;
            isReal = false;
            var i = position;
            var negative = p[i] == '-';
            if (negative)
                i++;
            var first = i;
            long value = 0;
            while (i < length && (uint)(p[i] - '0') <= 9)
                value = (value * 10) + (p[i++] - '0');
            var whole = i - first;
            if (whole is 0 or > 18)
                return false;
            var point = -1;
            if (i < length && p[i] == '.')
            {
                point = i++;
                while (i < length && (uint)(p[i] - '0') <= 9)
                    value = (value * 10) + (p[i++] - '0');
                if (i == point + 1 || i - first > 16)
                    return false;
            }
            if (i < length && (p[i] >= 0x80 || !AsciiBreak[p[i]]))
                return false;
            position = i;
            if (point < 0)
            {
                integer = negative ? -value : value;
                return true;
            }
            real = value / PowersOfTen[i - point - 1];
            if (negative)
                real = -real;
            isReal = true;
            return true;
        }
    }

    /// <summary>Writes one value as JSON; one per call of <see cref="Serialize"/>.</summary>
    public sealed class Serializer
    {
        // Off only in tests that hold the two writers against each other.
        internal static bool nativeWriter = true;

        private const string Hex = "0123456789abcdef";

        // Characters written as themselves: printable ASCII but the quote and the backslash.
        private static readonly SearchValues<char> PlainChars = SearchValues.Create(Plain());
        private static readonly bool[] PlainByte = BuildPlainBytes();
        private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(Encoding.ASCII.GetBytes(Plain()));

        // The growing output text. Everything outside printable ASCII is escaped, so one byte is one character.
        // Texts written lately tend to be as long as the next: the output starts with that room.
        private static int lastLength;

        private byte[] builder = ArrayPool<byte>.Shared.Rent(Math.Max(16 * 1024, lastLength + (lastLength / 4)));
        private int length;

        // The tables being written, outermost first, by their Lua identity: a table met again
        // while it is being written contains itself. The key a table was reached by sits on the
        // stack just above its parent, so the path is only spelled out for the message.
        private Frame[] open = new Frame[16];
        private int depth;

        private struct Frame
        {
            public nint Identity;
            public int Table;
            public bool IsArray;
        }

        private static bool[] BuildPlainBytes()
        {
            var plain = new bool[256];
            foreach (var c in Plain())
                plain[c] = true;
            return plain;
        }

        private static string Plain()
        {
            var plain = new StringBuilder();
            for (var c = ' '; c <= '~'; c++)
            {
                if (c is not ('"' or '\\'))
                    plain.Append(c);
            }
            return plain.ToString();
        }

        // The value at index 1 of a script's call (none: null), pushed as its text.
        internal void Push(ref LuaStack stack)
        {
            try
            {
                if (stack.Top >= 1)
                    WriteLuaValue(ref stack, 1);
                else
                    Append("null"u8);
                stack.PushString(builder.AsSpan(0, length));
                lastLength = length;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(builder);
                builder = [];
            }
        }

        internal string Write(object? value)
        {
            try
            {
                WriteValue(value);
                lastLength = length;
                return Encoding.Latin1.GetString(builder, 0, length);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(builder);
                builder = [];
            }
        }

        private void WriteValue(object? value)
        {
            switch (value)
            {
                case null:
                    Append("null"u8);
                    break;
                case string s:
                    WriteString(s.AsSpan());
                    break;
                case bool b:
                    Append(b ? "true"u8 : "false"u8);
                    break;
                case char c:
                    WriteString(new ReadOnlySpan<char>(in c));
                    break;
                case LuaTable table:
                    var stack = LuaStack.Open(table.Runtime);
                    try
                    {
                        WriteTable(ref stack, stack.Push(table));
                    }
                    finally
                    {
                        stack.Close();
                    }
                    break;
                case float f:
                    Reserve(32);
                    f.TryFormat(builder.AsSpan(length), out var fw, "R", CultureInfo.InvariantCulture);
                    length += fw;
                    break;
                case sbyte or short or int or long:
                    WriteInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                    break;
                case byte or ushort or uint or ulong:
                    Reserve(32);
                    Convert.ToUInt64(value, CultureInfo.InvariantCulture).TryFormat(builder.AsSpan(length), out var uw, default, CultureInfo.InvariantCulture);
                    length += uw;
                    break;
                case double or decimal:
                    WriteReal(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                    break;
                default:
                    WriteString((value.ToString() ?? string.Empty).AsSpan());
                    break;
            }
        }

        // A value on the stack: scalars and tables in place, anything else as the bridge gives it to C#.
        private void WriteLuaValue(ref LuaStack stack, int index) => WriteLuaValue(ref stack, index, stack.ReadScalar(index, out var scalar), scalar);

        private void WriteLuaValue(ref LuaStack stack, int index, LuaType type, scoped LuaScalar scalar)
        {
            switch (type)
            {
                case LuaType.Boolean:
                    Append(scalar.Boolean ? "true"u8 : "false"u8);
                    break;
                case LuaType.Number:
                    if (scalar.IsInteger)
                        WriteInteger(scalar.Integer);
                    else
                        WriteReal(scalar.Number);
                    break;
                case LuaType.String:
                    WriteString(scalar.Text);
                    break;
                case LuaType.Table when stack.IsPlainTable(index):
                    WriteTable(ref stack, index);
                    break;
                default:
                    WriteValue(stack.ToObject(index));
                    break;
            }
        }

        // The table is on top of the stack.
        private void WriteTable(ref LuaStack stack, int table)
        {
            // The outer table goes to the runtime's native writer first, which writes the common
            // shapes and refuses the rest (then written here).
            if (depth == 0 && nativeWriter)
            {
                while (true)
                {
                    var written = stack.TryWriteJson(table, builder.AsSpan(length));
                    if (written > 0)
                    {
                        length += written;
                        return;
                    }
                    if (written == 0)
                        break;
                    Grow(builder.Length);
                }
            }
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new InvalidOperationException("Json.Serialize: the tables nest too deeply: " + PathOf(ref stack, depth));
            var identity = stack.Identity(table);
            for (var i = 0; i < depth; i++)
            {
                if (open[i].Identity == identity)
                    throw new InvalidOperationException($"Json.Serialize: the table contains itself: {PathOf(ref stack, depth)} is {PathOf(ref stack, i)}");
            }

            if (depth == open.Length)
                Array.Resize(ref open, depth * 2);
            // Every key a number (an empty table counts) makes an array. The table is written as an
            // array while its keys are numbers, so the common cases take one walk: at the first key
            // that is not, what was written goes and the table is written again as an object.
            // A failure (a cycle) met under a number key of a table that turns out to be an object
            // is no failure: such keys drop out of objects, so the object is written then.
            var mark = length;
            var frame = depth;
            open[depth++] = new Frame { Identity = identity, Table = table, IsArray = true };
            bool isArray;
            try
            {
                isArray = WriteArray(ref stack, table);
            }
            catch (InvalidOperationException) when (HasKeyOtherThanNumber(ref stack, table))
            {
                isArray = false;
                depth = frame + 1;
                stack.SetTop(table);
            }
            if (!isArray)
            {
                length = mark;
                open[frame].IsArray = false;
                WriteObject(ref stack, table);
            }
            depth--;
        }

        private static bool HasKeyOtherThanNumber(ref LuaStack stack, int table)
        {
            stack.PushNil();
            while (stack.Next(table))
            {
                if (stack.TypeAt(stack.Top - 1) != LuaType.Number)
                {
                    stack.Pop(2);
                    return true;
                }
                stack.Pop(1);
            }
            return false;
        }

        // False, with the walk ended, at the first key that is not a number.
        private bool WriteArray(ref LuaStack stack, int table)
        {
            Append((byte)'[');
            var first = true;
            stack.PushNil();
            while (stack.Next(table))
            {
                if (stack.TypeAt(stack.Top - 1) != LuaType.Number)
                {
                    stack.Pop(2);
                    return false;
                }
                if (!first)
                    Append((byte)',');
                first = false;
                WriteLuaValue(ref stack, stack.Top);
                stack.Pop(1);
            }
            Append((byte)']');
            return true;
        }

        private void WriteObject(ref LuaStack stack, int table)
        {
            Append((byte)'{');
            var first = true;
            stack.PushNil();
            while (stack.Next(table))
            {
                var key = table + 1;
                var name = key;
                var value = stack.Top;
                if (stack.ReadScalar(key, out var keyScalar) == LuaType.String)
                {
                    // The common member: a string key, a plain value.
                    var type = stack.ReadScalar(value, out var scalar);
                    if (type is LuaType.Boolean or LuaType.Number or LuaType.String or LuaType.Table)
                    {
                        if (!first)
                            Append((byte)',');
                        first = false;
                        WriteString(keyScalar.Text);
                        Append((byte)':');
                        WriteLuaValue(ref stack, value, type, scalar);
                        stack.SetTop(key);
                        continue;
                    }
                }
                else
                {
                    // The entry is looked up under the key's text form, so number keys of a mixed table drop out.
                    name = PushKeyText(ref stack, key);
                    stack.PushCopy(name);
                    value = stack.Top;
                    if (stack.RawGet(table) == LuaType.Nil)
                    {
                        stack.SetTop(key);
                        continue;
                    }
                }
                // Values the bridge gives C# as none (light userdata, coroutines, dead objects) are left out.
                if (stack.TypeAt(value) is not (LuaType.Boolean or LuaType.Number or LuaType.String or LuaType.Table) && stack.ToObject(value) is null)
                {
                    stack.SetTop(key);
                    continue;
                }
                if (!first)
                    Append((byte)',');
                first = false;
                WriteString(stack.ToUtf8(name));
                Append((byte)':');
                WriteLuaValue(ref stack, value);
                stack.SetTop(key);
            }
            Append((byte)'}');
        }

        private int PushKeyText(ref LuaStack stack, int key)
        {
            if (stack.TypeAt(key) == LuaType.Number)
            {
                Span<byte> text = stackalloc byte[32];
                var written = 0;
                if (stack.IsInteger(key))
                    stack.ToInteger(key).TryFormat(text, out written, default, CultureInfo.InvariantCulture);
                else
                    stack.ToNumber(key).TryFormat(text, out written, default, CultureInfo.InvariantCulture);
                return stack.PushString(text[..written]);
            }
            return stack.PushString(KeyText(ref stack, key).AsSpan());
        }

        private static string KeyText(ref LuaStack stack, int key) => stack.TypeAt(key) switch
        {
            LuaType.String => Encoding.UTF8.GetString(stack.ToUtf8(key)),
            LuaType.Number when stack.IsInteger(key) => stack.ToInteger(key).ToString(CultureInfo.InvariantCulture),
            LuaType.Number => stack.ToNumber(key).ToString(null, CultureInfo.InvariantCulture),
            _ => stack.ToObject(key) switch
            {
                null => string.Empty,
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString() ?? string.Empty,
            },
        };

        // "value", then per open table the key the next one was reached by: [key] in an array, .key in an object.
        private string PathOf(ref LuaStack stack, int frames)
        {
            var path = new StringBuilder("value");
            for (var i = 0; i < frames; i++)
            {
                var key = KeyText(ref stack, open[i].Table + 1);
                if (open[i].IsArray)
                    path.Append('[').Append(key).Append(']');
                else
                    path.Append('.').Append(key);
            }
            return path.ToString();
        }

        private void WriteInteger(long n)
        {
            Reserve(24);
            n.TryFormat(builder.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }

        private void WriteReal(double d)
        {
            Reserve(32);
            if (TryWritePlainReal(d))
                return;
            d.TryFormat(builder.AsSpan(length), out var written, "R", CultureInfo.InvariantCulture);
            length += written;
        }

        private static readonly long[] LongTens = [1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000,
            10000000000, 100000000000, 1000000000000, 10000000000000, 100000000000000, 1000000000000000];

        // Most floats in game data are short decimals (1.25, 0.5, 1234.75). Such a value is the
        // digits m over 10^k for the least k where that division gives the value back; with at
        // most 15 digits no shorter text reads back as it, so these are the digits the general
        // shortest round-trip format writes, and in its plain notation for 1e-4 ≤ |d| < 1e14.
        private bool TryWritePlainReal(double d)
        {
            var a = Math.Abs(d);
            if (!(a >= 1e-4 && a < 1e14))
                return false;
            for (var k = 0; k < LongTens.Length; k++)
            {
                var scaled = a * PowersOfTen[k];
                if (scaled >= 1e15)
                    return false;
                if (scaled != Math.Floor(scaled) || scaled / PowersOfTen[k] != a)
                    continue;
                var m = (long)scaled;
                // A trailing zero means a rounding made k too large: the general format decides.
                if (k > 0 && m % 10 == 0)
                    return false;
                var b = builder.AsSpan(length);
                var n = 0;
                if (d < 0)
                    b[n++] = (byte)'-';
                var whole = m / LongTens[k];
                whole.TryFormat(b[n..], out var w, default, CultureInfo.InvariantCulture);
                n += w;
                if (k > 0)
                {
                    b[n++] = (byte)'.';
                    var fraction = m % LongTens[k];
                    for (var i = k - 1; i >= 0; i--)
                    {
                        b[n + i] = (byte)('0' + (fraction % 10));
                        fraction /= 10;
                    }
                    n += k;
                }
                length += n;
                return true;
            }
            return false;
        }

        private void WriteString(ReadOnlySpan<char> text)
        {
            Append((byte)'"');
            while (true)
            {
                var stop = text.IndexOfAnyExcept(PlainChars);
                var run = stop < 0 ? text.Length : stop;
                Reserve(run);
                System.Text.Ascii.FromUtf16(text[..run], builder.AsSpan(length), out var written);
                length += written;
                if (stop < 0)
                    break;
                WriteEscape(text[stop]);
                text = text[(stop + 1)..];
            }
            Append((byte)'"');
        }

        // Lua text is UTF-8; it is escaped as the UTF-16 characters it decodes to (bad bytes as U+FFFD).
        private void WriteString(ReadOnlySpan<byte> text)
        {
            Reserve(text.Length + 2);
            var stop = text.IndexOfAnyExcept(PlainBytes);
            if (stop < 0)
            {
                builder[length] = (byte)'"';
                text.CopyTo(builder.AsSpan(length + 1));
                length += text.Length + 2;
                builder[length - 1] = (byte)'"';
                return;
            }
            WriteEscapedString(text, stop);
        }

        private void WriteEscapedString(ReadOnlySpan<byte> text, int plainRun)
        {
            Span<char> units = stackalloc char[2];
            builder[length++] = (byte)'"';
            text[..plainRun].CopyTo(builder.AsSpan(length));
            length += plainRun;
            var plain = PlainByte;
            var i = plainRun;
            while (i < text.Length)
            {
                var b = text[i];
                if (plain[b])
                {
                    builder[length++] = b;
                    i++;
                    continue;
                }
                if (b < 0x80)
                {
                    WriteEscape((char)b);
                    i++;
                }
                else
                {
                    Rune.DecodeFromUtf8(text[i..], out var rune, out var used);
                    var count = rune.EncodeToUtf16(units);
                    for (var u = 0; u < count; u++)
                        WriteEscape(units[u]);
                    i += used;
                }
                // Escapes took more room than the one byte reserved for each.
                Reserve(text.Length - i + 1);
            }
            builder[length++] = (byte)'"';
        }

        private void WriteEscape(char c)
        {
            Reserve(6);
            var b = builder.AsSpan(length);
            b[0] = (byte)'\\';
            switch (c)
            {
                case '"' or '\\':
                    b[1] = (byte)c;
                    length += 2;
                    return;
                case '\b':
                    b[1] = (byte)'b';
                    length += 2;
                    return;
                case '\f':
                    b[1] = (byte)'f';
                    length += 2;
                    return;
                case '\n':
                    b[1] = (byte)'n';
                    length += 2;
                    return;
                case '\r':
                    b[1] = (byte)'r';
                    length += 2;
                    return;
                case '\t':
                    b[1] = (byte)'t';
                    length += 2;
                    return;
            }
            b[1] = (byte)'u';
            b[2] = (byte)Hex[c >> 12];
            b[3] = (byte)Hex[(c >> 8) & 0xF];
            b[4] = (byte)Hex[(c >> 4) & 0xF];
            b[5] = (byte)Hex[c & 0xF];
            length += 6;
        }

        private void Append(byte b)
        {
            Reserve(1);
            builder[length++] = b;
        }

        private void Append(ReadOnlySpan<byte> bytes)
        {
            Reserve(bytes.Length);
            bytes.CopyTo(builder.AsSpan(length));
            length += bytes.Length;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Reserve(int n)
        {
            if (length + n > builder.Length)
                Grow(n);
        }

        private void Grow(int n)
        {
            var grown = ArrayPool<byte>.Shared.Rent(Math.Max(builder.Length * 2, length + n));
            builder.AsSpan(0, length).CopyTo(grown);
            ArrayPool<byte>.Shared.Return(builder);
            builder = grown;
        }
    }
}
