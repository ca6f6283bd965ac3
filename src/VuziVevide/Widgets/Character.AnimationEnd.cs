using HostEngine;

namespace VuziVevide;

public sealed partial class Character
{
    /// <summary>Relays the end-of-clip event from an animator on another object to its character.</summary>
    public sealed class AnimationEnd : Behaviour
    {
        /// <summary>The character told.</summary>
        public Character? character;

        /// <summary>The clip end event: tells the character.</summary>
        public void OnAnimationEnd()
        {
            if (!EngineObject.IsDestroyed(character))
                character!.OnAnimationEnd();
        }
    }
}
