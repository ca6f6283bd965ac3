using System.Runtime.CompilerServices;

namespace HostEngine;

/// <summary>
/// The engine's random numbers: a xorshift128 generator with one shared state. <see cref="InitState"/> makes the
/// sequence repeatable; without it the state is seeded from the clock at start-up. Main thread only.
/// </summary>
public static class Random
{
    /// <summary>The generator state, to save and restore a sequence.</summary>
    public struct State : IEquatable<State>
    {
        internal uint s0;
        internal uint s1;
        internal uint s2;
        internal uint s3;

        /// <summary>True when both states give the same sequence from here.</summary>
        public readonly bool Equals(State other) => s0 == other.s0 && s1 == other.s1 && s2 == other.s2 && s3 == other.s3;

        /// <inheritdoc/>
        public override readonly bool Equals(object? obj) => obj is State other && Equals(other);

        /// <inheritdoc/>
        public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);

        /// <summary>True when both states give the same sequence from here.</summary>
        public static bool operator ==(State lhs, State rhs) => lhs.Equals(rhs);

        /// <summary>True when the two are not equal by the same rule as ==.</summary>
        public static bool operator !=(State lhs, State rhs) => !lhs.Equals(rhs);
    }

    private static State current = Seed(Environment.TickCount ^ (int)Environment.ProcessId);

    /// <summary>The shared generator state, to save and later restore a sequence; an all-zero state is refused.</summary>
    public static State state
    {
        get => current;
        set
        {
            // An all-zero xorshift state would emit zeros forever.
            if ((value.s0 | value.s1 | value.s2 | value.s3) == 0) throw new ArgumentException("Random state must not be all zero.", nameof(value));
            current = value;
        }
    }

    /// <summary>Restarts the sequence from seed; the same seed always gives the same numbers.</summary>
    public static void InitState(int seed) => current = Seed(seed);

    private static State Seed(int seed)
    {
        // Spread the seed over the four words with a multiplicative recurrence so nearby seeds diverge.
        State s;
        s.s0 = (uint)seed;
        s.s1 = s.s0 * 1812433253u + 1u;
        s.s2 = s.s1 * 1812433253u + 1u;
        s.s3 = s.s2 * 1812433253u + 1u;
        if ((s.s0 | s.s1 | s.s2 | s.s3) == 0) s.s3 = 1u;
        return s;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint NextUInt()
    {
        var t = current.s0 ^ (current.s0 << 11);
        current.s0 = current.s1;
        current.s1 = current.s2;
        current.s2 = current.s3;
        current.s3 = current.s3 ^ (current.s3 >> 19) ^ t ^ (t >> 8);
        return current.s3;
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFFu) / 8388607f;

    /// <summary>A float in minInclusive..maxInclusive.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An int in minInclusive..maxExclusive−1; min itself when the two are equal (and the range reversed when max &lt; min).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive) return minInclusive;
        if (minInclusive < maxExclusive)
        {
            var span = (uint)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + NextUInt() % span);
        }
        var back = (uint)((long)minInclusive - maxExclusive);
        return (int)(minInclusive - NextUInt() % back);
    }

    /// <summary>A uniformly distributed point inside (or on) the unit circle.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = value * 2f * MathF.PI;
            var radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>A uniformly distributed point on the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = value * 2f * MathF.PI;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A uniformly distributed point inside (or on) the unit sphere.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A uniformly distributed random rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            // Shoemake's method: uniform over the 3-sphere of unit quaternions.
            var u1 = value;
            var u2 = value * 2f * MathF.PI;
            var u3 = value * 2f * MathF.PI;
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    /// <summary>Same as <see cref="rotation"/>.</summary>
    public static Quaternion rotationUniform => rotation;

    /// <summary>An opaque colour with hue, saturation and value drawn from the given 0..1 ranges.</summary>
    public static Color ColorHSV(float hueMin = 0f, float hueMax = 1f, float saturationMin = 0f, float saturationMax = 1f,
        float valueMin = 0f, float valueMax = 1f)
        => Color.HSVToRGB(Mathf.Lerp(hueMin, hueMax, value), Mathf.Lerp(saturationMin, saturationMax, value),
            Mathf.Lerp(valueMin, valueMax, value), true);
}
