namespace HostEngine;

/// <summary>A number of particles emitted at once, at a time of each cycle of the system.</summary>
public struct ParticleBurst
{
    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/> seconds into each cycle.</summary>
    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }

    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>Particles emitted.</summary>
    public int count;
}
