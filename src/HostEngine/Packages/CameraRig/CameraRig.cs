// CameraRig — the virtual-camera rig: a component on a camera's object that places the camera each
// frame from targets, through a body stage on the same object (a transposer: follow + offset; a
// framing transposer: follow − forward × distance) and an optional look-at. Motion is damped
// exponentially by elapsed time, so the path is the same at any frame rate. It runs in the late step
// with order 10100, after every character has moved in its own steps. Depends on Core and Mathematics.
namespace HostEngine;

/// <summary>
/// Places its object (usually a camera's) from a follow target through its body stage and turns it
/// toward a look-at target. Without a body stage the position is left alone; without a look-at
/// target the rotation is.
/// </summary>
[ExecutionOrder(10100)]
public class CameraRig : Behaviour
{
    private bool placed;

    /// <summary>The object the body stage places the camera from; none leaves the position alone.</summary>
    [SavedField] public Transform? follow;

    /// <summary>The object the camera turns toward; none leaves the rotation alone.</summary>
    [SavedField] public Transform? lookAt;

    /// <summary>Seconds in which the rotation covers 99% of the way to facing the look-at target; 0 turns at once.</summary>
    [SavedField] public float lookAtDamping;

    /// <summary>The body stage on this object (a transposer or framing transposer), or none.</summary>
    public CameraRigBody? GetBodyStage() => GetComponent<CameraRigBody>();

    /// <summary>The body stage of type <typeparamref name="T"/> on this object, or none.</summary>
    public T? GetBodyStage<T>() where T : CameraRigBody => GetComponent<T>();

    /// <summary>Jumps to the targets at the next update instead of moving there damped (after a cut or a teleport).</summary>
    public void Snap() => placed = false;

    /// <inheritdoc/>
    protected internal override void OnEnable() => placed = false;

    /// <inheritdoc/>
    protected internal override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>Moves the camera toward where its stage and targets put it, over <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        var t = transform;
        var snap = !placed;
        var dt = MathF.Max(deltaTime, 0f);
        if (follow != null && !EngineObject.IsDestroyed(follow) && GetBodyStage() is { } body && body.enabled)
        {
            var goal = body.DesiredPosition(follow, t);
            var current = t.position;
            t.position = snap ? goal : new Vector3(
                current.x + Damp(goal.x - current.x, body.damping.x, dt),
                current.y + Damp(goal.y - current.y, body.damping.y, dt),
                current.z + Damp(goal.z - current.z, body.damping.z, dt));
        }

        if (lookAt != null && !EngineObject.IsDestroyed(lookAt))
        {
            var toward = lookAt.position - t.position;
            if (toward.sqrMagnitude > 1e-10f)
            {
                var goal = Quaternion.LookRotation(toward);
                t.rotation = snap || lookAtDamping <= 0f ? goal : Quaternion.Slerp(t.rotation, goal, DampFraction(lookAtDamping, dt));
            }
        }

        placed = true;
    }

    /// <summary>The part of <paramref name="distance"/> covered in <paramref name="deltaTime"/> when 99% is covered in <paramref name="damping"/> seconds.</summary>
    public static float Damp(float distance, float damping, float deltaTime) => distance * DampFraction(damping, deltaTime);

    private static float DampFraction(float damping, float deltaTime)
    {
        if (damping <= 0f)
            return 1f;
        // ln(100): after `damping` seconds 1% of the way is left, whatever the frame times were.
        const float rate = 4.6051702f;
        return 1f - MathF.Exp(-rate * deltaTime / damping);
    }
}
