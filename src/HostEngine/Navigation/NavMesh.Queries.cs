// Point, trace and ray queries of one mesh, and the same over every loaded mesh. Polygons are
// convex with their corners counter-clockwise in the (x, z) plane; heights inside a polygon come
// from the fan of triangles through its first corner.
namespace HostEngine;

public sealed partial class NavMesh
{
    private const float Epsilon = 1e-4f;

    private static float Cross(float ax, float az, float bx, float bz) => ax * bz - az * bx;

    /// <summary>True when (x, z) lies inside polygon <paramref name="p"/> seen from above (edges included).</summary>
    internal bool ContainsXZ(int p, float x, float z)
    {
        var first = polyStart[p];
        var n = polyStart[p + 1] - first;
        for (var k = 0; k < n; k++)
        {
            var a = vertices[first + k];
            var b = vertices[first + (k + 1) % n];
            if (Cross(b.x - a.x, b.z - a.z, x - a.x, z - a.z) < -Epsilon * MathF.Max(1f, MathF.Abs(b.x - a.x) + MathF.Abs(b.z - a.z)))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The polygon holding <paramref name="point"/> seen from above among <paramref name="near"/> and
    /// its neighbours, or -1 (then a grid search is needed).
    /// </summary>
    internal int PolygonUnder(int near, Vector3 point)
    {
        if ((uint)near >= (uint)polygonCount)
            return -1;
        if (ContainsXZ(near, point.x, point.z))
            return near;
        for (var l = linkStart[near]; l < linkStart[near + 1]; l++)
        {
            var p = links[l].target;
            if (ContainsXZ(p, point.x, point.z) && MathF.Abs(HeightAt(p, point.x, point.z) - point.y) < 1f)
                return p;
        }
        return -1;
    }

    /// <summary>The polygon's surface height at (x, z), which should lie inside it.</summary>
    internal float HeightAt(int p, float x, float z)
    {
        var first = polyStart[p];
        var n = polyStart[p + 1] - first;
        var a = vertices[first];
        var best = a.y;
        var bestOutside = float.MaxValue;
        for (var k = 1; k < n - 1; k++)
        {
            var b = vertices[first + k];
            var c = vertices[first + k + 1];
            var d = Cross(b.x - a.x, b.z - a.z, c.x - a.x, c.z - a.z);
            if (MathF.Abs(d) < 1e-12f)
                continue;
            var u = Cross(x - a.x, z - a.z, c.x - a.x, c.z - a.z) / d;
            var v = Cross(b.x - a.x, b.z - a.z, x - a.x, z - a.z) / d;
            var y = a.y + u * (b.y - a.y) + v * (c.y - a.y);
            // Inside this triangle of the fan: exact. Otherwise remember the least-outside one.
            var outside = MathF.Max(0f, -u) + MathF.Max(0f, -v) + MathF.Max(0f, u + v - 1f);
            if (outside <= 1e-6f)
                return y;
            if (outside < bestOutside)
            {
                bestOutside = outside;
                best = y;
            }
        }
        return best;
    }

    /// <summary>The point of polygon <paramref name="p"/> nearest to <paramref name="point"/>.</summary>
    internal Vector3 ClosestPoint(int p, Vector3 point)
    {
        if (ContainsXZ(p, point.x, point.z))
            return new Vector3(point.x, HeightAt(p, point.x, point.z), point.z);
        var first = polyStart[p];
        var n = polyStart[p + 1] - first;
        var best = vertices[first];
        var bestD = float.MaxValue;
        for (var k = 0; k < n; k++)
        {
            var a = vertices[first + k];
            var b = vertices[first + (k + 1) % n];
            var ab = b - a;
            var t = ab.sqrMagnitude > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab.sqrMagnitude, 0f, 1f) : 0f;
            var q = a + ab * t;
            var d = (q - point).sqrMagnitude;
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>
    /// The point of this mesh nearest to <paramref name="point"/> within <paramref name="maxDistance"/>
    /// (3D distance). False, and a hit without a mesh, when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = new NavMeshHit { polygon = -1, position = point, distance = float.PositiveInfinity };
        if (!(maxDistance >= 0f) || polygonCount == 0)
            return false;
        var best = -1;
        var bestD = maxDistance * maxDistance;
        var bestPoint = point;
        CellRange(point.x - maxDistance, point.z - maxDistance, point.x + maxDistance, point.z + maxDistance, out var x0, out var z0, out var x1, out var z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > polygonCount)
            return SampleEveryPolygon(point, out hit, maxDistance);
        NextStamp();
        // Rings of cells outward from the point's own cell, until a ring lies farther than the best so far.
        var cx = Math.Clamp((int)MathF.Floor((point.x - gridX) / gridCell), 0, gridW - 1);
        var cz = Math.Clamp((int)MathF.Floor((point.z - gridZ) / gridCell), 0, gridD - 1);
        var rings = Math.Max(Math.Max(cx - x0, x1 - cx), Math.Max(cz - z0, z1 - cz));
        for (var r = 0; r <= rings; r++)
        {
            var reach = (r - 1) * gridCell;
            if (r > 1 && reach * reach > bestD)
                break;
            for (var z = Math.Max(cz - r, z0); z <= Math.Min(cz + r, z1); z++)
            {
                if (r == 0 || z == cz - r || z == cz + r)
                {
                    for (var x = Math.Max(cx - r, x0); x <= Math.Min(cx + r, x1); x++)
                        ScanCell(x + z * gridW, point, ref best, ref bestD, ref bestPoint);
                }
                else
                {
                    if (cx - r >= x0)
                        ScanCell(cx - r + z * gridW, point, ref best, ref bestD, ref bestPoint);
                    if (cx + r <= x1)
                        ScanCell(cx + r + z * gridW, point, ref best, ref bestD, ref bestPoint);
                }
            }
        }
        return Found(best, bestPoint, point, out hit);
    }

    /// <summary>Tests the polygons of grid cell <paramref name="c"/> not yet tested in this query.</summary>
    private void ScanCell(int c, Vector3 point, ref int best, ref float bestD, ref Vector3 bestPoint)
    {
        var mark = stampValue;
        for (var i = gridStart[c]; i < gridStart[c + 1]; i++)
        {
            var p = gridPolys[i];
            if (stamp[p] == mark)
                continue;
            stamp[p] = mark;
            if (!Near(p, point, bestD))
                continue;
            var q = ClosestPoint(p, point);
            var d = (q - point).sqrMagnitude;
            // Equal distances go to the lower polygon number, so the visiting order never shows.
            if (d <= bestD && (best < 0 || d < bestD || p < best))
            {
                best = p;
                bestD = d;
                bestPoint = q;
            }
        }
    }

    /// <summary>The same answer as <see cref="SamplePosition"/>, testing every polygon (the measure the grid is compared with).</summary>
    internal bool SampleEveryPolygon(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        var best = -1;
        var bestD = maxDistance * maxDistance;
        var bestPoint = point;
        for (var p = 0; p < polygonCount; p++)
        {
            if (!Near(p, point, bestD))
                continue;
            var q = ClosestPoint(p, point);
            var d = (q - point).sqrMagnitude;
            if (d <= bestD && (best < 0 || d < bestD))
            {
                best = p;
                bestD = d;
                bestPoint = q;
            }
        }
        return Found(best, bestPoint, point, out hit);
    }

    /// <summary>Whether the polygon's box comes within sqrt(<paramref name="sqrDistance"/>) of the point.</summary>
    private bool Near(int p, Vector3 point, float sqrDistance)
    {
        var lo = polyMin[p];
        var hi = polyMax[p];
        var dx = MathF.Max(0f, MathF.Max(lo.x - point.x, point.x - hi.x));
        var dy = MathF.Max(0f, MathF.Max(lo.y - point.y, point.y - hi.y));
        var dz = MathF.Max(0f, MathF.Max(lo.z - point.z, point.z - hi.z));
        return dx * dx + dy * dy + dz * dz <= sqrDistance;
    }

    private bool Found(int best, Vector3 bestPoint, Vector3 point, out NavMeshHit hit)
    {
        if (best < 0)
        {
            hit = new NavMeshHit { polygon = -1, position = point, distance = float.PositiveInfinity };
            return false;
        }
        hit = new NavMeshHit { position = bestPoint, distance = Vector3.Distance(bestPoint, point), hit = true, mesh = this, polygon = best };
        return true;
    }

    /// <summary>
    /// Traces along the surface from <paramref name="source"/> (snapped onto the mesh within
    /// <paramref name="snapDistance"/>) toward <paramref name="target"/>, seen from above. True when a
    /// wall or the mesh edge stops it: <paramref name="hit"/> holds where, the wall's normal and the
    /// distance travelled. False when the target is reached: the hit holds the target on the surface.
    /// A source off the mesh stops at once.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, float snapDistance = 1f)
    {
        if (!SamplePosition(source, out var start, snapDistance))
        {
            hit = new NavMeshHit { position = source, hit = true, polygon = -1 };
            return true;
        }
        var s = start.position;
        var stopped = Trace(start.polygon, s, target, out var t, out var end, out var normal);
        var x = s.x + (target.x - s.x) * t;
        var z = s.z + (target.z - s.z) * t;
        var position = new Vector3(x, HeightAt(end, x, z), z);
        hit = new NavMeshHit { position = position, normal = normal, distance = Vector3.Distance(s, position), hit = stopped, mesh = this, polygon = end };
        return stopped;
    }

    /// <summary>
    /// Walks from polygon <paramref name="startPoly"/> along s→e seen from above. Returns true when
    /// an edge without a neighbour stops the walk at parameter <paramref name="t"/> (0..1), with
    /// <paramref name="endPoly"/> the polygon reached and <paramref name="normal"/> that edge's normal facing back into the mesh.
    /// </summary>
    internal bool Trace(int startPoly, Vector3 s, Vector3 e, out float t, out int endPoly, out Vector3 normal)
    {
        var dx = e.x - s.x;
        var dz = e.z - s.z;
        var cur = startPoly;
        var previous = -1;
        var tCur = 0f;
        normal = Vector3.zero;
        for (var guard = 0; guard < polygonCount + 8; guard++)
        {
            var first = polyStart[cur];
            var n = polyStart[cur + 1] - first;
            var tExit = float.MaxValue;
            for (var k = 0; k < n; k++)
            {
                var a = vertices[first + k];
                var b = vertices[first + (k + 1) % n];
                // Outward normal (bz - az, -(bx - ax)): the inside is left of a→b.
                var nx = b.z - a.z;
                var nz = -(b.x - a.x);
                var denom = nx * dx + nz * dz;
                if (denom <= 1e-12f)
                    continue;
                var tk = (nx * (a.x - s.x) + nz * (a.z - s.z)) / denom;
                tExit = MathF.Min(tExit, tk);
            }
            if (tExit >= 1f || tExit == float.MaxValue)
            {
                t = 1f;
                endPoly = cur;
                return false;
            }
            tExit = MathF.Max(tExit, tCur);
            var px = s.x + dx * tExit;
            var pz = s.z + dz * tExit;
            // Leave through a link on any edge the exit point lies on (several at a corner);
            // going back to the polygon just left is the last resort.
            var next = -1;
            var wall = -1;
            for (var k = 0; k < n; k++)
            {
                var a = vertices[first + k];
                var b = vertices[first + (k + 1) % n];
                var nx = b.z - a.z;
                var nz = -(b.x - a.x);
                var length = MathF.Sqrt(nx * nx + nz * nz);
                if (length <= 0f || nx * dx + nz * dz <= 1e-12f)
                    continue;
                var off = (nx * (px - a.x) + nz * (pz - a.z)) / length;
                if (MathF.Abs(off) > 1e-3f)
                    continue;
                if (wall < 0)
                    wall = k;
                for (var l = linkStart[cur]; l < linkStart[cur + 1]; l++)
                {
                    var link = links[l];
                    if (link.edge != k || !OnPortal(link, px, pz))
                        continue;
                    if (link.target != previous || next < 0)
                        next = link.target;
                }
            }
            if (next < 0)
            {
                t = tExit;
                endPoly = cur;
                if (wall >= 0)
                {
                    var a = vertices[first + wall];
                    var b = vertices[first + (wall + 1) % n];
                    normal = new Vector3(-(b.z - a.z), 0f, b.x - a.x).normalized;
                }
                return true;
            }
            previous = cur;
            cur = next;
            tCur = tExit;
        }
        t = tCur;
        endPoly = cur;
        return true;
    }

    private static bool OnPortal(in NavLink link, float x, float z)
    {
        var ax = link.b.x - link.a.x;
        var az = link.b.z - link.a.z;
        var lengthSq = ax * ax + az * az;
        if (lengthSq <= 0f)
            return false;
        var u = ((x - link.a.x) * ax + (z - link.a.z) * az) / lengthSq;
        var slack = 1e-3f / MathF.Sqrt(lengthSq);
        return u >= -slack && u <= 1f + slack;
    }

    /// <summary>
    /// The first point where <paramref name="ray"/> meets the mesh surface within
    /// <paramref name="maxDistance"/> along it (from either side). Walks the grid cells under the ray.
    /// </summary>
    public bool IntersectRay(Ray ray, float maxDistance, out NavMeshHit hit)
    {
        hit = new NavMeshHit { polygon = -1, distance = float.PositiveInfinity };
        if (polygonCount == 0 || !(maxDistance > 0f))
            return false;
        var o = ray.origin;
        var d = ray.direction;
        var bestT = maxDistance;
        var best = -1;
        var mark = NextStamp();
        // Clip the ray to the mesh's outline box so the walk starts inside the grid.
        var lo = bounds.min;
        var hi = bounds.max;
        var t0 = 0f;
        var t1 = maxDistance;
        if (!ClipAxis(o.x, d.x, lo.x, hi.x, ref t0, ref t1) || !ClipAxis(o.y, d.y, lo.y - 1e-3f, hi.y + 1e-3f, ref t0, ref t1) || !ClipAxis(o.z, d.z, lo.z, hi.z, ref t0, ref t1))
            return false;
        var sx = o.x + d.x * t0;
        var sz = o.z + d.z * t0;
        var cx = Math.Clamp((int)MathF.Floor((sx - gridX) / gridCell), 0, gridW - 1);
        var cz = Math.Clamp((int)MathF.Floor((sz - gridZ) / gridCell), 0, gridD - 1);
        var stepX = d.x > 0f ? 1 : -1;
        var stepZ = d.z > 0f ? 1 : -1;
        var tMaxX = MathF.Abs(d.x) < 1e-9f ? float.MaxValue : (gridX + (cx + (stepX > 0 ? 1 : 0)) * gridCell - o.x) / d.x;
        var tMaxZ = MathF.Abs(d.z) < 1e-9f ? float.MaxValue : (gridZ + (cz + (stepZ > 0 ? 1 : 0)) * gridCell - o.z) / d.z;
        var tDeltaX = MathF.Abs(d.x) < 1e-9f ? float.MaxValue : gridCell / MathF.Abs(d.x);
        var tDeltaZ = MathF.Abs(d.z) < 1e-9f ? float.MaxValue : gridCell / MathF.Abs(d.z);
        while (true)
        {
            var c = cx + cz * gridW;
            for (var i = gridStart[c]; i < gridStart[c + 1]; i++)
            {
                var p = gridPolys[i];
                if (stamp[p] == mark)
                    continue;
                stamp[p] = mark;
                if (RayPolygon(p, o, d, out var t) && t <= bestT)
                {
                    bestT = t;
                    best = p;
                }
            }
            // A hit nearer than where the next cell begins cannot be beaten by later cells.
            var tNext = MathF.Min(tMaxX, tMaxZ);
            if (best >= 0 && bestT <= tNext)
                break;
            if (tNext > t1)
                break;
            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (cx < 0 || cz < 0 || cx >= gridW || cz >= gridD)
                break;
        }
        if (best < 0)
            return false;
        hit = new NavMeshHit { position = o + d * bestT, distance = bestT, hit = true, mesh = this, polygon = best };
        return true;
    }

    private static bool ClipAxis(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f)
            return o >= lo && o <= hi;
        var a = (lo - o) / d;
        var b = (hi - o) / d;
        t0 = MathF.Max(t0, MathF.Min(a, b));
        t1 = MathF.Min(t1, MathF.Max(a, b));
        return t0 <= t1;
    }

    /// <summary>Ray against the fan triangles of a polygon (both sides).</summary>
    private bool RayPolygon(int p, Vector3 o, Vector3 d, out float t)
    {
        t = float.MaxValue;
        var first = polyStart[p];
        var n = polyStart[p + 1] - first;
        var a = vertices[first];
        var found = false;
        for (var k = 1; k < n - 1; k++)
        {
            var e1 = vertices[first + k] - a;
            var e2 = vertices[first + k + 1] - a;
            var pv = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f)
                continue;
            var inv = 1f / det;
            var tv = o - a;
            var u = Vector3.Dot(tv, pv) * inv;
            if (u < -1e-6f || u > 1f + 1e-6f)
                continue;
            var qv = Vector3.Cross(tv, e1);
            var v = Vector3.Dot(d, qv) * inv;
            if (v < -1e-6f || u + v > 1f + 1e-6f)
                continue;
            var tt = Vector3.Dot(e2, qv) * inv;
            if (tt >= 0f && tt < t)
            {
                t = tt;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The nearest point within <paramref name="maxDistance"/> on any loaded mesh (ties: the mesh loaded first).</summary>
    public static bool SamplePositionAll(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = new NavMeshHit { polygon = -1, position = point, distance = float.PositiveInfinity };
        var found = false;
        foreach (var mesh in Loaded())
        {
            if (mesh.SamplePosition(point, out var h, found ? MathF.Min(maxDistance, hit.distance) : maxDistance) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>The first point where the ray meets any loaded mesh within <paramref name="maxDistance"/>.</summary>
    public static bool IntersectRayAll(Ray ray, float maxDistance, out NavMeshHit hit)
    {
        hit = new NavMeshHit { polygon = -1, distance = float.PositiveInfinity };
        var found = false;
        foreach (var mesh in Loaded())
        {
            if (mesh.IntersectRay(ray, found ? hit.distance : maxDistance, out var h) && (!found || h.distance < hit.distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>A surface trace (<see cref="Raycast"/>) on the loaded mesh nearest to the source.</summary>
    public static bool RaycastAll(Vector3 source, Vector3 target, out NavMeshHit hit, float snapDistance = 1f)
    {
        if (!SamplePositionAll(source, out var start, snapDistance))
        {
            hit = new NavMeshHit { position = source, hit = true, polygon = -1 };
            return true;
        }
        return start.mesh!.Raycast(source, target, out hit, snapDistance);
    }
}
