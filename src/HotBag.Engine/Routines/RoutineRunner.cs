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
    internal void StepReady() => StepWhere(r => !r.WaitsForEndOfFrame && r.SteppedFrame != _loop.Time.FrameCount);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal void StepEndOfFrame() => StepWhere(r => r.WaitsForEndOfFrame);

    private void StepWhere(Func<Routine, bool> selected)
    {
        // Routines started while stepping are already at their first yield; they wait for the next pass.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !selected(r) || !r.IsReady(_loop.Time)) continue;
            r.Step(_loop.Time);
        }
        _routines.RemoveAll(r => r.IsDone);
    }
}
