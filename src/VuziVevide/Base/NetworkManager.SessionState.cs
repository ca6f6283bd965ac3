namespace VuziVevide;

public static partial class NetworkManager
{
    /// <summary>The life of a session: <c>None</c> → <c>Connecting</c> → <c>Connected</c> → <c>Disconnected</c> (final).</summary>
    public enum SessionState
    {
        /// <summary>Created, not yet connecting.</summary>
        None = 0,

        /// <summary>The connect is under way.</summary>
        Connecting = 1,

        /// <summary>Connected; both pumps run.</summary>
        Connected = 2,

        /// <summary>Lost or failed; the facade drops the session.</summary>
        Disconnected = 3,
    }
}
