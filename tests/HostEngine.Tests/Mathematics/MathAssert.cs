/*
 * Gives the maths tests comparisons that allow for rounding and report which part was wrong. The
 * vector and matrix forms break down into the float form, adding the component to the label on the
 * way. Rotations are compared as a whole instead.
 */
namespace HostEngine.Tests.Mathematics;

/// <summary>Tolerant comparisons whose failure messages name the input and the component that differed.</summary>
internal static class MathAssert
{
    public static void Near(float expected, float actual, float tolerance, string what)
    {
        // The limit itself passes. A NaN on either side fails, because comparing with NaN is
        // false.
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        Near(expected.x, actual.x, tolerance, what + ".x");
        Near(expected.y, actual.y, tolerance, what + ".y");
        Near(expected.z, actual.z, tolerance, what + ".z");
    }

    public static void Near(Vector4 expected, Vector4 actual, float tolerance, string what)
    {
        Near(expected.x, actual.x, tolerance, what + ".x");
        Near(expected.y, actual.y, tolerance, what + ".y");
        Near(expected.z, actual.z, tolerance, what + ".z");
        Near(expected.w, actual.w, tolerance, what + ".w");
    }

    /// <summary>Same rotation (q and −q agree), by the angle between them.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, string what)
    {
        // Expects unit quaternions. A dot of 0.99999 corresponds to about half a degree between
        // the rotations.
        var dot = MathF.Abs(Quaternion.Dot(expected, actual));
        Assert.True(dot > 0.99999f, $"{what}: expected {expected}, got {actual}");
    }

    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance, string what)
    {
        // The label treats the index as running down the columns: i = 4 is row 0, column 1, shown
        // as m01.
        for (var i = 0; i < 16; i++) Near(expected[i], actual[i], tolerance, $"{what}[m{i % 4}{i / 4}]");
    }
}
