namespace HostEngine;

/// <summary>
/// Makes its member toggles exclusive: switching one on switches the others off. Unless
/// <see cref="allowSwitchOff"/>, one member stays on (the first one when the group starts with none).
/// </summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> members = [];

    /// <summary>Whether all members may be off at once.</summary>
    [SavedField]
    public bool allowSwitchOff { get; set; }

    /// <summary>The member toggles, in the order they joined.</summary>
    public IReadOnlyList<Toggle> toggles => members;

    /// <summary>Makes the toggle a member; one already a member is not added twice.</summary>
    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!members.Contains(toggle))
        {
            members.Add(toggle);
        }
    }

    /// <summary>Removes the toggle from the members; one not a member is no error.</summary>
    public void UnregisterToggle(Toggle toggle) => members.Remove(toggle);

    /// <summary>Called by a member that switched on: the other members switch off (telling their listeners when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        foreach (var t in members.ToArray())
        {
            if (t == toggle)
            {
                continue;
            }

            if (sendCallback)
            {
                t.isOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    /// <summary>True when any member is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in members)
        {
            if (t.isOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The members that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles() => members.Where(static t => t.isOn).ToArray();

    /// <summary>The first member that is on, or none.</summary>
    public Toggle? GetFirstActiveToggle() => members.FirstOrDefault(static t => t.isOn);

    /// <summary>Switches every member off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in members.ToArray())
            {
                if (sendCallback)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    /// <summary>Leaves exactly one member on when switching off is not allowed (or at most one otherwise).</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && members.Count != 0)
        {
            members[0].isOn = true;
            NotifyToggleOn(members[0]);
        }

        var first = GetFirstActiveToggle();
        if (first != null && members.Count(static t => t.isOn) > 1)
        {
            NotifyToggleOn(first);
        }
    }

    /// <inheritdoc/>
    protected internal override void Start() => EnsureValidState();

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsureValidState();
    }

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle == null || !members.Contains(toggle))
        {
            throw new ArgumentException($"toggle {toggle?.name ?? "none"} is not part of toggle group {name}", nameof(toggle));
        }
    }
}
