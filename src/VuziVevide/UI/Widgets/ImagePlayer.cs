using HostEngine;

namespace VuziVevide;

/// <summary>
/// Plays a sprite sequence on its image at <see cref="fps"/>, after <see cref="delay"/>, holding the
/// last sprite for <see cref="interval"/> between cycles, <see cref="playCount"/> times (0 or less:
/// endless); after the last cycle the image is hidden until <see cref="Play"/> and re-enabling.
/// </summary>
public sealed class ImagePlayer : Behaviour
{
    /// <summary>The sequence.</summary>
    [SavedField]
    public Sprite?[] sprites = [];

    /// <summary>Sprites per second.</summary>
    [SavedField]
    public int fps = 30;

    /// <summary>Seconds before the first sprite.</summary>
    [SavedField]
    public float delay;

    /// <summary>Seconds the last sprite stays between cycles.</summary>
    [SavedField]
    public float interval;

    /// <summary>Cycles to play; 0 or less plays for ever.</summary>
    [SavedField]
    public int playCount;

    private Image? image;
    private float time;
    private int lastIndex = -1;

    // Until this time nothing shown can change, so an idle frame only counts time. The settings it
    // was worked out for are kept beside it: a script that changes one makes it be worked out again.
    private float nextChange;
    private (int fps, float delay, float interval, int playCount, int count) plannedFor;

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
        if (sprites is { Length: > 0 })
            DOUpdate(Time.deltaTime);
    }

    /// <summary>Advances the sequence by <paramref name="deltaTime"/> seconds and shows the sprite due.</summary>
    public void DOUpdate(float deltaTime)
    {
        var count = sprites?.Length ?? 0;
        if (count == 0 || image is null || IsDestroyed(image))
            return;
        time += deltaTime;
        var settings = (fps, delay, interval, playCount, count);
        if (time < nextChange && settings == plannedFor)
            return;
        plannedFor = settings;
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
        // The shown index changes only where t reaches a whole frame or a whole cycle (the end included).
        var next = MathF.Min(MathF.Floor(t) + 1f, (MathF.Floor(t / cycle) + 1f) * cycle);
        nextChange = fps > 0 ? delay + (next / fps) : float.PositiveInfinity;
        var i = Math.Min((int)MathF.Floor(t % cycle), count - 1);
        if (i != lastIndex)
        {
            lastIndex = i;
            image.sprite = sprites![i];
        }
    }
}
