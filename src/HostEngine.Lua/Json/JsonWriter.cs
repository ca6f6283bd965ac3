// The managed half of the JSON writer for script tables (its native half is json.c beside this
// file). The native writer takes the outer table when it keeps to the common shapes and refuses
// the rest, which is written here: the tables are walked on the stack, each decided as an array
// or an object, and ASCII goes into a pooled buffer (everything else is escaped). Needs LuaStack.
// Limits: nesting is bounded by the C# stack (refused with a message); main thread only.
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace HostEngine.Lua.Json;

/// <summary>
/// Writes one value as JSON; one per value written. A table whose keys are all numbers (an empty
/// one too) is an array of its values in the order of <c>next</c>, any other an object of its
/// entries found under their keys' text; texts come out as printable ASCII with everything else
/// escaped. A table that contains itself, or tables nested deeper than the C# stack allows, throw
/// <see cref="InvalidOperationException"/> whose message starts with the name the caller gives.
/// Main thread only.
/// </summary>
[SkipLocalsInit]
public sealed class JsonWriter
{
    // Off only in tests that hold the two writers against each other.
    internal static bool nativeWriter = true;

    private const string Hex = "0123456789abcdef";

    // Characters written as themselves: printable ASCII but the quote and the backslash.
    private static readonly SearchValues<char> PlainChars = SearchValues.Create(Plain());
    private static readonly bool[] PlainByte = BuildPlainBytes();
    private static readonly SearchValues<byte> PlainBytes = SearchValues.Create(Encoding.ASCII.GetBytes(Plain()));

    // The operation the script called, which starts every message.
    private readonly string name;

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

    /// <summary>A writer whose messages start with <paramref name="name"/>.</summary>
    public JsonWriter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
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

    /// <summary>Writes the value at stack <paramref name="index"/> (none: null) and pushes the text as a Lua string, with no C# string between; call once.</summary>
    public void Push(ref LuaStack stack, int index)
    {
        try
        {
            if (stack.Top >= index)
                WriteLuaValue(ref stack, index);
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

    /// <summary>The JSON text of <paramref name="value"/> (a table handle, a text, a number, a boolean, none; anything else as its text); call once.</summary>
    public string Write(object? value)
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
            throw new InvalidOperationException(name + ": the tables nest too deeply: " + PathOf(ref stack, depth));
        var identity = stack.Identity(table);
        for (var i = 0; i < depth; i++)
        {
            if (open[i].Identity == identity)
                throw new InvalidOperationException($"{name}: the table contains itself: {PathOf(ref stack, depth)} is {PathOf(ref stack, i)}");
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
            var scaled = a * JsonReader.PowersOfTen[k];
            if (scaled >= 1e15)
                return false;
            if (scaled != Math.Floor(scaled) || scaled / JsonReader.PowersOfTen[k] != a)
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
