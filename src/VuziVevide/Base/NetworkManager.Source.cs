using System.Diagnostics;
using System.Globalization;
using HostEngine;
using HostEngine.Lua;
using Debug = HostEngine.Debug;

namespace VuziVevide;

public static partial class NetworkManager
{
    /// <summary>
    /// One pending call. It ends exactly once for the script: by a response (or a lost connection,
    /// or its rpc id being reused) through <see cref="OnResponse"/>, or by <see cref="OnTimeout"/>.
    /// Main thread only.
    /// </summary>
    public sealed class Source
    {

        /// <summary>Records the call and registers it with the time-out manager.</summary>
        public Source(Session session, ushort rpcId, ushort msgId, Action<LuaTable?, LuaTable?>? callback)
        {
            this.session = session;
            this.rpcId = rpcId;
            this.msgId = msgId;
            this.callback = callback;
            stamp = Stopwatch.GetTimestamp();
            timeoutManager.Add(this);
        }

        /// <summary>The script's callback (response, changedDatas).</summary>
        internal Action<LuaTable?, LuaTable?>? callback { get; }

        /// <summary>The owning session; cleared once a response was delivered (a cleared source ignores everything).</summary>
        public Session? session { get; private set; }

        /// <summary>The call's rpc id.</summary>
        public ushort rpcId { get; }

        /// <summary>The call's message id.</summary>
        public ushort msgId { get; }

        /// <summary>High-resolution monotonic reading when the call was made.</summary>
        public long stamp { get; }

        /// <summary>
        /// Delivers the response (with its "errorCode") and changed data, or (nil, nil) when there is
        /// no response. Prints the elapsed time; an error, also one raised by the callback, is logged.
        /// </summary>
        public void OnResponse(LuaTable? response, LuaTable? changedDatas)
        {
            if (session is not { } owner)
            {
                return;
            }
            try
            {
                TimeSpan elapsed = Stopwatch.GetElapsedTime(stamp);
                string text = elapsed.ToString("c", CultureInfo.InvariantCulture);
                // With the log on the console its line already shows the time: print it once.
                if (!LogSinks.Console)
                {
                    standardOutput().WriteLine("耗时 " + text);
                }
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "消息[{0}]: 耗时 {1}", msgId, text));
                timeoutManager.Remove(this);
                owner.RemoveSource(this);
                if (response is not null)
                {
                    callback?.Invoke(response, changedDatas);
                }
                else
                {
                    callback?.Invoke(null, null);
                }
            }
            catch (Exception e)
            {
                Debug.LogError(rpcId.ToString(CultureInfo.InvariantCulture) + " : " + e.Message);
            }
            finally
            {
                session = null;
            }
        }

        /// <summary>Ends the call for the script with (nil, nil); a late response for its rpc id is then discarded.</summary>
        public void OnTimeout()
        {
            if (session is not { } owner)
            {
                return;
            }
            try
            {
                Debug.LogError(string.Format(CultureInfo.InvariantCulture, "OnTimeout <{0}>", rpcId));
                owner.RemoveSource(this);
                callback?.Invoke(null, null);
            }
            catch (Exception e)
            {
                Debug.LogError(e.Message);
            }
        }
    }
}
