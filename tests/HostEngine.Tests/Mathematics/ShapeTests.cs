/*
 * Covers the geometric shapes Rect, Bounds, Ray and Plane, with the stress on edge rules and on
 * what the out values hold after a miss. The inputs are small round numbers, so most results are
 * compared exactly, and a tolerance appears where a square root is involved. Rect and Bounds are
 * mutable: in the tests that edit them, each assertion depends on the changes made above it, so
 * the order of the steps matters.
 */
namespace HostEngine.Tests.Mathematics;

public class ShapeTests
{
    [Fact]
    public void Rect_edges_keep_the_opposite_edge()
    {
        var r = new Rect(10f, 20f, 30f, 40f);
        Assert.Equal(new Vector2(25f, 40f), r.center);
        Assert.Equal(new Vector2(40f, 60f), r.max);
        // Setting an edge resizes the rect and does not move it: xMax stays 40, so the width grows
        // from 30 to 40.
        r.xMin = 0f;
        Assert.Equal(new Rect(0f, 20f, 40f, 40f), r);
        r.yMax = 100f;
        Assert.Equal(new Rect(0f, 20f, 40f, 80f), r);
        // The maximum corner stays at (40, 100), which leaves a size of 35 by 70.
        r.min = new Vector2(5f, 30f);
        Assert.Equal(new Rect(5f, 30f, 35f, 70f), r);
        Assert.Equal(new Rect(1f, 2f, 3f, 4f), Rect.MinMaxRect(1f, 2f, 4f, 6f));
        // Setting the centre moves the rect and keeps its size, so the corner lands at minus half
        // the size.
        r.center = Vector2.zero;
        Assert.Equal(new Rect(-17.5f, -35f, 35f, 70f), r);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10f, 5f, false)]  // max edge is outside
    [InlineData(-0.01f, 5f, false)]
    public void Rect_Contains_is_half_open(float x, float y, bool inside)
        => Assert.Equal(inside, new Rect(0f, 0f, 10f, 10f).Contains(new Vector2(x, y)));

    [Fact]
    public void Rect_overlap_and_normalized_points()
    {
        var a = new Rect(0f, 0f, 10f, 10f);
        Assert.True(a.Overlaps(new Rect(5f, 5f, 10f, 10f)));
        // The rects share only the line x = 10, and touching does not count as overlap, in keeping
        // with the half-open Contains.
        Assert.False(a.Overlaps(new Rect(10f, 0f, 5f, 5f)));
        // A negative size is accepted: this rect spans 0 to 10 on both axes.
        Assert.True(new Rect(10f, 10f, -10f, -10f).Contains(new Vector2(5f, 5f)));
        // Both conversions clamp to the rect: 0.25 gives 2.5, while 2 is cut to 1 and gives 10. In
        // the other direction, −3 becomes 0.
        Assert.Equal(new Vector2(2.5f, 10f), Rect.NormalizedToPoint(a, new Vector2(0.25f, 2f)));
        Assert.Equal(new Vector2(0.5f, 0f), Rect.PointToNormalized(a, new Vector2(5f, -3f)));
    }

    /// <summary>
    /// The box reaches 1 from its centre, so a ray from x = −5 enters after 4. In the last row the
    /// direction is normalized, so the distance to the corner is 4√2 ≈ 5.657, not 4. A miss reports
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]      // origin inside
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]     // box behind the origin
    [InlineData(-5f, 2f, 0f, 1f, 0f, 0f, false, 0f)]    // parallel, outside the slab
    [InlineData(-5f, -5f, 0f, 1f, 1f, 0f, true, 5.656854f)]
    public void Bounds_IntersectRay(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        var b = new Bounds(Vector3.zero, new Vector3(2f, 2f, 2f));
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, b.IntersectRay(ray, out var d));
        MathAssert.Near(distance, d, 1e-4f, $"distance along {ray}");
    }

    [Fact]
    public void Bounds_grow_and_query()
    {
        // A zero-size box still contains its centre, so the origin remains part of the grown box.
        var b = new Bounds(Vector3.zero, Vector3.zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        b.Encapsulate(new Bounds(new Vector3(0f, 3f, 0f), new Vector3(2f, 2f, 2f)));
        Assert.Equal(new Vector3(-1f, -1f, -1f), b.min);
        Assert.Equal(new Vector3(2f, 4f, 1f), b.max);
        // The maximum corner counts as inside, unlike in Rect.
        Assert.True(b.Contains(new Vector3(2f, 4f, 1f)));
        Assert.False(b.Contains(new Vector3(2.1f, 0f, 0f)));
        Assert.Equal(new Vector3(2f, 0f, 0f), b.ClosestPoint(new Vector3(5f, 0f, 0f)));
        Assert.Equal(9f, b.SqrDistance(new Vector3(5f, 0f, 0f)));
        Assert.Equal(0f, b.SqrDistance(Vector3.zero));
        // Expand adds to the total size, so each side moves out by 1 and the maximum becomes (3,
        // 5, 2). The next box starts exactly at x = 3, and touching counts as intersecting here.
        b.Expand(2f);
        Assert.Equal(new Vector3(-2f, -2f, -2f), b.min);
        Assert.True(b.Intersects(new Bounds(new Vector3(4f, 0f, 0f), new Vector3(2f, 2f, 2f))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5f, 0f, 0f), new Vector3(1f, 1f, 1f))));
    }

    [Fact]
    public void Ray_normalizes_direction()
    {
        var ray = new Ray(Vector3.one, new Vector3(0f, 0f, 5f));
        Assert.Equal(Vector3.forward, ray.direction);
        Assert.Equal(new Vector3(1f, 1f, 3f), ray.GetPoint(2f));
    }

    /// <summary>
    /// The out value is meaningful on a miss too: −4 means the plane lies 4 behind the origin, and
    /// 0 means parallel. In the last row, falling 2 along a diagonal takes 2√2 ≈ 2.828.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 4f)]    // straight down onto y = 1
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -4f)]   // pointing away: hit behind
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)]    // parallel
    [InlineData(0f, 3f, 0f, 1f, -1f, 0f, true, 2.828427f)]
    public void Plane_Raycast(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float enter)
    {
        var plane = new Plane(Vector3.up, new Vector3(7f, 1f, -3f));
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var e));
        MathAssert.Near(enter, e, 1e-4f, "enter");
    }

    [Fact]
    public void Plane_distance_side_and_three_points()
    {
        var plane = new Plane(new Vector3(0f, 2f, 0f), new Vector3(0f, 1f, 0f));
        Assert.Equal(Vector3.up, plane.normal);
        // The distance is minus the dot product of the unit normal and a point on the plane, so a
        // plane at y = 1 stores −1.
        Assert.Equal(-1f, plane.distance);
        Assert.Equal(2f, plane.GetDistanceToPoint(new Vector3(4f, 3f, 0f)));
        Assert.True(plane.GetSide(new Vector3(0f, 2f, 0f)));
        Assert.False(plane.GetSide(Vector3.zero));
        Assert.Equal(new Vector3(4f, 1f, 5f), plane.ClosestPointOnPlane(new Vector3(4f, -6f, 5f)));
        // Clockwise seen from above (left-handed): the normal points up.
        var p3 = new Plane(Vector3.zero, Vector3.forward, Vector3.right);
        Assert.Equal(Vector3.up, p3.normal);
        Assert.Equal(0f, p3.distance);
    }
}
