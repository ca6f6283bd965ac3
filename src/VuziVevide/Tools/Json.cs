// JSON text to script tables and back, for the scripts (CS.VuziVevide.Json). The reader builds
// tables straight on the runtime's stack (objects and arrays both become tables; only the outer
// table gets a C# handle) and is lenient in the ways the scripts rely on; the writer walks the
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
    /// <summary>
    /// One value read from the start of <paramref name="json"/> (text after it is ignored): objects
    /// and arrays as new tables, numbers as integers or floats, null as none. None for an absent
    /// text; a text that ends where a token is needed, or a bad \u escape, throws
    /// <see cref="FormatException"/>, which reaches a calling script as a Lua error.
    /// </summary>
    public static object? Deserialize(string? json) => json is null ? null : new Parser(json).ParseValue();

    /// <summary>The JSON text of <paramref name="obj"/>; a table that contains itself throws <see cref="InvalidOperationException"/> naming the cycle.</summary>
    public static string Serialize(object? obj) => new Serializer().Write(obj);

    /// <summary>Reads one JSON text; one per call of <see cref="Deserialize"/>.</summary>
    public sealed class Parser
    {
        private const string WORD_BREAK = "{}[],:\"";

        // Tables at one depth tend to have the shape of the one before (the items of a list), so
        // the last size seen at each depth sizes the next table there and spares Lua its rehashes.
        private const int HintDepths = 32;
        private const int HintCap = 1024;

        // Member names repeat from one object to the next, so the Lua string of the name last
        // seen at each depth and member number is kept in a table on the stack: a name equal to
        // it is pushed from there instead of being converted and looked up again.
        private const int NameDepths = 16;
        private const int NamesPerObject = 16;

        private static readonly bool[] AsciiWordBreak = BuildWordBreaks();

        private readonly string json;
        private readonly int[] sizeHints = new int[HintDepths * 2];
        private char[]? chars;
        private int charCount;
        private int stringStart;
        private int[]? nameStarts;
        private int[]? nameLengths;
        private int names;
        private bool build;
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

        public Parser(string json) => this.json = json;

        private bool AtEnd => position >= json.Length;

        internal object? ParseValue()
        {
            try
            {
                var token = NextToken();
                switch (token)
                {
                    case TOKEN.CURLY_OPEN or TOKEN.SQUARED_OPEN:
                        return ParseTable(token);
                    case TOKEN.STRING:
                        return ReadString().ToString();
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
                if (chars is not null)
                    ArrayPool<char>.Shared.Return(chars);
                chars = null;
                if (nameStarts is not null)
                    ArrayPool<int>.Shared.Return(nameStarts);
                if (nameLengths is not null)
                    ArrayPool<int>.Shared.Return(nameLengths);
                nameStarts = nameLengths = null;
            }
        }

        private LuaTable? ParseTable(TOKEN token)
        {
            var runtime = LuaManager.runtime;
            if (runtime is null)
            {
                // Without a runtime the text is still read, so its failures surface as they would with one.
                var none = default(LuaStack);
                ParseByToken(ref none, token, 0);
                return null;
            }
            build = true;
            var stack = LuaStack.Open(runtime);
            try
            {
                names = stack.PushNewTable(NameDepths * NamesPerObject, 0);
                nameStarts = ArrayPool<int>.Shared.Rent(NameDepths * NamesPerObject);
                nameLengths = ArrayPool<int>.Shared.Rent(NameDepths * NamesPerObject);
                nameLengths.AsSpan(0, NameDepths * NamesPerObject).Fill(-1);
                return ParseByToken(ref stack, token, 0) ? stack.ToTable(stack.Top) : null;
            }
            finally
            {
                stack.Close();
            }
        }

        private FormatException Ended() =>
            new(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: the text ends at character {position} where a value or a closing bracket is needed"));

        private char Peek()
        {
            if (position >= json.Length)
                throw Ended();
            return json[position];
        }

        private static bool[] BuildWordBreaks()
        {
            var breaks = new bool[128];
            for (var c = 0; c < breaks.Length; c++)
                breaks[c] = char.IsWhiteSpace((char)c) || WORD_BREAK.Contains((char)c, StringComparison.Ordinal);
            return breaks;
        }

        private static bool IsWordBreak(char c) => c < 128 ? AsciiWordBreak[c] : char.IsWhiteSpace(c);

        // Looking for a token with nothing left fails; trailing white space instead ends in NONE.
        private void EatWhitespace()
        {
            while (char.IsWhiteSpace(Peek()))
            {
                position++;
                if (AtEnd)
                    break;
            }
        }

        private TOKEN NextToken()
        {
            EatWhitespace();
            if (AtEnd)
                return TOKEN.NONE;
            switch (json[position])
            {
                case '{':
                    return TOKEN.CURLY_OPEN;
                case '}':
                    position++;
                    return TOKEN.CURLY_CLOSE;
                case '[':
                    return TOKEN.SQUARED_OPEN;
                case ']':
                    position++;
                    return TOKEN.SQUARED_CLOSE;
                case ',':
                    position++;
                    return TOKEN.COMMA;
                case '"':
                    return TOKEN.STRING;
                case ':':
                    return TOKEN.COLON;
                case '-' or (>= '0' and <= '9'):
                    return TOKEN.NUMBER;
            }
            var word = NextWord();
            return word switch
            {
                "false" => TOKEN.FALSE,
                "true" => TOKEN.TRUE,
                "null" => TOKEN.NULL,
                _ => TOKEN.NONE,
            };
        }

        private ReadOnlySpan<char> NextWord()
        {
            var start = position;
            while (!AtEnd && !IsWordBreak(json[position]))
                position++;
            return json.AsSpan(start, position - start);
        }

        // Pushes the value read (true) or nothing (false: none). Without a runtime nothing is
        // pushed, and a scalar still answers true so that the caller fails as it stores it.
        private bool ParseByToken(ref LuaStack stack, TOKEN token, int depth)
        {
            switch (token)
            {
                case TOKEN.CURLY_OPEN:
                    return ParseObject(ref stack, depth);
                case TOKEN.SQUARED_OPEN:
                    return ParseArray(ref stack, depth);
                case TOKEN.STRING:
                    var text = ReadString();
                    if (build)
                        stack.PushString(text);
                    return true;
                case TOKEN.NUMBER:
                    var isReal = ReadNumber(out var integer, out var real);
                    if (build)
                    {
                        if (isReal)
                            stack.PushNumber(real);
                        else
                            stack.PushInteger(integer);
                    }
                    return true;
                case TOKEN.TRUE or TOKEN.FALSE:
                    if (build)
                        stack.PushBoolean(token == TOKEN.TRUE);
                    return true;
                default:
                    return false;
            }
        }

        private void CheckDepth()
        {
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: the text nests too deeply at character {position}"));
        }

        private ref int SizeHint(int depth, int kind) => ref sizeHints[(Math.Min(depth, HintDepths - 1) * 2) + kind];

        private bool Drop(ref LuaStack stack, int table)
        {
            if (build)
                stack.SetTop(table - 1);
            return false;
        }

        private bool ParseObject(ref LuaStack stack, int depth)
        {
            CheckDepth();
            ref var hint = ref SizeHint(depth, 0);
            var table = build ? stack.PushNewTable(0, hint) : 0;
            position++;
            var members = 0;
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        return Drop(ref stack, table);
                    case TOKEN.CURLY_CLOSE:
                        hint = Math.Min(members, HintCap);
                        return build;
                }
                var name = ReadString();
                if (build)
                    PushName(ref stack, name, depth, members);
                if (NextToken() != TOKEN.COLON)
                    return Drop(ref stack, table);
                position++;
                var found = ParseByToken(ref stack, NextToken(), depth + 1);
                if (!build)
                    throw new InvalidOperationException("Json.Deserialize: no script runtime to hold the object");
                if (!found)
                    stack.PushNil();
                stack.RawSet(table);
                members++;
            }
        }

        private bool ParseArray(ref LuaStack stack, int depth)
        {
            CheckDepth();
            ref var hint = ref SizeHint(depth, 1);
            var table = build ? stack.PushNewTable(hint, 0) : 0;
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
                        return Drop(ref stack, table);
                    case TOKEN.SQUARED_CLOSE:
                        hint = (int)Math.Min(count, HintCap);
                        return build;
                    case TOKEN.NULL or TOKEN.CURLY_CLOSE or TOKEN.COLON:
                        return Drop(ref stack, table);
                }
                if (!ParseByToken(ref stack, token, depth + 1))
                    continue;
                if (!build)
                    throw new InvalidOperationException("Json.Deserialize: no script runtime to hold the array");
                stack.RawSetIndex(table, ++count);
            }
        }

        // The text of a string whose opening quote (whatever character stands there) is at the
        // current position: a slice of the input when it has no escapes, else of the scratch buffer.
        private ReadOnlySpan<char> ReadString()
        {
            position++;
            stringStart = -1;
            if (AtEnd)
                return default;
            var rest = json.AsSpan(position);
            var stop = rest.IndexOfAny('"', '\\');
            if (stop >= 0 && rest[stop] == '"')
            {
                stringStart = position;
                position += stop + 1;
                return rest[..stop];
            }
            if (stop < 0)
            {
                position = json.Length;
                return rest;
            }
            charCount = 0;
            while (true)
            {
                Append(rest[..stop]);
                position += stop;
                if (stop == rest.Length || json[position++] == '"')
                    break;
                if (AtEnd)
                    break;
                var c = json[position++];
                switch (c)
                {
                    case '"' or '\\' or '/':
                        Append(c);
                        break;
                    case 'b':
                        Append('\b');
                        break;
                    case 'f':
                        Append('\f');
                        break;
                    case 'n':
                        Append('\n');
                        break;
                    case 'r':
                        Append('\r');
                        break;
                    case 't':
                        Append('\t');
                        break;
                    case 'u':
                        Append(ReadHex4());
                        break;
                }
                rest = json.AsSpan(position);
                stop = rest.IndexOfAny('"', '\\');
                if (stop < 0)
                    stop = rest.Length;
            }
            return chars.AsSpan(0, charCount);
        }

        private void PushName(ref LuaStack stack, ReadOnlySpan<char> name, int depth, int member)
        {
            if (depth >= NameDepths || member >= NamesPerObject || stringStart < 0)
            {
                stack.PushString(name);
                return;
            }
            var slot = (depth * NamesPerObject) + member;
            var known = nameLengths![slot];
            if (known == name.Length && json.AsSpan(nameStarts![slot], known).SequenceEqual(name))
            {
                stack.PushRawIndex(names, slot + 1);
                return;
            }
            var pushed = stack.PushString(name);
            stack.PushCopy(pushed);
            stack.RawSetIndex(names, slot + 1);
            nameStarts![slot] = stringStart;
            nameLengths[slot] = name.Length;
        }

        private void Append(char c) => Append(new ReadOnlySpan<char>(in c));

        private void Append(ReadOnlySpan<char> text)
        {
            if (chars is null || charCount + text.Length > chars.Length)
            {
                var grown = ArrayPool<char>.Shared.Rent(Math.Max(256, (charCount + text.Length) * 2));
                if (chars is not null)
                {
                    chars.AsSpan(0, charCount).CopyTo(grown);
                    ArrayPool<char>.Shared.Return(chars);
                }
                chars = grown;
            }
            text.CopyTo(chars.AsSpan(charCount));
            charCount += text.Length;
        }

        private char ReadHex4()
        {
            var start = position;
            if (json.Length - position < 4 || !int.TryParse(json.AsSpan(position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
            {
                var seen = json.AsSpan(start, Math.Min(4, json.Length - start)).ToString();
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: bad \\u escape \"\\u{seen}\" at character {start - 2}: four hexadecimal digits are needed"));
            }
            position += 4;
            return (char)code;
        }

        // A word with "." is a float, otherwise an integer; one that does not parse is 0 of its kind.
        private bool ReadNumber(out long integer, out double real)
        {
            var word = NextWord();
            integer = 0;
            real = 0;
            if (word.Contains('.'))
            {
                if (TryPlainDecimal(word, out real))
                    return true;
                if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out real))
                    real = 0;
                return true;
            }
            if (!TryPlainInteger(word, out integer) && !long.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out integer))
                integer = 0;
            return false;
        }

        // Up to 15 digits around one point, no exponent: digits and the power of ten are both exact
        // doubles, so one division rounds correctly and matches the general parse.
        private static bool TryPlainDecimal(ReadOnlySpan<char> word, out double value)
        {
            value = 0;
            var negative = word.Length > 0 && word[0] == '-';
            var digits = negative ? word[1..] : word;
            var point = digits.IndexOf('.');
            if (point <= 0 || point == digits.Length - 1 || digits.Length > 16)
                return false;
            long mantissa = 0;
            for (var i = 0; i < digits.Length; i++)
            {
                if (i == point)
                    continue;
                var d = digits[i] - '0';
                if ((uint)d > 9)
                    return false;
                mantissa = (mantissa * 10) + d;
            }
            value = mantissa / PowersOfTen[digits.Length - point - 1];
            if (negative)
                value = -value;
            return true;
        }

        private static readonly double[] PowersOfTen = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16];

        // The common case (an optional minus and up to 18 digits) without the general number parse.
        private static bool TryPlainInteger(ReadOnlySpan<char> word, out long value)
        {
            value = 0;
            var negative = word.Length > 0 && word[0] == '-';
            var digits = negative ? word[1..] : word;
            if (digits.Length is 0 or > 18)
                return false;
            foreach (var c in digits)
            {
                var d = c - '0';
                if ((uint)d > 9)
                    return false;
                value = (value * 10) + d;
            }
            if (negative)
                value = -value;
            return true;
        }
    }

    /// <summary>Writes one value as JSON; one per call of <see cref="Serialize"/>.</summary>
    public sealed class Serializer
    {
        private const string Hex = "0123456789abcdef";

        // Characters written as themselves: printable ASCII but the quote and the backslash.
        private static readonly SearchValues<char> PlainChars = SearchValues.Create(Plain());
        private static readonly bool[] PlainByte = BuildPlainBytes();

        // The growing output text. Everything outside printable ASCII is escaped, so one byte is one character.
        private byte[] builder = ArrayPool<byte>.Shared.Rent(16 * 1024);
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

        internal string Write(object? value)
        {
            try
            {
                WriteValue(value);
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
        private void WriteLuaValue(ref LuaStack stack, int index)
        {
            switch (stack.TypeAt(index))
            {
                case LuaType.Boolean:
                    Append(stack.ToBoolean(index) ? "true"u8 : "false"u8);
                    break;
                case LuaType.Number:
                    if (stack.IsInteger(index))
                        WriteInteger(stack.ToInteger(index));
                    else
                        WriteReal(stack.ToNumber(index));
                    break;
                case LuaType.String:
                    WriteString(stack.ToUtf8(index));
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
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new InvalidOperationException("Json.Serialize: the tables nest too deeply: " + PathOf(ref stack, depth));
            var identity = stack.Identity(table);
            for (var i = 0; i < depth; i++)
            {
                if (open[i].Identity == identity)
                    throw new InvalidOperationException($"Json.Serialize: the table contains itself: {PathOf(ref stack, depth)} is {PathOf(ref stack, i)}");
            }

            // Every key a number (an empty table counts) makes an array.
            var isArray = true;
            stack.PushNil();
            while (stack.Next(table))
            {
                var number = stack.TypeAt(stack.Top - 1) == LuaType.Number;
                stack.Pop(1);
                if (!number)
                {
                    isArray = false;
                    stack.Pop(1);
                    break;
                }
            }

            if (depth == open.Length)
                Array.Resize(ref open, depth * 2);
            open[depth++] = new Frame { Identity = identity, Table = table, IsArray = isArray };
            if (isArray)
                WriteArray(ref stack, table);
            else
                WriteObject(ref stack, table);
            depth--;
        }

        private void WriteArray(ref LuaStack stack, int table)
        {
            Append((byte)'[');
            var first = true;
            stack.PushNil();
            while (stack.Next(table))
            {
                if (!first)
                    Append((byte)',');
                first = false;
                WriteLuaValue(ref stack, stack.Top);
                stack.Pop(1);
            }
            Append((byte)']');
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
                if (stack.TypeAt(key) != LuaType.String)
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
            d.TryFormat(builder.AsSpan(length), out var written, "R", CultureInfo.InvariantCulture);
            length += written;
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
            // Texts here are mostly short names, where a plain loop beats a vector search.
            Span<char> units = stackalloc char[2];
            Reserve(text.Length + 2);
            builder[length++] = (byte)'"';
            var plain = PlainByte;
            var i = 0;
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
