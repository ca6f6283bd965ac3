namespace VuziVevide;

/// <summary>Music, narrator and sound players. Its boot and frame operations keep their places in the boot order.</summary>
public static class AudioManager
{
    /// <summary>Creates the audio singleton below the boot component; at boot, after the SDK bridge.</summary>
    public static void Init()
    {
    }

    /// <summary>Advances and recycles the sound players and the narrator; each frame after the scripts' update.</summary>
    public static void Update(float deltaTime)
    {
    }
}
