/*
 * Checks which methods can be called by name, and by which route. SendMessage calls public methods
 * at once, reports a missing receiver as a logged error, and throws for names that belong to the
 * engine's lifecycle. Engine.PostMessage queues the call until the next step and reaches private
 * methods too. Tests read the outcome from the receiver's list of calls and from the errors
 * gathered by the log callback.
 */
using HostEngine;

namespace HostEngine.Tests.Core;

public sealed class MessageTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly List<string> errors = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the event is
    /// static and would otherwise keep calling it.
    /// </summary>
    private readonly Application.LogCallback onLog;
    private readonly GameObject target;
    private readonly Receiver receiver;

    public MessageTests()
    {
        onLog = (condition, _, type) =>
        {
            if (type == LogType.Error)
                errors.Add(condition);
        };
        Application.logMessageReceived += onLog;
        target = new GameObject("Target");
        receiver = target.AddComponent<Receiver>();
        target.AddComponent<Plain>();
    }

    public void Dispose()
    {
        Application.logMessageReceived -= onLog;
        fx.Dispose();
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = [];

        public void Open(string text) => Got.Add("Open:" + text);

        public void Ping() => Got.Add("Ping");

        internal void Hidden() => Got.Add("Hidden");

        protected internal override void OnDestroy() => Got.Add("OnDestroy");

        private void Secret(string text) => Got.Add("Secret:" + text);
    }

    // Not a behaviour: the engine never calls its Start, but the name is still the engine's.
    private sealed class Plain : Component
    {
        public static int Started;

        public void Start() => Started++;
    }

    [Theory]
    [InlineData("Open", "x", "Open:x")]
    [InlineData("Ping", null, "Ping")]
    [InlineData("Ping", "ignored", "Ping")]
    public void SendMessage_reaches_public_methods_with_a_text_or_none(string method, string? text, string expected)
    {
        // The text is passed on only if the method takes one: Ping runs the same with null as with
        // "ignored".
        target.SendMessage(method, text);
        Assert.Equal([expected], receiver.Got);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("Secret")]
    [InlineData("Hidden")]
    [InlineData("DestroyInternal")]
    [InlineData("Teardown")]
    public void SendMessage_does_not_reach_non_public_methods(string method)
    {
        target.SendMessage(method, "x");
        Assert.Empty(receiver.Got);
        // A method that is not public is reported just like one that does not exist, with a logged
        // error and no exception.
        Assert.Equal([$"SendMessage {method} has no receiver on 'Target'"], errors);
    }

    [Theory]
    [InlineData("OnDestroy")]
    [InlineData("Awake")]
    [InlineData("Update")]
    [InlineData("OnDisable")]
    [InlineData("Start")]
    [InlineData("OnApplicationQuit")]
    [InlineData("OnRectTransformDimensionsChange")]
    public void SendMessage_refuses_the_engines_lifecycle_methods_whatever_their_access(string method)
    {
        // The counter is static and keeps its value between cases, so it is reset here.
        Plain.Started = 0;
        // The refusal goes by name alone: it holds for OnDestroy, which Receiver overrides, and
        // for Start, which is an ordinary public method on Plain.
        var e = Assert.Throws<ArgumentException>(() => target.GetComponent<Receiver>()!.SendMessage(method));
        Assert.Contains($"SendMessage cannot call {method}", e.Message, StringComparison.Ordinal);
        Assert.Empty(receiver.Got);
        Assert.Equal(0, Plain.Started);
        // A further step shows that the refused call left the component alive and enabled.
        fx.Step();
        Assert.True(receiver.isActiveAndEnabled);
    }

    [Fact]
    public void The_native_message_path_still_reaches_the_named_method_whatever_its_access()
    {
        Engine.PostMessage("Target", "Secret", "from native");
        Engine.PostMessage("Target", "Open", "too");
        fx.Step();
        Assert.Equal(["Secret:from native", "Open:too"], receiver.Got);
        Assert.Empty(errors);
    }
}
