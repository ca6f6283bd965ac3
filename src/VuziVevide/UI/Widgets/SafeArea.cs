using HostEngine;

namespace VuziVevide;

/// <summary>A marker for scripts: nodes that should be fitted to the screen's safe area (<see cref="ScreenManager.safeArea"/>).</summary>
public sealed class SafeArea : Behaviour
{
}
