namespace VuziVevide;

/// <summary>The compiled layouts of one message id: request, response and notification (each a struct coder or none).</summary>
public sealed class MessageCoder
{
    /// <summary>Creates the record.</summary>
    public MessageCoder(string name, IBinaryCoder? request, IBinaryCoder? response, IBinaryCoder? notify, int notifyEventId)
    {
        this.name = name;
        this.request = request;
        this.response = response;
        this.notify = notify;
        this.notifyEventId = notifyEventId;
    }

    /// <summary>The definition's "Name"; not used on the wire.</summary>
    public string name { get; }

    /// <summary>The layout of a call's body (client to server), or none.</summary>
    public IBinaryCoder? request { get; }

    /// <summary>The layout of a response's struct, or none.</summary>
    public IBinaryCoder? response { get; }

    /// <summary>The layout of a notification's struct, or none.</summary>
    public IBinaryCoder? notify { get; }

    /// <summary>The event id reported to the notification listener; 0 without a notification layout.</summary>
    public int notifyEventId { get; }
}
