using HostEngine;

namespace VuziVevide;

/// <summary>
/// Well-spread random points in the x–z extent of a box collider, at the box centre's height: a square
/// grid over the box gives each point its own cell (with a jitter of <see cref="halfRange"/> cells); once
/// the cells run out, plain random points of the box. Main thread only.
/// </summary>
public sealed class RandomPositionGenerator
{
    /// <summary>The area.</summary>
    public readonly BoxCollider collider;

    /// <summary>Grid side length in cells; only ever grows.</summary>
    public int size { get; private set; }

    /// <summary>Cells in use: <see cref="size"/> squared.</summary>
    public int gridLength { get; private set; }

    /// <summary>Jitter of a point around its cell position, in cells.</summary>
    public float halfRange { get; private set; }

    /// <summary>Cells taken since the last <see cref="Reset"/>.</summary>
    public int randomCount { get; private set; }

    private bool[] grid = [];

    /// <summary>A generator over <paramref name="collider"/>; <see cref="Reset"/> lays its grid.</summary>
    public RandomPositionGenerator(BoxCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        this.collider = collider;
    }

    /// <summary>Lays a grid of at least <paramref name="count"/> cells (a larger earlier grid stays) and frees every cell.</summary>
    public void Reset(float halfRange, int count)
    {
        this.halfRange = halfRange;
        while (size * size < count)
            size++;
        gridLength = size * size;
        if (grid.Length >= gridLength)
            Array.Clear(grid);
        else
            grid = new bool[gridLength];
        randomCount = 0;
    }

    /// <summary>The point of a free cell; a plain random point of the box when no cell is left.</summary>
    public Vector3 RandomPosition() => TryPick(out var point) ? point : collider.RandomPosition();

    /// <summary>The point of a free cell and true; the zero vector and false when no cell is left.</summary>
    public bool TryRandomPosition(out Vector3 result)
    {
        if (TryPick(out result))
            return true;
        result = Vector3.zero;
        return false;
    }

    private bool TryPick(out Vector3 point)
    {
        point = Vector3.zero;
        if (randomCount >= gridLength)
            return false;
        var start = HostEngine.Random.Range(0, gridLength);
        var cell = start;
        while (grid[cell])
            cell = (cell + 1) % gridLength;
        grid[cell] = true;
        randomCount++;
        point = PointOf(cell);
        return true;
    }

    private Vector3 PointOf(int cell)
    {
        var c = cell % size;
        var r = cell / size;
        var jx = HostEngine.Random.Range(-halfRange, halfRange);
        var jz = HostEngine.Random.Range(-halfRange, halfRange);
        // A one-cell grid has no spacing to divide by: its one point is the box centre (plus jitter).
        var span = size > 1 ? size - 1 : 1f;
        var offset = size > 1 ? 0f : 0.5f;
        var u = Math.Clamp((c + jx) / span + offset, 0f, 1f);
        var v = Math.Clamp((r + jz) / span + offset, 0f, 1f);
        var boxSize = collider.size;
        var centre = collider.center;
        var local = new Vector3(boxSize.x * u - boxSize.x / 2f + centre.x, centre.y, boxSize.z * v - boxSize.z / 2f + centre.z);
        return collider.transform.TransformPoint(local);
    }
}
