/*
 * Tests the sphere, capsule and box queries that hand script objects to a callback. Body builds an
 * object whose colliders sit on children while the script table sits on the root, so a query has
 * to climb from the collider to its owner and report that owner once, however many parts it hit.
 */
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide.Tests.World;

public sealed class OverlapTests
{
    private static LuaTable Table(BootFixture f, string name) => (LuaTable)f.Lua($"return {{ name = '{name}' }}")!;

    private static GameObject Body(string name, Vector3 at, LuaTable? table, int colliders = 1)
    {
        var root = new GameObject(name);
        root.transform.position = at;
        // Without a table the body can be hit but has nothing to report.
        if (table is not null)
            root.SetLuaObject(table);
        for (var i = 0; i < colliders; i++)
        {
            var part = new GameObject(name + " part " + i);
            part.transform.SetParent(root.transform, false);
            part.transform.localPosition = new Vector3(0f, 0.2f * i, 0f);
            part.AddComponent<SphereCollider>().radius = 0.25f;
        }
        return root;
    }

    [Fact]
    public void Each_shape_reports_each_script_object_once_and_a_callback_may_query_again()
    {
        using var f = WorldContent.Boot();
        var hero = Table(f, "hero");
        Body("Hero", new Vector3(3f, 0f, 4f), hero, colliders: 3);
        Body("Rock", new Vector3(3.3f, 0f, 4f), null);
        var far = Table(f, "far");
        Body("Far", new Vector3(3f, 1.8f, 4f), far);
        // Brings the new positions into the physics world before the first query.
        Physics.SyncTransforms();

        var names = new List<string>();
        // The 2D centre is x and z. Rock is in reach but has no table, and Far hangs too high.
        SceneManager.OverlapSphere(new Vector2(3f, 4f), 1f, -1, t => names.Add(t.Get<string>("name")!));
        Assert.Equal(["hero"], names);

        // The capsule of height 2 at y = 1 spans y −0.5 … 2.5 with radius 0.5 round its axis: both bodies.
        names.Clear();
        SceneManager.OverlapCapsule(new Vector3(3f, 1f, 4f), 2f, 0.5f, -1, t => names.Add(t.Get<string>("name")!));
        // Sorted, since the order of hits is not part of the promise.
        Assert.Equal(["far", "hero"], names.Order());
        names.Clear();
        SceneManager.OverlapCapsule(new Vector3(3f, 4f, 4f), 2f, 0.5f, -1, t => names.Add(t.Get<string>("name")!));
        Assert.Empty(names);

        names.Clear();
        SceneManager.OverlapBox(new Vector3(3f, 0f, 4f), new Vector3(1f, 1f, 1f), Quaternion.identity, -1, t => names.Add(t.Get<string>("name")!));
        Assert.Equal(["hero"], names);
        names.Clear();
        // Mask 0 selects no layer, where −1 selects them all.
        SceneManager.OverlapBox(new Vector3(3f, 0f, 4f), new Vector3(1f, 1f, 1f), Quaternion.identity, 0, t => names.Add(t.Get<string>("name")!));
        Assert.Empty(names);

        // A callback that queries again sees its own results; the outer walk goes on unharmed.
        var inner = new List<string>();
        names.Clear();
        SceneManager.OverlapCapsule(new Vector3(3f, 1f, 4f), 2f, 0.5f, -1, t =>
        {
            names.Add(t.Get<string>("name")!);
            SceneManager.OverlapSphere(new Vector2(3f, 4f), 1f, -1, u => inner.Add(u.Get<string>("name")!));
        });
        Assert.Equal(2, names.Count);
        // Two outer hits each run one inner query, which finds the hero once.
        Assert.Equal(["hero", "hero"], inner);
    }
}
