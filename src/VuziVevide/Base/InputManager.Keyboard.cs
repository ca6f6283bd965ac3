using HostEngine;

namespace VuziVevide;

public static partial class InputManager
{
    /// <summary>
    /// Keyboard listeners by key code: released this frame, held, pressed this frame. Each frame all
    /// release listeners run first, then the held ones, then the press ones. A callback is held once
    /// per key; listeners added or removed during the dispatch take part from the next frame.
    /// </summary>
    public sealed class Keyboard
    {
        // Cached: a method group passed each frame would allocate a delegate each frame.
        private static readonly Func<KeyCode, bool> IsUp = Input.GetKeyUp;
        private static readonly Func<KeyCode, bool> IsHeld = Input.GetKey;
        private static readonly Func<KeyCode, bool> IsDown = Input.GetKeyDown;

        private readonly KeyTable up = new();
        private readonly KeyTable held = new();
        private readonly KeyTable down = new();

        internal Keyboard()
        {
        }

        /// <summary>The keys with release listeners.</summary>
        public IReadOnlyCollection<KeyCode> keyUpListeners => up.Keys;

        /// <summary>The keys with held listeners.</summary>
        public IReadOnlyCollection<KeyCode> keyListeners => held.Keys;

        /// <summary>The keys with press listeners.</summary>
        public IReadOnlyCollection<KeyCode> keyDownListeners => down.Keys;

        public void AddKeyUpListener(KeyCode keyCode, Action<KeyCode>? callback) => up.Add(keyCode, callback);

        public void RemoveKeyUpListener(KeyCode keyCode, Action<KeyCode>? callback) => up.Remove(keyCode, callback);

        public void AddKeyListener(KeyCode keyCode, Action<KeyCode>? callback) => held.Add(keyCode, callback);

        public void RemoveKeyListener(KeyCode keyCode, Action<KeyCode>? callback) => held.Remove(keyCode, callback);

        public void AddKeyDownListener(KeyCode keyCode, Action<KeyCode>? callback) => down.Add(keyCode, callback);

        public void RemoveKeyDownListener(KeyCode keyCode, Action<KeyCode>? callback) => down.Remove(keyCode, callback);

        /// <summary>Clears the three maps.</summary>
        public void RemoveAllListeners()
        {
            up.Clear();
            held.Clear();
            down.Clear();
        }

        /// <summary>One frame: release, then held, then press listeners of the keys in that state.</summary>
        internal void Update()
        {
            up.Dispatch(IsUp);
            held.Dispatch(IsHeld);
            down.Dispatch(IsDown);
        }

        /// <summary>One map from key to listeners; entries keep their order and stay when emptied.</summary>
        private sealed class KeyTable
        {
            private readonly Dictionary<KeyCode, Entry> byKey = [];
            // Copy on write, so that a dispatch walks the entries as they were when it started.
            private Entry[] entries = [];

            public IReadOnlyCollection<KeyCode> Keys => byKey.Keys;

            public void Add(KeyCode key, Action<KeyCode>? callback)
            {
                if (!byKey.TryGetValue(key, out var entry))
                {
                    entry = new Entry(key);
                    byKey.Add(key, entry);
                    var grown = new Entry[entries.Length + 1];
                    entries.CopyTo(grown, 0);
                    grown[^1] = entry;
                    entries = grown;
                }
                if (callback is not null)
                    AddOnce(ref entry.Listeners, callback);
            }

            public void Remove(KeyCode key, Action<KeyCode>? callback)
            {
                if (callback is not null && byKey.TryGetValue(key, out var entry))
                    RemoveOne(ref entry.Listeners, callback);
            }

            public void Clear()
            {
                foreach (var entry in entries)
                    entry.Listeners = [];
                byKey.Clear();
                entries = [];
            }

            public void Dispatch(Func<KeyCode, bool> inState)
            {
                foreach (var entry in entries)
                {
                    var listeners = entry.Listeners;
                    if (listeners.Length > 0 && inState(entry.Key))
                        Notify(listeners, entry.Key);
                }
            }
        }

        private sealed class Entry(KeyCode key)
        {
            public readonly KeyCode Key = key;
            public Action<KeyCode>[] Listeners = [];
        }
    }
}
