using HostEngine;

namespace VuziVevide;

/// <summary>On a control inside a list's item view: with <see cref="ignoreSelect"/>, clicks on the control run its own handling but never select the item.</summary>
public sealed class ScrollElement : Behaviour
{
    /// <summary>Clicks on this control never select the item.</summary>
    [SavedField]
    public bool ignoreSelect = true;
}
