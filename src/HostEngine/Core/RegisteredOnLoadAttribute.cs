namespace HostEngine;

/// <summary>
/// Marks an engine component whose activation only makes it known to the engine's lookups (the main
/// camera, the lights, the canvases, what is drawn). When a scene opens, or objects become active
/// together, these activate before any other behaviour wakes, whatever the execution order: a boot
/// behaviour at the front of the order still finds the scene's camera in its creation step.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
internal sealed class RegisteredOnLoadAttribute : Attribute;
