/*
 * Checks how a loop orders its systems within a frame, refuses a second one of the same type, and
 * treats one that joins while a pass is running. Recording systems write their name and the point
 * of the frame to a shared journal, which is compared entry by entry. The last tests cover scene
 * objects: what can be created on a thread with no loop, using a helper that runs code on a new
 * thread, and which objects have a UI rectangle.
 */
namespace HotBag.Engine.Tests.Core;

/// <summary>Loop systems: one per type, run by their order in the frame, whatever order they joined in.</summary>
public sealed class LoopSystemTests
{
    private sealed class Journal : List<string> { }

    /// <summary>
    /// A loop holds one system per type, so each recorder needs a class of its own; the classes
    /// differ in name and order alone.
    /// </summary>
    private abstract class Recorder(Journal journal, string name, int order) : ILoopSystem
    {
        public int Order => order;
        public void AfterInput(EngineLoop loop) => journal.Add($"{name} input");
        public void FixedStep(EngineLoop loop) => journal.Add($"{name} fixed");
        public void LateFrame(EngineLoop loop) => journal.Add($"{name} late");
    }

    private sealed class Early(Journal j) : Recorder(j, "early", SystemOrder.Input + 1);
    private sealed class Middle(Journal j) : Recorder(j, "middle", SystemOrder.Game);
    /// <summary>
    /// Shares its order with Middle, so their relative place depends on which joined first.
    /// </summary>
    private sealed class AlsoMiddle(Journal j) : Recorder(j, "also", SystemOrder.Game);
    private sealed class Late(Journal j) : Recorder(j, "late", SystemOrder.Last);

    [Fact]
    public void Systems_run_by_order_in_every_point_of_the_frame_and_equal_orders_in_the_order_they_joined()
    {
        using var t = new TestLoop(fixedDelta: 0.01);
        var journal = new Journal();
        // Joined out of order on purpose: late, middle, early, also. Only the two equal orders
        // should keep this sequence.
        t.Loop.AddSystem(new Late(journal));
        t.Loop.AddSystem(new Middle(journal));
        t.Loop.AddSystem(new Early(journal));
        t.Loop.AddSystem(new AlsoMiddle(journal));
        t.Frames(1, 0); // the first frame has no time, so no fixed step
        journal.Clear();
        // The delta equals the fixed delta, so exactly one fixed step runs and each system appears
        // once per point.
        t.Frames(1, 0.01);
        Assert.Equal(new[]
        {
            "early input", "middle input", "also input", "late input",
            "early fixed", "middle fixed", "also fixed", "late fixed",
            "early late", "middle late", "also late", "late late",
        }, journal);
    }

    [Fact]
    public void The_UI_sees_the_frames_input_even_when_it_is_looked_up_before_the_input_system()
    {
        using var t = new TestLoop();
        var canvas = new SceneObject("UI", ui: true);
        canvas.AddComponent<Canvas>(); // adds the UI system, before anyone asked for input
        var obj = new SceneObject("Button", ui: true);
        obj.Node.SetParent(canvas.Node, false);
        // Made large so that the click at (640, 360) lands on the button.
        obj.UiNode.Size = new System.Numerics.Vector2(2000, 2000);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var input = new ScriptedInput().Click(640, 360);
        // The input system is looked up after the UI system exists. If joining order decided, the
        // UI would run before the input of the same frame was read.
        t.Loop.System<InputSystem>().Source = input;
        t.Frames(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_loop_holds_one_system_of_each_type()
    {
        using var t = new TestLoop();
        Assert.Same(t.Loop.System<UiSystem>(), t.Loop.System<UiSystem>());
        // The lookup above already put a UiSystem in the loop, so adding another is a duplicate.
        Assert.Throws<InvalidOperationException>(() => t.Loop.AddSystem(new UiSystem()));
        var journal = new Journal();
        t.Loop.AddSystem(new Middle(journal));
        Assert.Throws<InvalidOperationException>(() => t.Loop.AddSystem(new Middle(journal)));
        // No Late has joined yet, so this is not the duplicate case: the interface itself is
        // refused as a system's type, with a different exception.
        Assert.Throws<ArgumentException>(() => t.Loop.AddSystem<ILoopSystem>(new Late(journal)));
    }

    /// <summary>
    /// Adds two systems from inside the input pass, one whose place has passed and one whose place
    /// is still ahead.
    /// </summary>
    private sealed class Joiner(Journal journal) : ILoopSystem
    {
        public int Order => SystemOrder.Game;
        public void AfterInput(EngineLoop loop)
        {
            journal.Add("joiner input");
            // In the first frame the journal holds just this system's entry, so the others join.
            // After the test clears it, Early writes first, the count is 2, and they are not added
            // twice.
            if (journal.Count > 1) return;
            loop.AddSystem(new Early(journal));
            loop.AddSystem(new Late(journal));
        }
    }

    [Fact]
    public void A_system_that_joins_while_the_systems_run_runs_in_that_pass_only_if_its_place_is_still_ahead()
    {
        using var t = new TestLoop();
        var journal = new Journal();
        t.Loop.AddSystem(new Joiner(journal));
        t.Frames(1);
        // Early sorts before the joiner, so it misses this input pass but is in time for the late
        // pass; Late catches both.
        Assert.Equal(new[] { "joiner input", "late input", "early late", "late late" }, journal);
        journal.Clear();
        t.Frames(1);
        Assert.Equal(new[] { "early input", "joiner input", "late input", "early late", "late late" }, journal);
    }

    [Fact]
    public void With_no_loop_on_the_thread_only_an_explicit_template_can_be_made()
    {
        // A new thread has no current loop, whatever earlier code did on the test's own thread.
        var outcome = OnFreshThread(() =>
        {
            var template = SceneObject.CreateTemplate("hat", ui: true);
            return (
                Assert.Throws<InvalidOperationException>(() => new SceneObject("stray")).Message,
                Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(template)).Message,
                template.IsTemplate,
                SceneObject.Instantiate(SceneObject.CreateTemplate("brim"), template.Node).IsTemplate);
        });
        Assert.Contains("CreateTemplate", outcome.Item1);
        // The error names the template that was to be copied, so the caller can tell which one it
        // was.
        Assert.Contains("\"hat\"", outcome.Item2);
        Assert.True(outcome.Item3);
        Assert.True(outcome.Item4); // a copy placed inside a template is part of that template
    }

    [Fact]
    public void A_UI_objects_rectangle_is_always_there_and_a_plain_object_has_none()
    {
        using var t = new TestLoop();
        var ui = new SceneObject("panel", ui: true);
        var plain = new SceneObject("rock");
        // For a UI object both properties give the same node, not two nodes to be kept in step.
        Assert.Same(ui.Node, ui.UiNode);
        Assert.True(ui.IsUi);
        Assert.False(plain.IsUi);
        Assert.Contains("rock", Assert.Throws<InvalidOperationException>(() => plain.UiNode).Message);
        Assert.True(SceneObject.Instantiate(ui).IsUi);
    }

    /// <summary>
    /// Runs the body on a new thread and waits for it. An exception left unhandled there would end
    /// the process, so it is caught and rethrown on the calling thread.
    /// </summary>
    private static T OnFreshThread<T>(Func<T> body)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        // Wrapping keeps the first exception, with its stack trace, as the inner one. Past this
        // line the body has succeeded and the result is set.
        if (failure is not null) throw new InvalidOperationException("the body failed on its thread", failure);
        return result;
    }
}
