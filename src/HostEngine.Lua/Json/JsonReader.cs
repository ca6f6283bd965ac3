// The managed half of the JSON reader for script tables (its native half is json.c beside this
// file). It works on the UTF-8 bytes of the text: the native reader builds texts of the common
// shapes straight into tables and refuses the rest, which is read here into a tape of values that
// the runtime then builds (only the outer table gets a C# handle). This half knows every rule and
// every error message; the two are held against each other by one table of cases in the tests.
// Needs LuaStack and LuaValueTape. Limits: nesting is bounded by the C# stack (refused with a
// message, never overflowed); main thread only (the runtime is).
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace HostEngine.Lua.Json;

/// <summary>
/// Reads one JSON text into script values: objects and arrays as new tables, numbers as integers
/// or floats, null as none. One per text read. Lenient in the ways scripts rely on: commas may
/// repeat or trail, a member named twice keeps the last value, text after the value is ignored,
/// malformed structure gives none for the enclosing object or array. A text that ends where a
/// token is needed, or a bad \u escape, throws <see cref="FormatException"/>. Messages start with
/// the name the caller gives (the operation the script called). Main thread only.
/// </summary>
[SkipLocalsInit]
public sealed unsafe class JsonReader
{
    // Exact doubles: the scales of the plain decimals both directions read and write.
    internal static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16];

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

    // The operation the script called, which starts every message.
    private readonly string name;

    // The caller already offered this text to the native reader, which refused it.
    internal bool nativeRefused;

    // The text, pinned while it is read.
    private byte* p;
    private LuaValueTape? tape;
    private byte[]? scratch;
    private int scratchCount;
    private int position;

    /// <summary>A reader of <paramref name="json"/> (read as UTF-8; lone surrogates become U+FFFD) whose messages start with <paramref name="name"/>.</summary>
    public JsonReader(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        text = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        length = Encoding.UTF8.GetBytes(json, text);
    }

    /// <summary>A reader of UTF-8 text (copied: the bytes may change once this returns).</summary>
    internal JsonReader(ReadOnlySpan<byte> utf8, string name)
    {
        this.name = name;
        text = ArrayPool<byte>.Shared.Rent(Math.Max(utf8.Length, 1));
        utf8.CopyTo(text);
        length = utf8.Length;
    }

    private bool AtEnd => position >= length;

    /// <summary>
    /// Reads the value and builds it in <paramref name="runtime"/>; call once. A table comes as a
    /// handle: dispose it when done, so that Lua can collect the tables without waiting for the
    /// handle's finaliser. Without a runtime the text is still read: an empty object or array
    /// gives none and one with members throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public object? Read(LuaRuntime? runtime)
    {
        fixed (byte* pinned = text)
        {
            p = pinned;
            try
            {
                return ParseTopValue(runtime);
            }
            finally
            {
                p = null;
            }
        }
    }

    /// <summary>
    /// Reads the text at stack <paramref name="index"/> (its UTF-8 bytes, no C# string) and pushes
    /// the value, with no C# handle on the tables, so they are garbage as soon as the script drops
    /// them. None or nil pushes nil; a number is read as its text; any other value throws
    /// <see cref="ArgumentException"/>. Messages start with <paramref name="name"/>.
    /// </summary>
    public static void Push(ref LuaStack stack, int index, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        switch (stack.Top >= index ? stack.TypeAt(index) : LuaType.None)
        {
            case LuaType.None or LuaType.Nil:
                stack.PushNil();
                break;
            case LuaType.String:
                var text = stack.ToUtf8(index);
                // Most texts are one object or array: the native reader takes those straight from
                // the script's string; the reader here gets its own copy of anything else.
                if (!TryPushNative(ref stack, text, name, out var refused))
                    new JsonReader(text, name) { nativeRefused = refused }.PushValue(ref stack);
                break;
            case LuaType.Number:
                new JsonReader(Convert.ToString(stack.ToObject(index), CultureInfo.InvariantCulture)!, name).PushValue(ref stack);
                break;
            default:
                throw new ArgumentException(name + " takes a text, not a " + stack.TypeAt(index).ToString().ToLowerInvariant());
        }
    }

    // Refused: the native reader ran and left the text to the managed one.
    private static bool TryPushNative(ref LuaStack stack, ReadOnlySpan<byte> text, string name, out bool refused)
    {
        refused = false;
        var start = 0;
        while (start < text.Length && text[start] is (byte)' ' or (>= 9 and <= 13))
            start++;
        if (!nativeReader || start == text.Length || text[start] is not ((byte)'{' or (byte)'['))
            return false;
        try
        {
            refused = stack.TryPushJson(text, start) == 0;
            return !refused;
        }
        catch (LuaBridgeException e)
        {
            throw new FormatException(name + ": " + e.Message, e);
        }
    }

    private object? ParseTopValue(LuaRuntime? runtime)
    {
        try
        {
            var token = NextToken();
            switch (token)
            {
                case JsonToken.CURLY_OPEN or JsonToken.SQUARED_OPEN:
                    return ParseTable(runtime, token);
                case JsonToken.STRING:
                    ReadString(out var start, out var count);
                    return Encoding.UTF8.GetString(Slice(start, count));
                case JsonToken.NUMBER:
                    return ReadNumber(out var integer, out var real) ? real : (object)integer;
                case JsonToken.TRUE:
                    return true;
                case JsonToken.FALSE:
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

    private LuaTable? ParseTable(LuaRuntime? runtime, JsonToken token)
    {
        if (runtime is null)
        {
            // Without a runtime the text is still read, so its failures surface as they would with one.
            tape = new LuaValueTape();
            if (ParseByToken(token, 0) && tape.Mark.Op > 1)
                throw new InvalidOperationException(name + ": no script runtime to hold the " + (token == JsonToken.CURLY_OPEN ? "object" : "array"));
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
    private int PushTable(ref LuaStack stack, JsonToken token)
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
            throw new FormatException(name + ": " + e.Message, e);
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
                    case JsonToken.CURLY_OPEN or JsonToken.SQUARED_OPEN:
                        if (PushTable(ref stack, token) == 0)
                            stack.PushNil();
                        break;
                    case JsonToken.STRING:
                        ReadString(out var start, out var count);
                        stack.PushString(Slice(start, count));
                        break;
                    case JsonToken.NUMBER:
                        if (ReadNumber(out var integer, out var real))
                            stack.PushNumber(real);
                        else
                            stack.PushInteger(integer);
                        break;
                    case JsonToken.TRUE or JsonToken.FALSE:
                        stack.PushBoolean(token == JsonToken.TRUE);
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
        new(string.Create(CultureInfo.InvariantCulture, $"{name}: the text ends at character {CharacterAt(position)} where a value or a closing bracket is needed"));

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

    private JsonToken NextToken()
    {
        if (position >= length)
            throw Ended();
        var b = p[position];
        // Every ASCII space is at most ' '; anything above it and below 0x80 is no space.
        if (b <= ' ' || b >= 0x80)
        {
            EatWhitespace();
            if (AtEnd)
                return JsonToken.NONE;
            b = p[position];
        }
        switch (b)
        {
            case (byte)'{':
                return JsonToken.CURLY_OPEN;
            case (byte)'}':
                position++;
                return JsonToken.CURLY_CLOSE;
            case (byte)'[':
                return JsonToken.SQUARED_OPEN;
            case (byte)']':
                position++;
                return JsonToken.SQUARED_CLOSE;
            case (byte)',':
                position++;
                return JsonToken.COMMA;
            case (byte)'"':
                return JsonToken.STRING;
            case (byte)':':
                return JsonToken.COLON;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'):
                return JsonToken.NUMBER;
        }
        if (Literal("true"u8))
            return JsonToken.TRUE;
        if (Literal("false"u8))
            return JsonToken.FALSE;
        var word = NextWord();
        return word switch
        {
            _ when word.SequenceEqual("false"u8) => JsonToken.FALSE,
            _ when word.SequenceEqual("true"u8) => JsonToken.TRUE,
            _ when word.SequenceEqual("null"u8) => JsonToken.NULL,
            _ => JsonToken.NONE,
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
    private bool ParseByToken(JsonToken token, int depth)
    {
        switch (token)
        {
            case JsonToken.CURLY_OPEN:
                return ParseObject(depth);
            case JsonToken.SQUARED_OPEN:
                return ParseArray(depth);
            case JsonToken.STRING:
                ReadString(out var start, out var count);
                tape!.String(Slice(start, count));
                return true;
            case JsonToken.NUMBER:
                if (ReadNumber(out var integer, out var real))
                    tape!.Number(real);
                else
                    tape!.Integer(integer);
                return true;
            case JsonToken.TRUE or JsonToken.FALSE:
                tape!.Boolean(token == JsonToken.TRUE);
                return true;
            default:
                return false;
        }
    }

    private void CheckDepth()
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name}: the text nests too deeply at character {CharacterAt(position)}"));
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
                case JsonToken.COMMA:
                    continue;
                case JsonToken.NONE:
                    return Drop(table);
                case JsonToken.CURLY_CLOSE:
                    tape.SetSizes(table, 0, members);
                    return true;
            }
            ReadString(out var start, out var count);
            var member = Slice(start, count);
            if (depth < NameDepths && members < NamesPerObject)
                tape.Name((depth * NamesPerObject) + members, member);
            else
                tape.String(member);
            if (NextToken() != JsonToken.COLON)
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
                case JsonToken.COMMA:
                    continue;
                case JsonToken.NONE:
                    return Drop(table);
                case JsonToken.SQUARED_CLOSE:
                    tape.SetSizes(table, count, 0);
                    return true;
                case JsonToken.NULL or JsonToken.CURLY_CLOSE or JsonToken.COLON:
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
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{name}: bad \\u escape \"\\u{seen}\" at character {CharacterAt(start) - 2}: four hexadecimal digits are needed"));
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
