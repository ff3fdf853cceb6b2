namespace HotBag.Engine;

/// <summary>Steps the loop's routines in the routine phase and at the end of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly EngineLoop _loop;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(EngineLoop loop) => _loop = loop;

    public int Count => _routines.Count;

    internal void Start(Routine routine)
    {
        _routines.Add(routine);
        routine.Step(_loop.Time);
    }

    /// <summary>Resumes every routine whose wait is over, except those waiting for the end of the frame.</summary>
    internal void StepReady() => StepPass(endOfFrame: false);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal void StepEndOfFrame() => StepPass(endOfFrame: true);

    /// <summary>Between frames: resumes the routines whose <see cref="IMainThreadWait"/> is over.</summary>
    internal void StepMainThreadWaitsOver()
    {
        if (_routines.Count == 0) return;
        int count = _routines.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.WaitsOnMainThreadWork && r.IsReady(_loop.Time)) r.Step(_loop.Time);
            anyDone |= r.IsDone;
        }
        if (anyDone) _routines.RemoveAll(static r => r.IsDone);
    }

    private void StepPass(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        // Routines started while stepping are already at their first yield; they wait for the next pass.
        int count = _routines.Count;
        long frame = _loop.Time.FrameCount;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            bool selected = endOfFrame ? r.WaitsForEndOfFrame : !r.WaitsForEndOfFrame && r.SteppedFrame != frame;
            if (!r.IsDone && selected && r.IsReady(_loop.Time)) r.Step(_loop.Time);
            anyDone |= r.IsDone;
        }
        if (anyDone) _routines.RemoveAll(static r => r.IsDone);
    }
}
