/*
 * Each generator computes positions, normals, texture coordinates and triangle indices around the
 * origin, then passes them to a new Mesh through SetRaw, so every call builds a separate mesh. All
 * three order a triangle's corners so that the cross product of its first two edges points out of
 * the front. Cube and Plane get this from a fixed corner order, while Sphere leaves it to
 * AddOutward, which checks each triangle against the centre.
 */
namespace HostEngine;

/// <summary>Generators of the built-in meshes (cube, plane, sphere) with clockwise front faces.</summary>
internal static class BuiltInMeshes
{
    /// <summary>
    /// A cube with sides of 1. Corners are not shared between faces, which takes 24 vertices
    /// instead of 8, because each face needs its own normal and texture coordinates.
    /// </summary>
    public static Mesh Cube()
    {
        // Each face: outward normal n and an "up" axis u; right = n × u keeps the quad clockwise from outside.
        (Vector3 n, Vector3 u)[] faces =
        [
            (new Vector3(0, 0, -1), new Vector3(0, 1, 0)),
            (new Vector3(0, 0, 1), new Vector3(0, 1, 0)),
            (new Vector3(1, 0, 0), new Vector3(0, 1, 0)),
            (new Vector3(-1, 0, 0), new Vector3(0, 1, 0)),
            (new Vector3(0, 1, 0), new Vector3(0, 0, 1)),
            (new Vector3(0, -1, 0), new Vector3(0, 0, -1)),
        ];
        var v = new Vector3[24];
        var normals = new Vector3[24];
        var uv = new Vector2[24];
        var t = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u) = faces[f];
            // For the first face, n (0,0,-1) and u (0,1,0) give r (1,0,0), so its first corner is
            // (-0.5,-0.5,-0.5).
            var r = Vector3.Cross(n, u);
            var c = n * 0.5f;
            var hr = r * 0.5f;
            var hu = u * 0.5f;
            int b = f * 4;
            v[b] = c - hr - hu;
            v[b + 1] = c - hr + hu;
            v[b + 2] = c + hr + hu;
            v[b + 3] = c + hr - hu;
            uv[b] = new Vector2(0, 0);
            uv[b + 1] = new Vector2(0, 1);
            uv[b + 2] = new Vector2(1, 1);
            uv[b + 3] = new Vector2(1, 0);
            for (int k = 0; k < 4; k++)
            {
                normals[b + k] = n;
            }

            // Two triangles split the quad along the diagonal from b to b + 2. Changing the corner
            // order above would turn the faces inside out.
            int ti = f * 6;
            t[ti] = b;
            t[ti + 1] = b + 1;
            t[ti + 2] = b + 2;
            t[ti + 3] = b;
            t[ti + 4] = b + 2;
            t[ti + 5] = b + 3;
        }

        var mesh = new Mesh { name = "Cube" };
        mesh.SetRaw(v, normals, uv, t);
        return mesh;
    }

    /// <summary>
    /// A flat 10 × 10 grid at y = 0 facing +Y, with 121 shared vertices and 200 triangles.
    /// </summary>
    public static Mesh Plane()
    {
        const int cells = 10;
        const float size = 10f;
        int side = cells + 1;
        var v = new Vector3[side * side];
        var normals = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int z = 0; z < side; z++)
        {
            for (int x = 0; x < side; x++)
            {
                int i = (z * side) + x;
                // Centres the grid: x = 0 lands on -5 and x = 10 on 5.
                v[i] = new Vector3((x * size / cells) - (size / 2), 0, (z * size / cells) - (size / 2));
                normals[i] = new Vector3(0, 1, 0);
                uv[i] = new Vector2((float)x / cells, (float)z / cells);
            }
        }

        var t = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // Adding side moves one row towards +Z: the cell at x = 0, z = 1 has bl = 11 and
                // tl = 22.
                int bl = (z * side) + x;
                int tl = bl + side;
                int tr = tl + 1;
                int br = bl + 1;
                t[k++] = bl;
                t[k++] = tl;
                t[k++] = tr;
                t[k++] = bl;
                t[k++] = tr;
                t[k++] = br;
            }
        }

        var mesh = new Mesh { name = "Plane" };
        mesh.SetRaw(v, normals, uv, t);
        return mesh;
    }

    /// <summary>
    /// A sphere of diameter 1. Each ring has 25 points for 24 slices: the last repeats the first
    /// position but has u = 1, so the texture doesn't run backwards across the seam.
    /// </summary>
    public static Mesh Sphere()
    {
        const int slices = 24;
        const int stacks = 16;
        const float radius = 0.5f;
        var v = new Vector3[(slices + 1) * (stacks + 1)];
        var normals = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int s = 0; s <= stacks; s++)
        {
            // Runs from 0 at the +Y pole to π at the -Y pole.
            float phi = MathF.PI * s / stacks;
            for (int l = 0; l <= slices; l++)
            {
                float theta = 2 * MathF.PI * l / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                int i = (s * (slices + 1)) + l;
                normals[i] = n;
                // The normal has length 1, so scaling it by the radius gives the position.
                v[i] = n * radius;
                uv[i] = new Vector2((float)l / slices, 1f - ((float)s / stacks));
            }
        }

        var t = new List<int>(slices * stacks * 6);
        for (int s = 0; s < stacks; s++)
        {
            for (int l = 0; l < slices; l++)
            {
                int a = (s * (slices + 1)) + l;
                int b = a + slices + 1;
                // In the first ring all points sit on the pole, so a and a + 1 coincide and this
                // triangle would have no area. The last ring skips the other triangle for the same
                // reason, leaving 720 triangles.
                if (s != 0)
                {
                    AddOutward(t, v, a, a + 1, b);
                }

                if (s != stacks - 1)
                {
                    AddOutward(t, v, a + 1, b + 1, b);
                }
            }
        }

        var mesh = new Mesh { name = "Sphere" };
        mesh.SetRaw(v, normals, uv, [.. t]);
        return mesh;
    }

    // Adds the triangle with its front facing away from the centre.
    private static void AddOutward(List<int> t, Vector3[] v, int a, int b, int c)
    {
        var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // The sum is not divided by 3, since only the sign of the dot product matters. This works
        // because the sphere is centred on the origin.
        var centroid = v[a] + v[b] + v[c];
        if (Vector3.Dot(face, centroid) >= 0)
        {
            t.Add(a);
            t.Add(b);
            t.Add(c);
        }
        else
        {
            t.Add(a);
            t.Add(c);
            t.Add(b);
        }
    }
}
