// Small numeric helpers for the scripts: base-36/62 texts, three-way comparisons, binary searches
// over sorted int arrays, bit fields and 64-bit splitting. Pure functions; any thread.
using HostEngine;

namespace VuziVevide;

/// <summary>Numeric helpers offered to the scripts.</summary>
public static class MathfOld
{
    private const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz";

    /// <summary>A small tolerance for float comparisons.</summary>
    public const float kEpsilon = 1e-05f;

    public static int EmptyFlags => 0;

    public static int FullFlags => -1;

    /// <summary>Base-36 text of <paramref name="n"/> (digits and upper-case letters); empty for a negative number.</summary>
    public static string ToString36(long n) => ToBase(n, 36);

    /// <summary>Base-62 text of <paramref name="n"/>; empty for a negative number.</summary>
    public static string ToString62(int n) => ToBase(n, 62);

    /// <summary>Base-62 text of <paramref name="n"/>; empty for a negative number.</summary>
    public static string ToString62(long n) => ToBase(n, 62);

    /// <summary>Reads a base-36 text; false at the first character that is not a digit, with the value read so far.</summary>
    public static bool TryParse36(string str, out long n) => TryParse(str, 36, out n);

    /// <summary>Reads a base-62 text; false at the first character that is not a digit, with the value read so far.</summary>
    public static bool TryParse62(string str, out int n)
    {
        var ok = TryParse(str, 62, out long wide);
        n = unchecked((int)wide);
        return ok;
    }

    /// <summary>Reads a base-62 text into a 64-bit integer.</summary>
    public static bool TryParse62(string str, out long n) => TryParse(str, 62, out n);

    private static string ToBase(long n, int b)
    {
        if (n == 0)
            return "0";
        Span<char> digits = stackalloc char[64];
        var count = 0;
        while (n > 0)
        {
            digits[count++] = alphabet[(int)(n % b)];
            n /= b;
        }
        digits[..count].Reverse();
        return new string(digits[..count]);
    }

    // The width of the result (32 or 64 bits) decides where the arithmetic wraps; the 32-bit form
    // wraps the same way because only the low 32 bits of the 64-bit product are kept.
    private static bool TryParse(string? str, int b, out long n)
    {
        n = 0;
        if (str is null)
            return true;
        foreach (var c in str)
        {
            var digit = DigitValue(c);
            if (digit < 0)
                return false;
            n = unchecked((n * b) + digit);
        }
        return true;
    }

    // Only digits and letters count; every other character is refused (see the note on the
    // character table): a parse stops there as it does after 'z'.
    private static int DigitValue(char c)
    {
        switch (c)
        {
            case >= '0' and <= '9':
                return c - '0';
            case >= 'A' and <= 'Z':
                return c - 'A' + 10;
            case >= 'a' and <= 'z':
                return c - 'a' + 36;
            default:
                Debug.LogWarning(c.ToString());
                return -1;
        }
    }

    public static int Compare(int x, int y) => x < y ? -1 : x > y ? 1 : 0;

    public static int Compare(long x, long y) => x < y ? -1 : x > y ? 1 : 0;

    /// <summary>-1, 1 or 0; a comparison with NaN gives 0.</summary>
    public static int Compare(float x, float y) => x < y ? -1 : x > y ? 1 : 0;

    /// <summary>-1, 1 or 0; a comparison with NaN gives 0.</summary>
    public static int Compare(double x, double y) => x < y ? -1 : x > y ? 1 : 0;

    public static bool IsEven(int number) => (number & 1) == 0;

    /// <summary>True when the remainder (with the dividend's sign) is 1, so negative odd numbers answer false.</summary>
    public static bool IsOdd(int number) => number % 2 == 1;

    public static float Square(float x) => x * x;

    /// <summary>Euclid's algorithm with the truncating remainder; Gcd(a, 0) is a.</summary>
    public static int Gcd(int a, int b)
    {
        while (b != 0)
            (a, b) = (b, a % b);
        return a;
    }

    /// <summary>The index of <paramref name="value"/> in the sorted range, else of the last smaller element (startIndex − 1 when none).</summary>
    public static int BinarySearch0(int[] array, int startIndex, int endIndex, int value)
    {
        TryBinarySearch0(array, startIndex, endIndex, value, out var index);
        return index;
    }

    /// <summary>The index of <paramref name="value"/> in the sorted range, else of the first larger element (endIndex + 1 when none).</summary>
    public static int BinarySearch1(int[] array, int startIndex, int endIndex, int value)
    {
        TryBinarySearch1(array, startIndex, endIndex, value, out var index);
        return index;
    }

    /// <summary>As <see cref="BinarySearch0"/>; true only when the value was found.</summary>
    public static bool TryBinarySearch0(int[] array, int startIndex, int endIndex, int value, out int index)
    {
        var found = Search(array, startIndex, endIndex, value, out _, out var high);
        index = found >= 0 ? found : endIndex < startIndex ? endIndex : high;
        return found >= 0;
    }

    /// <summary>As <see cref="BinarySearch1"/>; true only when the value was found.</summary>
    public static bool TryBinarySearch1(int[] array, int startIndex, int endIndex, int value, out int index)
    {
        var found = Search(array, startIndex, endIndex, value, out var low, out _);
        index = found >= 0 ? found : endIndex < startIndex ? startIndex : low;
        return found >= 0;
    }

    // Ends with low = the first larger element and high = low − 1 when the value is absent.
    private static int Search(int[] array, int startIndex, int endIndex, int value, out int low, out int high)
    {
        ArgumentNullException.ThrowIfNull(array);
        low = startIndex;
        high = endIndex;
        while (low <= high)
        {
            var mid = (int)(((long)low + high) / 2);
            var probe = array[mid];
            if (probe == value)
                return mid;
            if (probe < value)
                low = mid + 1;
            else
                high = mid - 1;
        }
        return -1;
    }

    public static float Hypotenuse(float a, float b) => MathF.Sqrt((a * a) + (b * b));

    /// <summary>The sum of 1/d over the divisors d of <paramref name="n"/>; 0 for n below 1.</summary>
    public static float Harmonic(int n)
    {
        var sum = 0f;
        for (var d = 1; d <= n; d++)
        {
            if (n % d == 0)
                sum += 1f / d;
        }
        return sum;
    }

    /// <summary>Maps t from [tmin, tmax] to [min, max], multiplying before the truncating division; min when tmax equals tmin.</summary>
    public static int Map(int t, int tmin, int tmax, int min, int max) =>
        tmax == tmin ? min : min + ((max - min) * (t - tmin) / (tmax - tmin));

    public static float Map(float t, float tmin, float tmax, float min, float max) =>
        ((t - tmin) * (max - min) / (tmax - tmin)) + min;

    /// <summary>-1 below the interval, 1 above it, 0 inside (bounds included).</summary>
    public static int IntervalComparison(float x, float lowerBound, float upperBound) =>
        x < lowerBound ? -1 : x > upperBound ? 1 : 0;

    /// <summary>Interpolates angles in degrees along the shorter way round; t is not limited.</summary>
    public static float LerpAngleUnclamped(float a, float b, float t)
    {
        var d = Mathf.Clamp((b - a) - (MathF.Floor((b - a) / 360f) * 360f), 0f, 360f);
        if (d > 180f)
            d -= 360f;
        return a + (d * t);
    }

    public static int AddFlags(int flags, int flag) => flags | flag;

    public static long AddFlags(long flags, long flag) => flags | flag;

    public static int RemoveFlags(int flags, int flag) => flags & ~flag;

    public static long RemoveFlags(long flags, long flag) => flags & ~flag;

    /// <summary>True when the two share any bit.</summary>
    public static bool TestFlags(int flags, int flag) => (flags & flag) != 0;

    public static bool TestFlags(long flags, long flag) => (flags & flag) != 0;

    public static bool TestNoFlags(int flags, int flag) => (flags & flag) == 0;

    /// <summary>Sets bit field <paramref name="index"/> of width <paramref name="bit"/>; a value that does not fit leaves flags unchanged.</summary>
    public static int SetFlags(int flags, int bit, int index, int flag)
    {
        var mask = (1 << bit) - 1;
        if (flag < 0 || flag > mask)
            return flags;
        var shift = bit * index;
        return (flags & ~(mask << shift)) | (flag << shift);
    }

    /// <summary>Reads bit field <paramref name="index"/> of width <paramref name="bit"/>.</summary>
    public static int GetFlags(int flags, int bit, int index) => (flags >> (bit * index)) & ((1 << bit) - 1);

    /// <summary>high × 2^32 + low taken as unsigned.</summary>
    public static long GetLong(int low, int high) => ((long)high << 32) | (uint)low;

    public static int GetLongHigh(long value) => (int)(value >> 32);

    public static int GetLongLow(long value) => unchecked((int)value);

    /// <summary>Exchanges two variables.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}
