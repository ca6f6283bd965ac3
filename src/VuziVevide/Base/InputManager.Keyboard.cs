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
        private readonly KeyTable up = new(KeyState.Up);
        private readonly KeyTable held = new(KeyState.Held);
        private readonly KeyTable down = new(KeyState.Down);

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
            // Most frames have no key edge at all: the whole map is skipped then, however many keys it has.
            if (Input.anyKeyUp)
                up.Dispatch();
            if (Input.anyKey)
                held.Dispatch();
            if (Input.anyKeyDown)
                down.Dispatch();
        }

        /// <summary>One map from key to listeners; entries keep their order and stay when emptied.</summary>
        private enum KeyState
        {
            Up,
            Held,
            Down,
        }

        private sealed class KeyTable(KeyState state)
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

            public void Dispatch()
            {
                foreach (var entry in entries)
                {
                    var listeners = entry.Listeners;
                    if (listeners.Length > 0 && InState(entry.Key))
                        Notify(listeners, entry.Key);
                }
            }

            private bool InState(KeyCode key) => state switch
            {
                KeyState.Up => Input.GetKeyUp(key),
                KeyState.Held => Input.GetKey(key),
                _ => Input.GetKeyDown(key),
            };
        }

        private sealed class Entry(KeyCode key)
        {
            public readonly KeyCode Key = key;
            public Action<KeyCode>[] Listeners = [];
        }
    }
}
