/*
 * Registers the engine's value types and float helpers with the Lua bindings, so that scripts
 * calculate with the same vectors, rotations, colours and shapes as the C# code. The single method
 * works down the types one by one on the LuaBindings it receives and keeps no state. Constructors,
 * operators and named members are asked for separately, so what a type offers differs from entry
 * to entry; check the chain of calls before relying on one of them in a script.
 */
using HostEngine;

namespace VuziVevide.Bindings;

public static partial class ScriptBindings
{
    /// <summary>Vectors, quaternion, colour, matrix, rectangle, bounds, rays, layer masks, float helpers.</summary>
    private static void EngineMath(HostEngine.Lua.LuaBindings b)
    {
        // Operators() is a call of its own because an operator has no name that nameof could
        // supply. The list mixes instance members, such as x and normalized, with static ones,
        // such as zero and Dot; the bare names do not show which is which.
        b.Class<Vector2>().Constructors().Operators().Members(
            nameof(Vector2.x), nameof(Vector2.y), nameof(Vector2.magnitude), nameof(Vector2.sqrMagnitude), nameof(Vector2.normalized),
            nameof(Vector2.zero), nameof(Vector2.one), nameof(Vector2.up), nameof(Vector2.down), nameof(Vector2.left), nameof(Vector2.right),
            nameof(Vector2.Set), nameof(Vector2.Normalize), nameof(Vector2.Dot), nameof(Vector2.Distance), nameof(Vector2.Lerp),
            nameof(Vector2.Angle), nameof(Vector2.MoveTowards), nameof(Vector2.Scale), nameof(Vector2.Min), nameof(Vector2.Max));
        // Some names differ only in the case of their first letter: magnitude and sqrMagnitude are
        // read from a vector, while Magnitude and SqrMagnitude are separate entries. C# and Lua
        // both tell them apart, so neither is a duplicate to remove. For (3, 4, 0) the length is 5
        // and its square 25; comparing squares avoids the root.
        b.Class<Vector3>().Constructors().Operators().Members(
            nameof(Vector3.x), nameof(Vector3.y), nameof(Vector3.z), nameof(Vector3.magnitude), nameof(Vector3.sqrMagnitude),
            nameof(Vector3.normalized), nameof(Vector3.zero), nameof(Vector3.one), nameof(Vector3.up), nameof(Vector3.down),
            nameof(Vector3.left), nameof(Vector3.right), nameof(Vector3.forward), nameof(Vector3.back),
            nameof(Vector3.Set), nameof(Vector3.Normalize), nameof(Vector3.Dot), nameof(Vector3.Cross), nameof(Vector3.Distance),
            nameof(Vector3.Lerp), nameof(Vector3.LerpUnclamped), nameof(Vector3.Slerp), nameof(Vector3.Angle),
            nameof(Vector3.SignedAngle), nameof(Vector3.MoveTowards), nameof(Vector3.RotateTowards), nameof(Vector3.Project),
            nameof(Vector3.ProjectOnPlane), nameof(Vector3.Reflect), nameof(Vector3.Scale), nameof(Vector3.ClampMagnitude),
            nameof(Vector3.Min), nameof(Vector3.Max), nameof(Vector3.SqrMagnitude), nameof(Vector3.Magnitude));
        // A much shorter list than that of Vector3: no Dot, Lerp or Distance is named here.
        b.Class<Vector4>().Constructors().Operators().Members(
            nameof(Vector4.x), nameof(Vector4.y), nameof(Vector4.z), nameof(Vector4.w), nameof(Vector4.magnitude), nameof(Vector4.zero), nameof(Vector4.one));
        b.Class<Vector2Int>().Constructors().Operators().Members(
            nameof(Vector2Int.x), nameof(Vector2Int.y), nameof(Vector2Int.zero), nameof(Vector2Int.one), nameof(Vector2Int.magnitude));
        b.Class<Vector3Int>().Constructors().Operators().Members(
            nameof(Vector3Int.x), nameof(Vector3Int.y), nameof(Vector3Int.z), nameof(Vector3Int.zero), nameof(Vector3Int.one), nameof(Vector3Int.magnitude));
        // Operators() carries much of the use of this type: rotation times vector turns the
        // vector, which is how SpriteBackground moves along the camera's own axes. The parts x, y,
        // z and w are not angles; scripts that think in degrees go through Euler and eulerAngles.
        b.Class<Quaternion>().Constructors().Operators().Members(
            nameof(Quaternion.x), nameof(Quaternion.y), nameof(Quaternion.z), nameof(Quaternion.w), nameof(Quaternion.identity),
            nameof(Quaternion.eulerAngles), nameof(Quaternion.normalized), nameof(Quaternion.Euler), nameof(Quaternion.AngleAxis),
            nameof(Quaternion.LookRotation), nameof(Quaternion.FromToRotation), nameof(Quaternion.Inverse), nameof(Quaternion.Lerp),
            nameof(Quaternion.Slerp), nameof(Quaternion.RotateTowards), nameof(Quaternion.Angle), nameof(Quaternion.Dot));
        // Both spellings, gray and grey, are members of their own and both are listed, so scripts
        // may use either.
        b.Class<Color>().Constructors().Operators().Members(
            nameof(Color.r), nameof(Color.g), nameof(Color.b), nameof(Color.a), nameof(Color.white), nameof(Color.black),
            nameof(Color.red), nameof(Color.green), nameof(Color.blue), nameof(Color.yellow), nameof(Color.cyan),
            nameof(Color.magenta), nameof(Color.gray), nameof(Color.grey), nameof(Color.clear), nameof(Color.Lerp));
        // Only the four channels and the constructors are offered; named colours, Lerp and
        // operators are on Color.
        b.Class<Color32>().Constructors().Members(nameof(Color32.r), nameof(Color32.g), nameof(Color32.b), nameof(Color32.a));
        // There is no Constructors call, so a script starts from identity or TRS, or from the
        // matrices that Transform offers in EngineCore.
        b.Class<Matrix4x4>().Operators().Members(
            nameof(Matrix4x4.identity), nameof(Matrix4x4.MultiplyPoint), nameof(Matrix4x4.MultiplyVector), nameof(Matrix4x4.inverse),
            nameof(Matrix4x4.TRS));
        b.Class<Rect>().Constructors().Operators().Members(
            nameof(Rect.x), nameof(Rect.y), nameof(Rect.width), nameof(Rect.height), nameof(Rect.xMin), nameof(Rect.yMin),
            nameof(Rect.xMax), nameof(Rect.yMax), nameof(Rect.center), nameof(Rect.size), nameof(Rect.position), nameof(Rect.Contains));
        b.Class<Bounds>().Constructors().Operators().Members(
            nameof(Bounds.center), nameof(Bounds.size), nameof(Bounds.extents), nameof(Bounds.min), nameof(Bounds.max),
            nameof(Bounds.Contains), nameof(Bounds.Encapsulate));
        b.Class<Ray>().Constructors().Members(nameof(Ray.origin), nameof(Ray.direction), nameof(Ray.GetPoint));
        b.Class<Ray2D>().Constructors().Members(nameof(Ray2D.origin), nameof(Ray2D.direction), nameof(Ray2D.GetPoint));
        b.Class<Plane>().Constructors().Members(nameof(Plane.normal), nameof(Plane.distance), nameof(Plane.Raycast));
        // A mask and a layer number are different things: value and GetMask deal in masks,
        // NameToLayer and LayerToName in single layers.
        b.Class<LayerMask>().Members(nameof(LayerMask.value), nameof(LayerMask.GetMask), nameof(LayerMask.NameToLayer), nameof(LayerMask.LayerToName));
        // PI is a value and not a function, but nameof passes its name all the same. Approximately
        // matters in Lua, whose numbers are doubles: a C# float of 0.1 arrives as about
        // 0.1000000015, so a plain comparison with 0.1 fails.
        b.Class(typeof(Mathf)).Members(
            nameof(Mathf.PI), nameof(Mathf.Abs), nameof(Mathf.Clamp), nameof(Mathf.Clamp01), nameof(Mathf.Lerp), nameof(Mathf.Max),
            nameof(Mathf.Min), nameof(Mathf.Sin), nameof(Mathf.Cos), nameof(Mathf.Sqrt), nameof(Mathf.Floor), nameof(Mathf.Ceil),
            nameof(Mathf.Round), nameof(Mathf.FloorToInt), nameof(Mathf.CeilToInt), nameof(Mathf.RoundToInt), nameof(Mathf.Approximately));
    }
}
