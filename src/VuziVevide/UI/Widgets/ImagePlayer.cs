using HostEngine;

namespace VuziVevide;

/// <summary>
/// Plays a sprite sequence on its image at <see cref="fps"/>, after <see cref="delay"/>, holding the
/// last sprite for <see cref="interval"/> between cycles, <see cref="playCount"/> times (0 or less:
/// endless); after the last cycle the image is hidden until <see cref="Play"/> and re-enabling.
/// </summary>
public sealed class ImagePlayer : Behaviour
{
    private Sprite?[] spritesValue = [];
    private int fpsValue = 30;
    private float delayValue;
    private float intervalValue;
    private int playCountValue;

    /// <summary>The sequence.</summary>
    [SavedField]
    public Sprite?[] sprites
    {
        get => spritesValue;
        set
        {
            spritesValue = value ?? [];
            nextChange = 0f;
        }
    }

    /// <summary>Sprites per second.</summary>
    [SavedField]
    public int fps
    {
        get => fpsValue;
        set
        {
            fpsValue = value;
            nextChange = 0f;
        }
    }

    /// <summary>Seconds before the first sprite.</summary>
    [SavedField]
    public float delay
    {
        get => delayValue;
        set
        {
            delayValue = value;
            nextChange = 0f;
        }
    }

    /// <summary>Seconds the last sprite stays between cycles.</summary>
    [SavedField]
    public float interval
    {
        get => intervalValue;
        set
        {
            intervalValue = value;
            nextChange = 0f;
        }
    }

    /// <summary>Cycles to play; 0 or less plays for ever.</summary>
    [SavedField]
    public int playCount
    {
        get => playCountValue;
        set
        {
            playCountValue = value;
            nextChange = 0f;
        }
    }

    private Image? image;
    private float time;
    private int lastIndex = -1;

    // Until this time nothing shown can change, so an idle frame only counts time; a change of any
    // setting makes it be worked out again on the next frame.
    private float nextChange;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        time = 0f;
        lastIndex = -1;
    }

    /// <summary>Restarts the sequence from its beginning.</summary>
    public void Play()
    {
        time = 0f;
        lastIndex = -1;
        nextChange = 0f;
    }

    protected override void OnEnable()
    {
        if (playCount <= 0)
            return;
        if (image is not null && !IsDestroyed(image))
            image.enabled = true;
        time = 0f;
        // None shown yet: the first frame shows sprite 0 at once.
        lastIndex = -1;
        nextChange = 0f;
    }

    protected override void Update()
    {
        if (spritesValue.Length == 0)
            return;
        // The idle frame in line: only time moves until the shown sprite can change.
        var dt = Time.deltaTime;
        if (time + dt < nextChange)
        {
            time += dt;
            return;
        }
        DOUpdate(dt);
    }

    // The frame count (t) at which the shown sprite can next differ from sprite i: the next whole
    // frame while sprites remain in the cycle; from the last sprite (or its pause), the start of the
    // next cycle, which shows the same sprite again when there is only one; and the end of the last cycle.
    private float NextChange(float t, int i, int count, float cycle)
    {
        float next;
        if (i < count - 1)
            next = MathF.Floor(t) + 1f;
        else if (count > 1)
            next = (MathF.Floor(t / cycle) + 1f) * cycle;
        else
            next = float.PositiveInfinity;
        return playCountValue > 0 ? MathF.Min(next, cycle * playCountValue) : next;
    }

    /// <summary>Advances the sequence by <paramref name="deltaTime"/> seconds and shows the sprite due.</summary>
    public void DOUpdate(float deltaTime)
    {
        time += deltaTime;
        if (time < nextChange)
            return;
        var count = spritesValue.Length;
        if (count == 0 || image is null || IsDestroyed(image))
            return;
        if (time < delay)
        {
            nextChange = delay;
            return;
        }
        var t = (time - delay) * fps;
        var cycle = (interval * fps) + count;
        // A cycle of no length (a negative interval) cannot be played through.
        if (cycle <= 0f || float.IsNaN(t))
        {
            nextChange = 0f;
            return;
        }
        if (playCount > 0 && t >= cycle * playCount)
        {
            if (image.enabled)
                image.enabled = false;
            nextChange = float.PositiveInfinity;
            return;
        }
        var i = Math.Min((int)MathF.Floor(t % cycle), count - 1);
        nextChange = fpsValue > 0 ? delayValue + (NextChange(t, i, count, cycle) / fpsValue) : float.PositiveInfinity;
        if (i != lastIndex)
        {
            lastIndex = i;
            image.sprite = spritesValue[i];
        }
    }
}
