/*
 * The native half of the JSON reader and writer for script tables (the managed half, which
 * knows every rule and error message, is JsonReader.cs and JsonWriter.cs beside this file).
 *
 * The reader builds tables straight on the stack, for the shapes JSON texts almost always have:
 * objects and arrays, strings (with their escapes), numbers of up to 18 digits or 15 digits
 * around a point, true, false, and null as a member value. It follows the managed reader's rules
 * for those shapes (commas between values may repeat or trail; a member set twice keeps the
 * last). The writer writes the common shapes of tables: without a metatable, holding booleans,
 * integers, short decimal floats, valid UTF-8 strings and such tables, none inside itself; a
 * table whose keys are all numbers is an array in the order of `next`, any other an object with
 * string keys, everything outside printable ASCII escaped as \uXXXX of its UTF-16.
 *
 * Needs ../Native/boundary.h (the Lua entry points). Limits: both refuse anything else (every
 * malformed text, every other table) with nothing built or written, and the caller falls back to
 * the managed half; tables nest at most JSON_DEPTH deep. Both run under lua_pcall (a JsonRead or
 * JsonWrite as a light userdata), so an out-of-memory error is caught there.
 */
#include "../Native/boundary.h"

/*
 * A JSON reader that builds tables straight on the stack, for the shapes JSON texts almost always
 * have: objects and arrays, strings (with their escapes), numbers of up to 18 digits or 15 digits
 * around a point, true, false, and null as a member value. It follows the managed reader's rules for
 * those shapes (commas between values may repeat or trail; a member set twice keeps the last).
 * Anything else, including every malformed text, is refused with nothing built, and the caller
 * reads the text its own, slower way, which knows every rule and error message. Run under
 * lua_pcall with a JsonRead as a light userdata, so an out-of-memory error is caught there.
 */
typedef struct
{
    const unsigned char *text;
    int64_t length;
    int64_t start;            /* where the table starts ('{' or '[') */
    unsigned char *scratch;   /* at least `length` bytes: strings with escapes are unescaped here */
    int32_t built;            /* out: 1 when the table was built and left on the stack */
    int32_t reserved;
} JsonRead;

#define JSON_DEPTH 200
#define JSON_NAME_DEPTHS 16
#define JSON_NAMES 16
#define JSON_HINTS 32

typedef struct
{
    lua_State *L;
    const unsigned char *s;
    size_t n;
    size_t i;
    unsigned char *scratch;
    /* The last name read at each depth and member number, kept as a Lua string in a stack slot. */
    const unsigned char *name[JSON_NAME_DEPTHS * JSON_NAMES];
    size_t nameLength[JSON_NAME_DEPTHS * JSON_NAMES];
    /* The size of the last table at each depth (objects, arrays): the next one there is made so. */
    int hint[JSON_HINTS * 2];
} Reader;

static const double json_tens[] = {1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16};

static inline int json_space(unsigned char c)
{
    return c == ' ' || (c >= 9 && c <= 13);
}

/* Where a word ends: the end of the text, white space or punctuation. Other bytes (any non-ASCII
   byte, which may be a Unicode space) are left to the caller's reader. */
static inline int json_break_at(const Reader *r, size_t at)
{
    if (at >= r->n)
        return 1;
    unsigned char c = r->s[at];
    return json_space(c) || c == '{' || c == '}' || c == '[' || c == ']' || c == ',' || c == ':' || c == '"';
}

/* Names are short: a plain loop beats a call to memcmp. */
static inline int json_same(const unsigned char *a, const unsigned char *b, size_t n)
{
    for (size_t k = 0; k < n; k++)
        if (a[k] != b[k])
            return 0;
    return 1;
}

static inline void json_skip(Reader *r)
{
    while (r->i < r->n && json_space(r->s[r->i]))
        r->i++;
}

static int json_hex(const Reader *r, size_t at, int *code)
{
    if (r->n - at < 4 || at > r->n)
        return 0;
    int v = 0;
    for (size_t k = at; k < at + 4; k++)
    {
        unsigned char c = r->s[k];
        int d = c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
        if (d < 0)
            return 0;
        v = (v << 4) | d;
    }
    *code = v;
    return 1;
}

static size_t json_utf8(unsigned char *out, int code)
{
    if (code < 0x80)
    {
        out[0] = (unsigned char)code;
        return 1;
    }
    if (code < 0x800)
    {
        out[0] = (unsigned char)(0xC0 | (code >> 6));
        out[1] = (unsigned char)(0x80 | (code & 0x3F));
        return 2;
    }
    if (code < 0x10000)
    {
        out[0] = (unsigned char)(0xE0 | (code >> 12));
        out[1] = (unsigned char)(0x80 | ((code >> 6) & 0x3F));
        out[2] = (unsigned char)(0x80 | (code & 0x3F));
        return 3;
    }
    out[0] = (unsigned char)(0xF0 | (code >> 18));
    out[1] = (unsigned char)(0x80 | ((code >> 12) & 0x3F));
    out[2] = (unsigned char)(0x80 | ((code >> 6) & 0x3F));
    out[3] = (unsigned char)(0x80 | (code & 0x3F));
    return 4;
}

/* The string whose quote is at the position: its bytes in place (*escaped 0) or unescaped into
   the scratch buffer (*escaped 1). 0: refused (it never closes, or has an escape left to the caller). */
static int json_string(Reader *r, const unsigned char **text, size_t *length, int *escaped)
{
    size_t i = ++r->i;
    while (i < r->n && r->s[i] != '"' && r->s[i] != '\\')
        i++;
    if (i >= r->n)
        return 0;
    if (r->s[i] == '"')
    {
        *text = r->s + r->i;
        *length = i - r->i;
        *escaped = 0;
        r->i = i + 1;
        return 1;
    }
    unsigned char *out = r->scratch;
    size_t o = 0;
    size_t from = r->i;
    while (1)
    {
        memcpy(out + o, r->s + from, i - from);
        o += i - from;
        if (i >= r->n)
            return 0;
        if (r->s[i] == '"')
            break;
        if (++i >= r->n)
            return 0;
        unsigned char c = r->s[i++];
        switch (c)
        {
        case '"':
        case '\\':
        case '/':
            out[o++] = c;
            break;
        case 'b':
            out[o++] = '\b';
            break;
        case 'f':
            out[o++] = '\f';
            break;
        case 'n':
            out[o++] = '\n';
            break;
        case 'r':
            out[o++] = '\r';
            break;
        case 't':
            out[o++] = '\t';
            break;
        case 'u':
        {
            int code, low;
            if (!json_hex(r, i, &code))
                return 0;
            i += 4;
            if (code >= 0xD800 && code <= 0xDBFF && r->n - i >= 6 && r->s[i] == '\\' && r->s[i + 1] == 'u' && json_hex(r, i + 2, &low) && low >= 0xDC00 && low <= 0xDFFF)
            {
                i += 6;
                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            }
            else if (code >= 0xD800 && code <= 0xDFFF)
            {
                code = 0xFFFD;
            }
            o += json_utf8(out + o, code);
            break;
        }
        default:
            return 0;
        }
        from = i;
        while (i < r->n && r->s[i] != '"' && r->s[i] != '\\')
            i++;
    }
    *text = out;
    *length = o;
    *escaped = 1;
    r->i = i + 1;
    return 1;
}

static int json_number(Reader *r)
{
    size_t i = r->i;
    int negative = r->s[i] == '-';
    if (negative)
        i++;
    size_t first = i;
    int64_t value = 0;
    while (i < r->n && r->s[i] >= '0' && r->s[i] <= '9')
        value = value * 10 + (r->s[i++] - '0');
    size_t whole = i - first;
    if (whole == 0 || whole > 18)
        return 0;
    if (i < r->n && r->s[i] == '.')
    {
        size_t point = i++;
        while (i < r->n && r->s[i] >= '0' && r->s[i] <= '9')
            value = value * 10 + (r->s[i++] - '0');
        if (i == point + 1 || i - first > 16 || !json_break_at(r, i))
            return 0;
        double d = (double)value / json_tens[i - point - 1];
        api.pushnumber(r->L, negative ? -d : d);
    }
    else
    {
        if (!json_break_at(r, i))
            return 0;
        api.pushinteger(r->L, negative ? -value : value);
    }
    r->i = i;
    return 1;
}

static int json_literal(Reader *r, const char *word, size_t length)
{
    if (r->n - r->i < length || memcmp(r->s + r->i, word, length) != 0 || !json_break_at(r, r->i + length))
        return 0;
    r->i += length;
    return 1;
}

static int json_table(Reader *r, int depth);

/* One value at the position (after white space); null only where a member value may be null. */
static int json_value(Reader *r, int depth, int nullable)
{
    json_skip(r);
    if (r->i >= r->n)
        return 0;
    unsigned char c = r->s[r->i];
    switch (c)
    {
    case '{':
    case '[':
        return json_table(r, depth);
    case '"':
    {
        const unsigned char *text;
        size_t length;
        int escaped;
        if (!json_string(r, &text, &length, &escaped))
            return 0;
        api.pushlstring(r->L, (const char *)text, length);
        return 1;
    }
    case 't':
        if (!json_literal(r, "true", 4))
            return 0;
        api.pushboolean(r->L, 1);
        return 1;
    case 'f':
        if (!json_literal(r, "false", 5))
            return 0;
        api.pushboolean(r->L, 0);
        return 1;
    case 'n':
        if (!nullable || !json_literal(r, "null", 4))
            return 0;
        api.pushnil(r->L);
        return 1;
    default:
        return (c == '-' || (c >= '0' && c <= '9')) && json_number(r);
    }
}

static int json_table(Reader *r, int depth)
{
    if (depth >= JSON_DEPTH)
        return 0;
    lua_State *L = r->L;
    int object = r->s[r->i++] == '{';
    int *hint = &r->hint[(depth < JSON_HINTS ? depth : JSON_HINTS - 1) * 2 + object];
    api.createtable(L, object ? 0 : *hint, object ? *hint : 0);
    int64_t count = 0;
    while (1)
    {
        json_skip(r);
        if (r->i >= r->n)
            return 0;
        unsigned char c = r->s[r->i];
        if (c == ',')
        {
            r->i++;
            continue;
        }
        if (c == (object ? '}' : ']'))
        {
            r->i++;
            *hint = count < 1024 ? (int)count : 1024;
            return 1;
        }
        if (!object)
        {
            if (!json_value(r, depth + 1, 0))
                return 0;
            api.rawseti(L, -2, ++count);
            continue;
        }
        if (c != '"')
            return 0;
        const unsigned char *text;
        size_t length;
        int escaped;
        if (!json_string(r, &text, &length, &escaped))
            return 0;
        int slot = depth < JSON_NAME_DEPTHS && count < JSON_NAMES && !escaped ? depth * JSON_NAMES + (int)count : -1;
        if (slot >= 0 && r->name[slot] != 0 && r->nameLength[slot] == length && json_same(r->name[slot], text, length))
        {
            api.pushvalue(L, 2 + slot);
        }
        else
        {
            api.pushlstring(L, (const char *)text, length);
            if (slot >= 0)
            {
                api.copy(L, -1, 2 + slot);
                r->name[slot] = text;
                r->nameLength[slot] = length;
            }
        }
        json_skip(r);
        if (r->i >= r->n || r->s[r->i] != ':')
            return 0;
        r->i++;
        if (!json_value(r, depth + 1, 1))
            return 0;
        api.rawset(L, -3);
        count++;
    }
}

EXPORT int boundary_json(lua_State *L)
{
    JsonRead *read = (JsonRead *)api.touserdata(L, 1);
    read->built = 0;
    /* Room for the name slots and, per level, a table, a key and a value, asked for once. */
    if (!api.checkstack(L, JSON_NAME_DEPTHS * JSON_NAMES + 3 * JSON_DEPTH + 8))
        return 0;
    api.settop(L, 1 + JSON_NAME_DEPTHS * JSON_NAMES);
    Reader r;
    memset(&r, 0, sizeof r);
    r.L = L;
    r.s = read->text;
    r.n = (size_t)read->length;
    r.i = (size_t)read->start;
    r.scratch = read->scratch;
    if (r.i >= r.n || (r.s[r.i] != '{' && r.s[r.i] != '['))
        return 0;
    if (!json_table(&r, 0))
        return 0;
    read->built = 1;
    return 1;
}

/*
 * The JSON writer's counterpart for the common shapes: tables without a metatable holding
 * booleans, integers, short decimal floats, strings (valid UTF-8) and such tables, no table inside
 * itself. It writes what the managed writer writes for them (a table whose keys are all numbers
 * is an array, in the order of `next`; other tables are objects with string keys; everything
 * outside printable ASCII escaped as \uXXXX of its UTF-16) and refuses anything else, which the
 * caller then writes its own way. Run under lua_pcall with a JsonWrite and the table.
 */
typedef struct
{
    unsigned char *out;
    int64_t capacity;
    int64_t length;   /* out: bytes written */
    int32_t status;   /* out: 1 written, 0 refused, -1 the buffer is too small */
    int32_t reserved;
} JsonWrite;

typedef struct
{
    lua_State *L;
    unsigned char *out;
    size_t capacity;
    size_t n;
    int full;
    int depth;
    const void *open[JSON_DEPTH];
} Writer;

static const long long json_long_tens[] = {1LL, 10LL, 100LL, 1000LL, 10000LL, 100000LL, 1000000LL, 10000000LL, 100000000LL,
    1000000000LL, 10000000000LL, 100000000000LL, 1000000000000LL, 10000000000000LL, 100000000000000LL, 1000000000000000LL};

static inline int w_room(Writer *w, size_t k)
{
    if (w->capacity - w->n < k)
    {
        w->full = 1;
        return 0;
    }
    return 1;
}

static inline int w_byte(Writer *w, unsigned char c)
{
    if (!w_room(w, 1))
        return 0;
    w->out[w->n++] = c;
    return 1;
}

static int w_bytes(Writer *w, const char *s, size_t k)
{
    if (!w_room(w, k))
        return 0;
    memcpy(w->out + w->n, s, k);
    w->n += k;
    return 1;
}

static int w_escape(Writer *w, unsigned int unit)
{
    static const char hex[] = "0123456789abcdef";
    if (!w_room(w, 6))
        return 0;
    unsigned char *b = w->out + w->n;
    b[0] = '\\';
    char short_form = unit == '"' ? '"' : unit == '\\' ? '\\' : unit == '\b' ? 'b' : unit == '\f' ? 'f' : unit == '\n' ? 'n' : unit == '\r' ? 'r' : unit == '\t' ? 't' : 0;
    if (short_form)
    {
        b[1] = (unsigned char)short_form;
        w->n += 2;
        return 1;
    }
    b[1] = 'u';
    b[2] = (unsigned char)hex[(unit >> 12) & 15];
    b[3] = (unsigned char)hex[(unit >> 8) & 15];
    b[4] = (unsigned char)hex[(unit >> 4) & 15];
    b[5] = (unsigned char)hex[unit & 15];
    w->n += 6;
    return 1;
}

static inline int w_plain(unsigned char c)
{
    return c >= ' ' && c <= '~' && c != '"' && c != '\\';
}

/* A valid UTF-8 sequence at s (k bytes left): its code point and length; 0 for an invalid one. */
static int w_decode(const unsigned char *s, size_t k, unsigned int *code)
{
    unsigned char c = s[0];
    if (c >= 0xC2 && c <= 0xDF && k >= 2 && (s[1] & 0xC0) == 0x80)
    {
        *code = ((c & 0x1Fu) << 6) | (s[1] & 0x3Fu);
        return 2;
    }
    if (c >= 0xE0 && c <= 0xEF && k >= 3 && (s[1] & 0xC0) == 0x80 && (s[2] & 0xC0) == 0x80)
    {
        unsigned int v = ((c & 0x0Fu) << 12) | ((s[1] & 0x3Fu) << 6) | (s[2] & 0x3Fu);
        if (v < 0x800 || (v >= 0xD800 && v <= 0xDFFF))
            return 0;
        *code = v;
        return 3;
    }
    if (c >= 0xF0 && c <= 0xF4 && k >= 4 && (s[1] & 0xC0) == 0x80 && (s[2] & 0xC0) == 0x80 && (s[3] & 0xC0) == 0x80)
    {
        unsigned int v = ((c & 0x07u) << 18) | ((s[1] & 0x3Fu) << 12) | ((s[2] & 0x3Fu) << 6) | (s[3] & 0x3Fu);
        if (v < 0x10000 || v > 0x10FFFF)
            return 0;
        *code = v;
        return 4;
    }
    return 0;
}

static int w_string(Writer *w, const unsigned char *s, size_t k)
{
    if (!w_byte(w, '"'))
        return 0;
    size_t i = 0;
    while (i < k)
    {
        size_t run = i;
        while (run < k && w_plain(s[run]))
            run++;
        if (run > i)
        {
            if (!w_bytes(w, (const char *)s + i, run - i))
                return 0;
            i = run;
            continue;
        }
        unsigned char c = s[i];
        if (c < 0x80)
        {
            if (!w_escape(w, c))
                return 0;
            i++;
            continue;
        }
        unsigned int code;
        int used = w_decode(s + i, k - i, &code);
        if (used == 0)
            return 0; /* not valid UTF-8: the caller's writer knows how such bytes are written */
        if (code >= 0x10000)
        {
            code -= 0x10000;
            if (!w_escape(w, 0xD800 + (code >> 10)) || !w_escape(w, 0xDC00 + (code & 0x3FF)))
                return 0;
        }
        else if (!w_escape(w, code))
        {
            return 0;
        }
        i += (size_t)used;
    }
    return w_byte(w, '"');
}

static int w_integer(Writer *w, long long v)
{
    char digits[24];
    int k = 0;
    unsigned long long u = v < 0 ? 0ULL - (unsigned long long)v : (unsigned long long)v;
    do
    {
        digits[k++] = (char)('0' + (u % 10));
        u /= 10;
    } while (u != 0);
    if (!w_room(w, (size_t)k + 1))
        return 0;
    if (v < 0)
        w->out[w->n++] = '-';
    while (k > 0)
        w->out[w->n++] = (unsigned char)digits[--k];
    return 1;
}

/* The digits m over 10^k for the least k where that division gives the value back, for
   1e-4 <= |d| < 1e14 and at most 15 digits: the shortest text that reads back as d. */
static int w_real(Writer *w, double d)
{
    double a = d < 0 ? -d : d;
    if (!(a >= 1e-4 && a < 1e14))
        return 0;
    for (int k = 0; k < 16; k++)
    {
        double scaled = a * json_tens[k];
        if (scaled >= 1e15)
            return 0;
        if (scaled != (double)(long long)scaled || scaled / json_tens[k] != a)
            continue;
        long long m = (long long)scaled;
        if (k > 0 && m % 10 == 0)
            return 0;
        if (!w_room(w, 40))
            return 0;
        if (d < 0)
            w->out[w->n++] = '-';
        if (!w_integer(w, m / json_long_tens[k]))
            return 0;
        if (k > 0)
        {
            long long fraction = m % json_long_tens[k];
            w->out[w->n++] = '.';
            for (int i = k - 1; i >= 0; i--)
            {
                w->out[w->n + (size_t)i] = (unsigned char)('0' + (fraction % 10));
                fraction /= 10;
            }
            w->n += (size_t)k;
        }
        return 1;
    }
    return 0;
}

static int w_table(Writer *w, int idx);

static int w_value(Writer *w, int idx)
{
    lua_State *L = w->L;
    switch (api.type(L, idx))
    {
    case LUA_TBOOLEAN:
        return api.toboolean(L, idx) ? w_bytes(w, "true", 4) : w_bytes(w, "false", 5);
    case LUA_TNUMBER:
        if (api.isinteger(L, idx))
            return w_integer(w, (long long)api.tointegerx(L, idx, 0));
        return w_real(w, api.tonumberx(L, idx, 0));
    case LUA_TSTRING:
    {
        size_t k;
        const char *s = api.tolstring(L, idx, &k);
        return w_string(w, (const unsigned char *)s, k);
    }
    case LUA_TTABLE:
        return w_table(w, idx);
    default:
        return 0;
    }
}

static int w_table(Writer *w, int idx)
{
    lua_State *L = w->L;
    if (w->depth >= JSON_DEPTH)
        return 0;
    if (api.getmetatable(L, idx))
        return 0; /* class tables and objects with behaviour: the caller decides what they are */
    const void *self = api.topointer(L, idx);
    for (int i = 0; i < w->depth; i++)
        if (w->open[i] == self)
            return 0; /* the caller names the cycle */
    w->open[w->depth++] = self;
    size_t mark = w->n;
    int first = 1;
    int array = 1;
    if (!w_byte(w, '['))
        return 0;
    api.pushnil(L);
    while (api.next(L, idx))
    {
        int value = api.gettop(L);
        if (array && api.type(L, value - 1) != LUA_TNUMBER)
        {
            /* Not an array after all: written again as an object, from the first key. */
            api.settop(L, value - 2);
            w->n = mark;
            array = 0;
            first = 1;
            if (!w_byte(w, '{'))
                return 0;
            api.pushnil(L);
            continue;
        }
        if (!array && api.type(L, value - 1) != LUA_TSTRING)
            return 0;
        if (!first && !w_byte(w, ','))
            return 0;
        first = 0;
        if (!array)
        {
            size_t k;
            const char *key = api.tolstring(L, value - 1, &k);
            int kind = api.type(L, value);
            if (kind != LUA_TBOOLEAN && kind != LUA_TNUMBER && kind != LUA_TSTRING && kind != LUA_TTABLE)
                return 0;
            if (!w_string(w, (const unsigned char *)key, k) || !w_byte(w, ':'))
                return 0;
        }
        if (!w_value(w, value))
            return 0;
        api.settop(L, value - 1);
    }
    w->depth--;
    return w_byte(w, array ? ']' : '}');
}

EXPORT int boundary_json_write(lua_State *L)
{
    JsonWrite *job = (JsonWrite *)api.touserdata(L, 1);
    Writer w;
    w.L = L;
    w.out = job->out;
    w.capacity = (size_t)job->capacity;
    w.n = 0;
    w.full = 0;
    w.depth = 0;
    /* Per level a key and a value, asked for once. */
    int ok = api.type(L, 2) == LUA_TTABLE && api.checkstack(L, 2 * JSON_DEPTH + 8) && w_table(&w, 2);
    job->length = (int64_t)w.n;
    job->status = ok ? 1 : w.full ? -1 : 0;
    return 0;
}
