// Small operations on engine objects and texts. Several exist because a script cannot see engine
// facts by itself (whether an object was destroyed, a text's length in 16-bit units, the script
// object behind a scene object); scripts call the extension ones as methods of the extended object.
using HostEngine;
using HostEngine.Lua;

namespace VuziVevide;

/// <summary>Operations on scene objects, components, cameras, colliders, colours and texts. Main thread only.</summary>
public static class HostEngineExtensions
{
    /// <summary>The number of 16-bit code units of <paramref name="s"/> (a character outside the basic plane counts 2); 0 for none.</summary>
    public static int GetLength(string? s) => s?.Length ?? 0;

    /// <summary>True when <paramref name="obj"/> is none or has been destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => EngineObject.IsDestroyed(obj);

    /// <summary>
    /// The colour of an HTML colour text with 3, 4, 6 or 8 hexadecimal digits, the leading "#" optional;
    /// opaque white for anything else (colour names are not accepted).
    /// </summary>
    public static Color ParseHtmlString(string? s)
    {
        var text = s ?? string.Empty;
        if (!text.StartsWith('#'))
            text = "#" + text;
        return ColorUtility.TryParseHtmlString(text, out var color) ? color : Color.white;
    }

    /// <summary>Destroys the scene object.</summary>
    public static void Destroy(this GameObject gameObject) => EngineObject.Destroy(gameObject);

    /// <summary>The object's component of <paramref name="type"/>, added first when it has none.</summary>
    public static Component GetOrAddComponent(this GameObject gameObject, Type type)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent(type) ?? gameObject.AddComponent(type);
    }

    /// <summary>The object's component of type <typeparamref name="T"/>, added first when it has none.</summary>
    public static T GetOrAddComponent<T>(this GameObject gameObject) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<T>() ?? gameObject.AddComponent<T>();
    }

    /// <summary>The component of type <typeparamref name="T"/> on the component's scene object, added first when absent.</summary>
    public static T GetOrAddComponent<T>(this Component component) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.gameObject.GetOrAddComponent<T>();
    }

    /// <summary>The component of type <typeparamref name="T"/> on that very object, active or not; none when only a child has one.</summary>
    public static T? GetComponentIncludeInactive<T>(this GameObject gameObject) where T : class
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.GetComponent<T>();
    }

    /// <summary>Sets the layer of the object and of every descendant, inactive ones included (children last to first, depth first).</summary>
    public static void SetLayer(this GameObject gameObject, int layer)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.layer = layer;
        var t = gameObject.transform;
        for (var i = t.childCount - 1; i >= 0; i--)
            t.GetChild(i).gameObject.SetLayer(layer);
    }

    /// <summary>Gets or adds the object's <see cref="LuaObject"/> and sets its script table.</summary>
    public static void SetLuaObject(this GameObject gameObject, LuaTable? luaObj) => gameObject.GetOrAddComponent<LuaObject>().luaObj = luaObj;

    /// <summary>Clears the script table of the object's <see cref="LuaObject"/>, if it has one.</summary>
    public static void SetLuaObjectNull(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (gameObject.GetComponent<LuaObject>() is { } link)
            link.luaObj = null;
    }

    /// <summary>Destroys the component.</summary>
    public static void Destroy(this Component component) => EngineObject.Destroy(component);

    /// <summary>Destroys the component's scene object when the component is alive.</summary>
    public static void DestroyGameObject(this Component component)
    {
        if (!EngineObject.IsDestroyed(component))
            EngineObject.Destroy(component.gameObject);
    }

    /// <summary>
    /// The world point where the ray from the camera through <paramref name="screenPoint"/> (pixels) meets
    /// the horizontal plane at <paramref name="height"/>; the zero vector without a camera, for a ray
    /// parallel to the plane, or when the plane lies behind the camera.
    /// </summary>
    public static Vector3 ScreenPointToGround(this Camera? camera, Vector2 screenPoint, float height) =>
        Ground(camera, screenPoint, height, out var point) ? point : Vector3.zero;

    /// <summary>As <see cref="ScreenPointToGround"/>, the found point minus the camera's world position.</summary>
    public static Vector3 ScreenPointToGroundLocal(this Camera? camera, Vector2 screenPoint, float height) =>
        Ground(camera, screenPoint, height, out var point) ? point - camera!.transform.position : Vector3.zero;

    private static bool Ground(Camera? camera, Vector2 screenPoint, float height, out Vector3 point)
    {
        point = Vector3.zero;
        if (EngineObject.IsDestroyed(camera))
            return false;
        var ray = camera!.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var f = ray.direction.y;
        if (MathF.Abs(f) < MathF.Max(1e-6f * MathF.Abs(f), 8f * float.Epsilon))
            return false;
        var t = (height - ray.origin.y) / f;
        if (!(t > 0f))
            return false;
        point = ray.GetPoint(t);
        return true;
    }

    /// <summary>
    /// The script object behind the collider hit first by a physics ray from the camera through
    /// <paramref name="screenPoint"/> (up to <paramref name="maxDistance"/>, on the layers of
    /// <paramref name="layerMask"/>): the <c>luaObj</c> of the nearest <see cref="LuaObject"/> on the
    /// collider's object or its ancestors. None without a camera, a hit or a script object.
    /// </summary>
    public static LuaTable? Raycast(this Camera? camera, Vector2 screenPoint, float maxDistance, int layerMask)
    {
        if (EngineObject.IsDestroyed(camera))
            return null;
        var ray = camera!.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        if (!Physics.Raycast(ray, out var hit, maxDistance, layerMask) || hit.collider is not { } collider)
            return null;
        return collider.GetComponentInParent<LuaObject>(includeInactive: true)?.luaObj;
    }

    /// <summary>
    /// A random world point in the horizontal middle section of a box collider (x, then z, drawn from the
    /// engine's random generator); the world position of any other collider.
    /// </summary>
    public static Vector3 RandomPosition(this Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider is not BoxCollider box)
            return collider.transform.position;
        var size = box.size;
        var x = HostEngine.Random.Range(-size.x / 2f, size.x / 2f);
        var z = HostEngine.Random.Range(-size.z / 2f, size.z / 2f);
        var c = box.center;
        return box.transform.TransformPoint(new Vector3(c.x + x, c.y, c.z + z));
    }

    /// <summary>
    /// Sets <paramref name="results"/>[1 … <paramref name="count"/>] to new random points of the box;
    /// mode 1 (reserved) and a count below 1 set nothing.
    /// </summary>
    public static void RandomPositions(this BoxCollider collider, int count, int mode, LuaTable results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (mode == 1)
            return;
        for (var k = 1; k <= count; k++)
            results.Set(k, collider.RandomPosition());
    }

    /// <summary>Six upper-case hexadecimal digits (red, green, blue), no "#".</summary>
    public static string ToHtmlStringRGB(this Color color) => ColorUtility.ToHtmlStringRGB(color);

    /// <summary>Eight upper-case hexadecimal digits (red, green, blue, alpha), no "#".</summary>
    public static string ToHtmlStringRGBA(this Color color) => ColorUtility.ToHtmlStringRGBA(color);
}
