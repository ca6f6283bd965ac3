using System.Text;
using System.Text.Json;

namespace HostEngine;

/// <summary>
/// The desktop activity object: "sdkInit" answers the SDK answer file, "sdkCall" checks that its
/// text is JSON and answers <c>{"code":0,"request":…}</c> through OnSdkResponse at the start of
/// the next frame, and <see cref="RaiseEvent"/> (or a line appended to the event file) reaches
/// OnSdkCallback the same way. Main thread, except <see cref="RaiseEvent"/>, which any thread may call.
/// </summary>
public sealed class DesktopSdkActivity : NativeObject
{
    // Checking the event file four times a second is quick enough for a person typing and costs nothing.
    private const double PollSeconds = 0.25;

    private readonly Engine engine;
    private readonly string? answerFile;
    private readonly string? eventFile;
    private readonly StringBuilder partialLine = new();
    private long eventOffset;
    private double nextPoll;
    private int eventLine;

    internal DesktopSdkActivity(Engine engine, string? answerFile, string? eventFile)
    {
        this.engine = engine;
        this.answerFile = answerFile;
        this.eventFile = eventFile;
        if (eventFile is not null)
            engine.beforeRender += PollOnFrame;
    }

    /// <summary>The file "sdkInit" answers with, or none.</summary>
    public string? AnswerFile => answerFile;

    /// <summary>The watched event file, or none.</summary>
    public string? EventFile => eventFile;

    /// <inheritdoc/>
    public override string? Call(string method, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        switch (method)
        {
            case "sdkInit":
                Expect(method, args, 0);
                return ReadAnswer();
            case "sdkCall":
                Expect(method, args, 1);
                SdkCall(args[0]);
                return null;
            default:
                throw new NativeBridgeException($"the activity has no method \"{method}\"");
        }
    }

    /// <summary>Raises an SDK event: <paramref name="json"/> reaches OnSdkCallback at the start of the next frame.</summary>
    public void RaiseEvent(string json)
    {
        CheckJson(json, "event");
        Engine.PostMessage(NativeSdk.Receiver, "OnSdkCallback", json);
    }

    /// <summary>Reads what was appended to the event file since the last look and raises each complete line.</summary>
    public void PollEvents()
    {
        if (eventFile is null)
            return;
        string appended;
        try
        {
            var info = new FileInfo(eventFile);
            if (!info.Exists)
                return;
            if (info.Length < eventOffset)
            {
                // The file was truncated or replaced: start over from its beginning.
                eventOffset = 0;
                partialLine.Clear();
            }
            if (info.Length == eventOffset)
                return;
            using var stream = new FileStream(eventFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stream.Seek(eventOffset, SeekOrigin.Begin);
            var bytes = new byte[info.Length - eventOffset];
            var read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            eventOffset += read;
            appended = Encoding.UTF8.GetString(bytes, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"NativeSdk: the event file \"{eventFile}\" cannot be read: {e.Message}");
            return;
        }
        partialLine.Append(appended);
        var text = partialLine.ToString();
        var end = text.LastIndexOf('\n');
        if (end < 0)
            return;
        partialLine.Clear().Append(text, end + 1, text.Length - end - 1);
        foreach (var raw in text[..end].Split('\n'))
        {
            eventLine++;
            var line = raw.Trim();
            if (line.Length == 0)
                continue;
            try
            {
                RaiseEvent(line);
            }
            catch (NativeBridgeException e)
            {
                Debug.LogError($"NativeSdk: line {eventLine} of \"{eventFile}\" is not raised: {e.Message}");
            }
        }
    }

    internal void Detach() => engine.beforeRender -= PollOnFrame;

    private void PollOnFrame()
    {
        var now = Time.realtimeSinceStartupAsDouble;
        if (now < nextPoll)
            return;
        nextPoll = now + PollSeconds;
        PollEvents();
    }

    private string ReadAnswer()
    {
        if (answerFile is null)
            throw new NativeBridgeException("sdkInit: no SDK answer file is configured");
        try
        {
            return File.ReadAllText(answerFile, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new NativeBridgeException($"sdkInit: the SDK answer file \"{answerFile}\" cannot be read: {e.Message}");
        }
    }

    private static void SdkCall(string request)
    {
        CheckJson(request, "sdkCall request");
        // Answered through the message queue, so the answer arrives at the start of the next frame as a native layer's would.
        var answer = "{\"code\":0,\"request\":" + request + "}";
        Engine.PostMessage(NativeSdk.Receiver, "OnSdkResponse", answer);
    }

    private static void CheckJson(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new NativeBridgeException($"the {what} is empty; a JSON text is needed");
        try
        {
            using var _ = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // The position is enough to find the mistake; the text itself is not repeated.
            throw new NativeBridgeException($"the {what} is not JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1})");
        }
    }

    private static void Expect(string method, string[] args, int count)
    {
        if (args.Length != count)
            throw new NativeBridgeException($"{method} takes {count} argument(s), not {args.Length}");
    }
}
