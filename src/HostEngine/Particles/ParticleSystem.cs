// Particles — a CPU particle system: particles start from a sphere or a cone, fly straight under
// gravity for their lifetime and fade from a start to an end colour; a fixed pool holds them, so a
// playing system allocates nothing. Simulation runs in the frame step on scaled time (or unscaled, if
// asked) and in world space: particles already flying do not follow the emitter. Drawing is the
// ParticleSystemRenderer's (one batch of camera-facing quads per system). Limits: no collisions, no
// sub-emitters, no curves beyond the start–end colour fade.
namespace HostEngine;

/// <summary>
/// Emits, moves and retires particles. A cycle lasts <see cref="duration"/> seconds; a looping system
/// starts a new cycle at its end, a one-shot one stops emitting and, once its last particle died,
/// stops and runs its <see cref="stopAction"/>. Main thread only.
/// </summary>
public class ParticleSystem : Behaviour
{
    private Particle[] pool = [];
    private int count;
    private float cycleTime;
    private float emitDebt;
    private bool playing;
    private bool emitting;
    private uint seed = (uint)Interlocked.Increment(ref nextSeed) * 2654435761u | 1u;
    private static int nextSeed;

    /// <summary>Seconds of one cycle.</summary>
    [SavedField] public float duration = 5f;

    /// <summary>Whether a new cycle starts when one ends.</summary>
    [SavedField] public bool looping = true;

    /// <summary>Whether the system plays as soon as it is enabled the first time.</summary>
    [SavedField] public bool playOnAwake = true;

    /// <summary>Seconds a particle lives.</summary>
    [SavedField] public float startLifetime = 5f;

    /// <summary>Units per second a particle starts with.</summary>
    [SavedField] public float startSpeed = 5f;

    /// <summary>Side of a particle's quad, in world units.</summary>
    [SavedField] public float startSize = 1f;

    /// <summary>Colour of a new particle.</summary>
    [SavedField] public Color startColor = Color.white;

    /// <summary>Colour of a particle at the end of its life (the colour fades linearly in between).</summary>
    [SavedField] public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Particles per second while emitting.</summary>
    [SavedField] public float rateOverTime = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    [SavedField] public List<ParticleBurst> bursts = [];

    /// <summary>Where particles start and which way they fly.</summary>
    [SavedField] public ParticleSystemShapeType shape = ParticleSystemShapeType.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc.</summary>
    [SavedField] public float shapeRadius = 1f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    [SavedField] public float coneAngle = 25f;

    /// <summary>Multiple of <see cref="Physics.gravity"/> pulling the particles.</summary>
    [SavedField] public float gravityModifier;

    /// <summary>Most particles alive at once (the pool size); emission beyond it is dropped.</summary>
    [SavedField] public int maxParticles = 1000;

    /// <summary>What happens to the object when the system stopped.</summary>
    [SavedField] public ParticleSystemStopAction stopAction;

    /// <summary>Whether the system runs on unscaled time (time scale 0 does not pause it).</summary>
    [SavedField] public bool useUnscaledTime;

    /// <summary>True from <see cref="Play"/> until the system stopped.</summary>
    public bool isPlaying => playing;

    /// <summary>True while the system still emits (it may go on playing while its last particles die).</summary>
    public bool isEmitting => playing && emitting;

    /// <summary>True when the system is not playing.</summary>
    public bool isStopped => !playing;

    /// <summary>Particles alive now.</summary>
    public int particleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    /// <summary>The renderer drawing the particles (added with the system when missing).</summary>
    public ParticleSystemRenderer? particleRenderer { get; private set; }

    internal ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        particleRenderer = GetComponent<ParticleSystemRenderer>() ?? gameObject.AddComponent<ParticleSystemRenderer>();
        EnsurePool();
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (playOnAwake && !playing)
            Play();
    }

    /// <summary>Starts a new cycle (a playing system goes on as it is).</summary>
    public void Play()
    {
        EnsurePool();
        if (playing)
        {
            emitting = true;
            return;
        }

        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too. The system stops once no particle is left.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        if (clear)
            count = 0;
    }

    /// <summary>Removes every live particle (emission goes on).</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="emitCount"/> particles now, playing or not.</summary>
    public void Emit(int emitCount)
    {
        EnsurePool();
        var origin = transform.position;
        var rotation = transform.rotation;
        for (var i = 0; i < emitCount; i++)
            Spawn(origin, rotation);
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (playing)
            Simulate(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: emission, motion, retirement and the stop.</summary>
    public void Simulate(float deltaTime)
    {
        if (!playing || deltaTime < 0f)
            return;
        if (emitting)
            Emit(deltaTime);
        Integrate(deltaTime);
        if (!emitting && count == 0)
            Stopped();
    }

    private void Emit(float dt)
    {
        var origin = transform.position;
        var rotation = transform.rotation;
        var from = cycleTime;
        var to = cycleTime + dt;
        var cycle = MathF.Max(duration, 1e-4f);
        // Emission over time stops with the cycle of a one-shot system.
        var emitTime = looping ? dt : MathF.Max(MathF.Min(to, cycle) - from, 0f);
        emitDebt += rateOverTime * emitTime;
        // The small allowance keeps frame times that are a hair short (0.1 read as 0.099999994) from skipping a particle.
        var due = (int)(emitDebt + 1e-4f);
        emitDebt -= due;
        for (var i = 0; i < due; i++)
            Spawn(origin, rotation);
        Bursts(from, MathF.Min(to, cycle), origin, rotation);
        if (to >= cycle)
        {
            if (looping)
            {
                // A long frame may span several cycles; each repeats its bursts.
                to -= cycle;
                while (to >= cycle)
                {
                    Bursts(0f, cycle, origin, rotation);
                    to -= cycle;
                }

                Bursts(0f, to, origin, rotation);
            }
            else
            {
                to = cycle;
                emitting = false;
            }
        }

        cycleTime = to;
        // A one-shot system that has nothing left to emit in this cycle stops emitting at once.
        if (!looping && emitting && rateOverTime <= 0f && !BurstAhead(cycleTime))
            emitting = false;
    }

    private bool BurstAhead(float after)
    {
        foreach (var burst in bursts)
        {
            if (burst.time >= after && burst.count > 0)
                return true;
        }

        return false;
    }

    // Bursts at times in [from, to): a burst at 0 fires in the first frame of each cycle.
    private void Bursts(float from, float to, Vector3 origin, Quaternion rotation)
    {
        foreach (var burst in bursts)
        {
            if (burst.time >= from && burst.time < to)
            {
                for (var i = 0; i < burst.count; i++)
                    Spawn(origin, rotation);
            }
        }
    }

    private void Integrate(float dt)
    {
        var pull = Physics.gravity * (gravityModifier * dt);
        var particles = pool;
        var n = count;
        for (var i = 0; i < n; i++)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle takes the dead one's place; it is integrated in this pass too.
                particles[i] = particles[--n];
                i--;
                continue;
            }

            p.velocity += pull;
            p.position += p.velocity * dt;
        }

        count = n;
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (count >= pool.Length || startLifetime <= 0f)
            return;
        Vector3 position, direction;
        if (shape == ParticleSystemShapeType.Sphere)
        {
            direction = RandomUnit();
            position = origin + direction * (shapeRadius * MathF.Cbrt(Next()));
        }
        else
        {
            // A point of the unit disc, then its spot on the base and its tilt inside the cone.
            float x, y;
            do
            {
                x = Next() * 2f - 1f;
                y = Next() * 2f - 1f;
            }
            while (x * x + y * y > 1f);
            var spread = MathF.Tan(Math.Clamp(coneAngle, 0f, 89f) * Mathf.Deg2Rad);
            position = origin + rotation * new Vector3(x * shapeRadius, y * shapeRadius, 0f);
            direction = (rotation * new Vector3(x * spread, y * spread, 1f)).normalized;
        }

        pool[count++] = new Particle { position = position, velocity = direction * startSpeed, age = 0f, lifetime = startLifetime };
    }

    private Vector3 RandomUnit()
    {
        while (true)
        {
            var v = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            var m = v.sqrMagnitude;
            if (m is > 1e-6f and <= 1f)
                return v / MathF.Sqrt(m);
        }
    }

    // xorshift32: each system draws from its own sequence, so particles never disturb the scripts' random numbers.
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    private void EnsurePool()
    {
        var size = Math.Max(maxParticles, 0);
        if (pool.Length != size)
        {
            Array.Resize(ref pool, size);
            count = Math.Min(count, size);
        }
    }

    private void Stopped()
    {
        playing = false;
        switch (stopAction)
        {
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                Destroy(gameObject);
                break;
            case ParticleSystemStopAction.Callback:
                // A copy of the list: a handler may add or remove components of the object.
                foreach (var handler in gameObject.GetComponents<IParticleSystemStoppedHandler>())
                {
                    try
                    {
                        handler.OnParticleSystemStopped();
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                    }
                }

                break;
        }
    }
}
