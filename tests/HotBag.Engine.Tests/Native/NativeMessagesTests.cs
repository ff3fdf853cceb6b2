/*
 * Checks how messages addressed to a scene object by name reach its components. Send may be called
 * from another thread; it only queues, and the loop's next Step delivers the queue on the thread
 * that runs the loop. The tests therefore follow one pattern: build a loop and a receiver, send,
 * step, then look at what the receiver recorded. A manual clock and explicit Step calls keep the
 * frame numbers predictable.
 */
using HotBag.Engine;

namespace HotBag.Engine.Tests.Native;

public sealed class NativeMessagesTests
{
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Thread and frame are recorded inside the handler, so they show where and when delivery
        /// happened, not where the message was sent.
        /// </summary>
        public readonly List<(string Message, string Text, int Thread, long Frame)> Received = new();

        public void onAnswer(string text) => Received.Add(("onAnswer", text, Environment.CurrentManagedThreadId, Time.FrameCount));
        public void onOther(string text) => Received.Add(("onOther", text, Environment.CurrentManagedThreadId, Time.FrameCount));
    }

    [Fact]
    public void An_answer_sent_from_another_thread_arrives_on_the_main_thread_between_frames()
    {
        using var loop = new EngineLoop(clock: new ManualClock());
        var receiver = new SceneObject("BrovantSdk").AddComponent<Receiver>();
        var messages = new NativeMessages(loop);
        loop.Step(0.1);
        long framesBefore = loop.Time.FrameCount;

        var sender = new Thread(() =>
        {
            messages.Send("BrovantSdk", "onAnswer", "{\"state\":1}");
            messages.Send("BrovantSdk", "onOther", "");
        });
        sender.Start();
        // Joining first means both sends have finished, so the empty list below proves that Send
        // queues and does not call the receiver itself.
        sender.Join();
        Assert.Empty(receiver.Received);

        loop.Step(0.1);
        Assert.Equal(new[] { ("onAnswer", "{\"state\":1}"), ("onOther", "") }, receiver.Received.Select(r => (r.Message, r.Text)));
        Assert.All(receiver.Received, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        // Both messages belong to the one frame stepped after sending, in the order they were
        // sent.
        Assert.All(receiver.Received, r => Assert.Equal(framesBefore + 1, r.Frame));
    }

    [Fact]
    public void An_answer_for_an_object_that_is_not_there_is_dropped_with_a_warning_and_the_rest_still_arrive()
    {
        using var loop = new EngineLoop(clock: new ManualClock());
        var receiver = new SceneObject("listener").AddComponent<Receiver>();
        var hidden = new SceneObject("hidden");
        var hiddenReceiver = hidden.AddComponent<Receiver>();
        // An inactive object counts as absent: its message is dropped just like the one for a name
        // that does not exist.
        hidden.SetActive(false);
        var messages = new NativeMessages(loop);
        using var log = new LogCapture();

        messages.Send("nobody", "onAnswer", "lost");
        messages.Send("hidden", "onAnswer", "lost too");
        // A null text is accepted and arrives as an empty string, unlike a null object or message
        // name, which throws.
        messages.Send("listener", "onAnswer", null!);
        loop.Step(0.1);

        Assert.Equal(new[] { ("onAnswer", "") }, receiver.Received.Select(r => (r.Message, r.Text)));
        Assert.Empty(hiddenReceiver.Received);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("dropped")));
    }

    [Fact]
    public void Sending_needs_an_object_name_and_a_message_name()
    {
        using var loop = new EngineLoop(clock: new ManualClock());
        var messages = new NativeMessages(loop);
        // The names are checked in the call itself, so the error reaches the sender and does not
        // wait for the next step.
        Assert.Throws<ArgumentNullException>(() => messages.Send(null!, "onAnswer", ""));
        Assert.Throws<ArgumentNullException>(() => messages.Send("listener", null!, ""));
        Assert.Throws<ArgumentNullException>(() => new NativeMessages(null!));
    }

    [Fact]
    public void The_missing_native_object_error_names_the_method()
    {
        var error = new MissingNativeObjectException("pelnoRequestLogin");
        Assert.IsAssignableFrom<InvalidOperationException>(error);
        Assert.Contains("pelnoRequestLogin", error.Message);
    }
}
