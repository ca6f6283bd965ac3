using HostEngine;

namespace VuziVevide;

public static partial class SceneManager
{
    /// <summary>
    /// Ends a one-shot effect: after its duration of game time, or when its particles stop when the
    /// duration is 0 or less. Reports true when it ended by itself, false when it was disabled or
    /// destroyed first or its report was replaced; at most once per <see cref="Init"/>.
    /// </summary>
    public sealed class Effect : Behaviour, IResetForLua, IParticleSystemStoppedHandler
    {
        /// <summary>Remaining lifetime in seconds; 0 or less lasts until the particles stop.</summary>
        public float duration;

        /// <summary>The end report, called at most once.</summary>
        public Action<bool>? callback;

        /// <summary>Starts the effect's clock; a report still pending from an earlier start is answered false.</summary>
        public void Init(float duration, Action<bool>? callback)
        {
            var previous = this.callback;
            this.duration = duration;
            this.callback = callback;
            if (duration <= 0f && GetComponent<ParticleSystem>() is { } particles)
            {
                particles.stopAction = ParticleSystemStopAction.Callback;
            }
            previous?.Invoke(false);
        }

        protected override void Update()
        {
            if (duration <= 0f)
                return;
            duration -= Time.deltaTime;
            if (duration <= 0f)
                End();
        }

        /// <summary>The particle system on this object stopped: the effect has ended.</summary>
        public void OnParticleSystemStopped() => End();

        private void End()
        {
            Destroy(gameObject);
            Report(true);
        }

        private void Report(bool result)
        {
            var c = callback;
            callback = null;
            c?.Invoke(result);
        }

        protected override void OnDisable() => Report(false);

        protected override void OnDestroy()
        {
            Report(false);
            base.OnDestroy();
        }

        /// <inheritdoc/>
        public void ResetForLua() => callback = null;
    }
}
