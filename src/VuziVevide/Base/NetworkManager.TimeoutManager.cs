using System.Collections;
using System.Globalization;
using HostEngine;

namespace VuziVevide;

public static partial class NetworkManager
{
    /// <summary>
    /// Completes calls the server never answers. A sweep every <see cref="networkTimeout"/> seconds
    /// times out the calls that already survived one sweep, so a call ends between one and two
    /// periods after it was made. Main thread only.
    /// </summary>
    public sealed class TimeoutManager
    {
        /// <summary>The shortest period accepted, in seconds.</summary>
        public const int MinTimeout = 10;

        private HashSet<Source> waiting = new();
        private HashSet<Source> running = new();
        private WaitForSeconds waitForSeconds = new(600);

        /// <summary>The period in seconds (default 600, never below 10).</summary>
        public int networkTimeout { get; private set; } = 600;

        /// <summary>Calls pending in either set.</summary>
        public int count => waiting.Count + running.Count;

        /// <summary>Registers a new call (it joins the calls made since the last sweep).</summary>
        public void Add(Source source) => waiting.Add(source);

        /// <summary>Forgets a call that ended.</summary>
        public void Remove(Source source)
        {
            waiting.Remove(source);
            running.Remove(source);
        }

        /// <summary>Sets the period (at least 10 s); a sweep already waiting finishes its wait first.</summary>
        public void SetTimeout(int seconds)
        {
            networkTimeout = Math.Max(MinTimeout, seconds);
            waitForSeconds = new WaitForSeconds(networkTimeout);
        }

        /// <summary>Forgets every pending call without running it.</summary>
        public void Clear()
        {
            waiting.Clear();
            running.Clear();
        }

        /// <summary>Same as <see cref="Clear"/>.</summary>
        public void ResetForLua() => Clear();

        /// <summary>The sweep: a routine that runs for the life of the process on the boot component.</summary>
        public IEnumerator Execute()
        {
            while (true)
            {
                yield return waitForSeconds;
                Sweep();
            }
        }

        /// <summary>One sweep: times out the calls that survived the previous one, then ages the newer calls.</summary>
        internal void Sweep()
        {
            int before = waiting.Count + running.Count;
            // A copy: a callback may reset the scripts (and so these sets) in the middle of the sweep;
            // a call dropped meanwhile is not timed out any more.
            foreach (Source source in running.ToArray())
            {
                if (!running.Contains(source))
                {
                    continue;
                }
                try
                {
                    source.OnTimeout();
                }
                catch (Exception e)
                {
                    Debug.LogError(e.Message);
                }
            }
            running.Clear();
            (running, waiting) = (waiting, running);
            if (before > 100)
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "NetworkManager: 清理 Source {0} -> {1}", before, waiting.Count + running.Count));
            }
        }
    }
}
