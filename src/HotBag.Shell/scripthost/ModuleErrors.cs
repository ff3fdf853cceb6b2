using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// The module's exceptions as the host reports them: the first of a kind is logged with its whole
/// trace; the same one again (same type and place, say a tick that raises every frame)
/// only counts, and the log says how often it has repeated at 10, 100, 1000... and when the module
/// is dropped. <see cref="Report"/> gives the line for the screen, with the count.
/// </summary>
public sealed class ModuleErrors
{
    /// <summary>Kinds remembered at once; past that the oldest counts are written out and forgotten.</summary>
    private const int Kinds = 64;

    private readonly Dictionary<string, Seen> _seen = new(StringComparer.Ordinal);

    /// <summary>Reports one raise; returns the screen's line for it.</summary>
    public string Report(Exception error, string where, ScriptDomain? domain)
    {
        string key = ModuleFault.Key(error, where, domain);
        if (_seen.TryGetValue(key, out var seen))
        {
            seen.Count++;
            seen.Message = ModuleFault.FirstLine(error.Message);
            if (IsRound(seen.Count))
            {
                Log.Error($"module error in {seen.Fault.Where}, repeated {seen.Count} times so far: {seen.Summary}");
                seen.Logged = seen.Count;
            }
            return Line(seen);
        }
        if (_seen.Count >= Kinds) Flush();
        var fault = ModuleFault.Of(error, where, domain);
        Log.Error($"module error in {where}: {fault.Trace}");
        Log.MarkReported(error);
        seen = new Seen(fault);
        _seen[key] = seen;
        return Line(seen);
    }

    /// <summary>Writes out the repeats not logged yet and forgets every kind (the module that raised them goes).</summary>
    public void Flush()
    {
        foreach (var seen in _seen.Values)
            if (seen.Count > seen.Logged) Log.Error($"module error in {seen.Fault.Where} repeated {seen.Count} times in all: {seen.Summary}");
        _seen.Clear();
    }

    private static string Line(Seen seen) =>
        $"模組錯誤：{seen.Fault.Where}: {seen.Summary}" + (seen.Count > 1 ? $"（×{seen.Count}）" : "");

    private static bool IsRound(int count)
    {
        while (count >= 10 && count % 10 == 0) count /= 10;
        return count == 1;
    }

    private sealed class Seen(ModuleFault fault)
    {
        public ModuleFault Fault { get; } = fault;
        /// <summary>The latest raise's message: the same error may name another value each time.</summary>
        public string Message { get; set; } = fault.Message;
        public string Summary => Fault.Describe(Message);
        public int Count { get; set; } = 1;
        public int Logged { get; set; } = 1;
    }
}
