using HostEngine;

namespace VuziVevide.Player;

/// <summary>Turns its object at a steady rate, so a user sees the frame loop and the 3D path work.</summary>
internal sealed class Spinner : Behaviour
{
    public Vector3 degreesPerSecond = new(15f, 40f, 0f);

    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime, Space.World);
}
