/*
 * Checks messages sent to scene objects by object name and method name. PostMessage only queues;
 * the next Step finds the object and calls the matching method, taking one string, on each
 * component that has it. A handler that throws, or a name that matches no object, ends up in the
 * log and does not stop the loop.
 */
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

public class MessageTests
{
    private sealed class Listener : Component
    {
        public List<string> Got = new();
        public void onLoginSuccess(string json) => Got.Add(json);
        /// <summary>
        /// Private on purpose: handlers are found whatever their visibility.
        /// </summary>
        private void onLogout(string text) => Got.Add("logout " + text);
        /// <summary>
        /// Has the right name but takes an int, so the text "3" must not be converted or passed to
        /// it.
        /// </summary>
        public void onCount(int n) => Got.Add("wrong signature");
    }

    private sealed class Broken : Component
    {
        public void onLoginSuccess(string json) => throw new FormatException("bad json");
    }

    [Fact]
    public void A_posted_message_reaches_every_component_with_a_one_text_method_between_frames()
    {
        using var t = new TestLoop();
        using var log = new LogCapture();
        var sdk = new SceneObject("BrovantSdk");
        // Added before the listener, so its exception comes first and must not keep the message
        // from the next component.
        sdk.AddComponent<Broken>();
        var a = sdk.AddComponent<Listener>();

        t.Loop.PostMessage("BrovantSdk", "onLoginSuccess", "{\"x\":1}");
        t.Loop.PostMessage("BrovantSdk", "onLogout", "");
        t.Loop.PostMessage("BrovantSdk", "onCount", "3");
        Assert.Empty(a.Got); // nothing is delivered until the loop runs
        t.Loop.Step(0.01);

        // Messages arrive in the order they were posted. The empty text leaves "logout " with its
        // trailing space, and onCount adds nothing.
        Assert.Equal(new[] { "{\"x\":1}", "logout " }, a.Got);
        Assert.Single(log.Errors, e => e.Contains("bad json"));
    }

    [Fact]
    public void A_message_for_a_missing_object_is_dropped_with_a_warning()
    {
        using var t = new TestLoop();
        using var log = new LogCapture();
        t.Loop.PostMessage("nobody", "onLoginSuccess", "{}");
        t.Loop.Step(0.01);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("nobody"));
    }
}
