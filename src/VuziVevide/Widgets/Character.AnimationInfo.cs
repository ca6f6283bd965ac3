namespace VuziVevide;

public sealed partial class Character
{
    /// <summary>A play request waiting for the next late step.</summary>
    public readonly record struct AnimationInfo(string stateName, int layer, float normalizedTime);
}
