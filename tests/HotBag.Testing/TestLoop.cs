using System.Collections;
using HotBag.Engine;

namespace HotBag.Testing;

/// <summary>A headless loop on a manual clock, current on the test's thread.</summary>
public sealed class TestLoop : IDisposable
{
    public TestLoop(double fixedDelta = 0.02)
    {
        Clock = new ManualClock();
        Loop = new EngineLoop(new HeadlessBackend(), Clock);
        Loop.Time.FixedDelta = fixedDelta;
    }

    public ManualClock Clock { get; }
    public EngineLoop Loop { get; }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Frames(int frames, double seconds = 0.01)
    {
        for (int i = 0; i < frames; i++) Loop.Step(seconds);
    }

    /// <summary>
    /// Sends the request from a routine and runs frames until the routine resumes after it. Few
    /// frames are needed (start, completion, resume); the bound keeps a request that never
    /// completes from holding the run for long.
    /// </summary>
    public WebRequest Await(WebRequest request, int maxFrames = 20)
    {
        var host = new SceneObject("web request host").AddComponent<RoutineHost>();
        bool resumed = false;
        IEnumerator Body()
        {
            yield return request.Send();
            resumed = true;
        }
        host.StartRoutine(Body());
        Assert.True(Loop.RunUntil(() => resumed, maxFrames), "the routine never resumed");
        return request;
    }

    private sealed class RoutineHost : Component { }

    public void Dispose() => Loop.Dispose();
}

/// <summary>Records what happened, in order, across components of a test.</summary>
public sealed class Journal
{
    private readonly List<string> _entries = new();
    public IReadOnlyList<string> Entries => _entries;
    public void Add(string entry) => _entries.Add(entry);
    public void Clear() => _entries.Clear();
}
