// JSON text to script tables and back, for the scripts (CS.VuziVevide.Json). The reader builds
// tables straight in the running runtime (objects and arrays both become tables) and is lenient
// in the ways the scripts rely on; the writer decides per table whether it is an array or an
// object. Main thread only (the runtime is).
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>The JSON reader and writer for script tables.</summary>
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

        private readonly string json;
        private readonly StringBuilder builder = new();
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

        internal object? ParseValue() => ParseByToken(NextToken());

        private bool AtEnd => position >= json.Length;

        private char Peek()
        {
            if (position >= json.Length)
                throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"Json.Deserialize: the text ends at character {position} where a value or a closing bracket is needed"));
            return json[position];
        }

        private char Read()
        {
            var c = Peek();
            position++;
            return c;
        }

        private static bool IsWordBreak(char c) => char.IsWhiteSpace(c) || WORD_BREAK.Contains(c, StringComparison.Ordinal);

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

        private object? ParseByToken(TOKEN token) => token switch
        {
            TOKEN.CURLY_OPEN => ParseObject(),
            TOKEN.SQUARED_OPEN => ParseArray(),
            TOKEN.STRING => ParseString(),
            TOKEN.NUMBER => ParseNumber(),
            TOKEN.TRUE => true,
            TOKEN.FALSE => false,
            _ => null,
        };

        private LuaTable? ParseObject()
        {
            var table = LuaManager.CreateTable();
            position++;
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.COMMA:
                        continue;
                    case TOKEN.NONE:
                        return null;
                    case TOKEN.CURLY_CLOSE:
                        return table;
                }
                var name = ParseString();
                if (NextToken() != TOKEN.COLON)
                    return null;
                position++;
                var value = ParseByToken(NextToken());
                if (table is null)
                    throw new InvalidOperationException("Json.Deserialize: no script runtime to hold the object");
                table.Set(name, value);
            }
        }

        private LuaTable? ParseArray()
        {
            var table = LuaManager.CreateTable();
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
                        return null;
                    case TOKEN.SQUARED_CLOSE:
                        return table;
                    case TOKEN.NULL or TOKEN.CURLY_CLOSE or TOKEN.COLON:
                        return null;
                }
                var value = ParseByToken(token);
                if (value is null)
                    continue;
                if (table is null)
                    throw new InvalidOperationException("Json.Deserialize: no script runtime to hold the array");
                table.Set(++count, value);
            }
        }

        private string ParseString()
        {
            builder.Clear();
            position++;
            while (!AtEnd)
            {
                var c = json[position++];
                if (c == '"')
                    break;
                if (c != '\\')
                {
                    builder.Append(c);
                    continue;
                }
                if (AtEnd)
                    break;
                c = json[position++];
                switch (c)
                {
                    case '"' or '\\' or '/':
                        builder.Append(c);
                        break;
                    case 'b':
                        builder.Append('\b');
                        break;
                    case 'f':
                        builder.Append('\f');
                        break;
                    case 'n':
                        builder.Append('\n');
                        break;
                    case 'r':
                        builder.Append('\r');
                        break;
                    case 't':
                        builder.Append('\t');
                        break;
                    case 'u':
                        builder.Append(ReadHex4());
                        break;
                }
            }
            return builder.ToString();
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

        private object ParseNumber()
        {
            var word = NextWord();
            if (word.Contains('.'))
                return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0.0;
            return long.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0L;
        }
    }

    /// <summary>Writes one value as JSON; one per call of <see cref="Serialize"/>.</summary>
    public sealed class Serializer
    {
        private static readonly ConditionalWeakTable<LuaRuntime, LuaFunction> identities = new();

        private readonly StringBuilder builder = new();

        // The tables being written, outermost first, by their Lua identity: a table met again
        // while it is being written contains itself.
        private readonly List<(string Identity, string Path)> open = [];

        internal string Write(object? value)
        {
            WriteValue(value, "value");
            return builder.ToString();
        }

        private void WriteValue(object? value, string path)
        {
            switch (value)
            {
                case null:
                    builder.Append("null");
                    break;
                case string s:
                    WriteString(s);
                    break;
                case bool b:
                    builder.Append(b ? "true" : "false");
                    break;
                case char c:
                    WriteString(c.ToString());
                    break;
                case LuaTable table:
                    WriteTable(table, path);
                    break;
                case float f:
                    builder.Append(f.ToString("R", CultureInfo.InvariantCulture));
                    break;
                case sbyte or byte or short or ushort or int or uint or long or ulong:
                    builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                    break;
                case double or decimal:
                    builder.Append(Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    WriteString(value.ToString() ?? string.Empty);
                    break;
            }
        }

        private void WriteTable(LuaTable table, string path)
        {
            var identity = IdentityOf(table);
            foreach (var (seen, seenPath) in open)
            {
                if (seen == identity)
                    throw new InvalidOperationException($"Json.Serialize: the table contains itself: {path} is {seenPath}");
            }
            open.Add((identity, path));
            var pairs = table.Pairs();
            var numbers = 0;
            foreach (var pair in pairs)
            {
                if (pair.Key is long or double)
                    numbers++;
            }
            if (numbers == pairs.Count)
            {
                builder.Append('[');
                var first = true;
                foreach (var (key, item) in pairs)
                {
                    if (!first)
                        builder.Append(',');
                    first = false;
                    WriteValue(item, path + "[" + KeyText(key) + "]");
                }
                builder.Append(']');
            }
            else
            {
                builder.Append('{');
                var first = true;
                foreach (var pair in pairs)
                {
                    // The entry is looked up under the key's text form, so number keys of a mixed table drop out.
                    var name = KeyText(pair.Key);
                    object? item = pair.Key is string ? pair.Value : table.TryGet(name, out object? byText) ? byText : null;
                    if (item is null)
                        continue;
                    if (!first)
                        builder.Append(',');
                    first = false;
                    WriteString(name);
                    builder.Append(':');
                    WriteValue(item, path + "." + name);
                }
                builder.Append('}');
            }
            open.RemoveAt(open.Count - 1);
        }

        private static string KeyText(object key) => key switch
        {
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => key.ToString() ?? string.Empty,
        };

        // Two handles of one Lua table are different C# objects; the table's address tells them apart.
        private static string IdentityOf(LuaTable table)
        {
            var runtime = table.Runtime;
            var identify = identities.GetValue(runtime, static rt =>
                (LuaFunction)rt.DoString("return function(t) return string.format('%p', t) end", "json")[0]!);
            return identify.Invoke<LuaTable, string>(table);
        }

        private void WriteString(string s)
        {
            builder.Append('"');
            foreach (var c in s)
            {
                switch (c)
                {
                    case '"':
                        builder.Append("\\\"");
                        break;
                    case '\\':
                        builder.Append("\\\\");
                        break;
                    case '\b':
                        builder.Append("\\b");
                        break;
                    case '\f':
                        builder.Append("\\f");
                        break;
                    case '\n':
                        builder.Append("\\n");
                        break;
                    case '\r':
                        builder.Append("\\r");
                        break;
                    case '\t':
                        builder.Append("\\t");
                        break;
                    case >= ' ' and <= '~':
                        builder.Append(c);
                        break;
                    default:
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                }
            }
            builder.Append('"');
        }
    }
}
