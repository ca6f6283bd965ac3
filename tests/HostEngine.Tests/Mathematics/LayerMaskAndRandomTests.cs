/*
 * Checks the layer name table with its bit masks, and the seeded random generator. Both keep
 * static state: the layer tests reset the names before and after each test, and the random tests
 * set the seed or state before comparing sequences. Ranges are tested by drawing many values after
 * a fixed seed, so a failure can be repeated.
 */
namespace HostEngine.Tests.Mathematics;

public sealed class LayerMaskTests : IDisposable
{
    public LayerMaskTests() => LayerNames.Reset();

    public void Dispose() => LayerNames.Reset();

    /// <summary>
    /// Names are matched by exact case, so "ui" is not found, and -1 stands for no such layer.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("", -1)]
    [InlineData("Nope", -1)]
    public void Built_in_names(string name, int layer) => Assert.Equal(layer, LayerMask.NameToLayer(name));

    [Fact]
    public void Naming_layers_and_building_masks()
    {
        Assert.Equal("", LayerMask.LayerToName(3));
        // Layer 40 does not exist, yet reading its name gives empty text. Setting a name outside
        // the range throws, as the check with 32 shows.
        Assert.Equal("", LayerMask.LayerToName(40));
        LayerMask.SetLayerName(8, "Enemies");
        Assert.Equal(8, LayerMask.NameToLayer("Enemies"));
        Assert.Equal("Enemies", LayerMask.LayerToName(8));
        // Gives 1 + 32 + 256 = 289. The unknown name adds no bit and raises no error.
        Assert.Equal((1 << 0) | (1 << 5) | (1 << 8), LayerMask.GetMask("Default", "UI", "Enemies", "Unknown"));
        LayerMask mask = 1 << 8;
        int raw = mask;
        Assert.Equal(256, raw);
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        Assert.Throws<ArgumentNullException>(() => LayerMask.SetLayerName(3, null!));
    }
}

public class RandomTests
{
    [Fact]
    public void InitState_repeats_the_sequence_and_ranges_hold()
    {
        Random.InitState(1234);
        // Mixing floats and an int makes this a float array, so the three draws compare in one go.
        // Their order matters, as each moves the generator on.
        var first = new[] { Random.value, Random.Range(-5f, 5f), Random.Range(0, 10) };
        Random.InitState(1234);
        Assert.Equal(first, new[] { Random.value, Random.Range(-5f, 5f), Random.Range(0, 10) });
        Random.InitState(1235);
        Assert.NotEqual(first[0], Random.value);

        var seen = new bool[3];
        for (var i = 0; i < 1000; i++)
        {
            // The upper bound is left out for integers, so 2 to 5 gives 2, 3 or 4, which the array
            // of three slots records.
            var n = Random.Range(2, 5);
            Assert.InRange(n, 2, 4);
            seen[n - 2] = true;
            Assert.InRange(Random.value, 0f, 1f);
            // The small margin allows for rounding on points at the very edge.
            Assert.True(Random.insideUnitCircle.sqrMagnitude <= 1f + 1e-5f);
            Assert.True(Random.insideUnitSphere.sqrMagnitude <= 1f + 1e-5f);
            MathAssert.Near(1f, Random.onUnitSphere.magnitude, 1e-5f, "onUnitSphere");
            var q = Random.rotation;
            MathAssert.Near(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 1e-5f, "rotation is unit");
        }
        Assert.All(seen, Assert.True);
        // An empty range returns its lower bound.
        Assert.Equal(7, Random.Range(7, 7));
    }

    [Fact]
    public void State_saves_and_restores()
    {
        Random.InitState(42);
        // Saved before the draw, so putting it back makes the same value come out again.
        var saved = Random.state;
        var a = Random.value;
        Random.state = saved;
        Assert.Equal(a, Random.value);
    }
}
