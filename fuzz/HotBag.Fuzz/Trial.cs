using System.Reflection;

namespace HotBag.Fuzz;

public enum Verdict
{
    /// <summary>Decoded without error, within the budget.</summary>
    Decoded,
    /// <summary>Refused with the decoder's documented error, within the budget.</summary>
    Refused,
    /// <summary>Any other exception: a crash.</summary>
    Fault,
    /// <summary>Decoded or refused, but allocated more than the decoder's budget for the input.</summary>
    OverBudget,
}

/// <summary>The outcome of one input: what happened and what the decode allocated.</summary>
public sealed record Trial(Verdict Verdict, long AllocatedBytes, long BudgetBytes, string Detail)
{
    public bool IsFinding => Verdict is Verdict.Fault or Verdict.OverBudget;

    /// <summary>
    /// Decodes one input on this thread and measures the bytes it allocated there. Allocated
    /// bytes are an upper bound of the decode's peak heap use, so staying within the budget here
    /// shows the peak does too.
    /// </summary>
    public static Trial Run(FuzzTarget target, byte[] input)
    {
        long budget = target.Budget.For(input.Length);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Verdict verdict;
        string detail;
        try
        {
            target.Decode(input);
            (verdict, detail) = (Verdict.Decoded, "decoded");
        }
        catch (Exception error) when (target.IsDocumentedError(Unwrap(error)))
        {
            (verdict, detail) = (Verdict.Refused, Describe(Unwrap(error)));
        }
        catch (Exception error)
        {
            (verdict, detail) = (Verdict.Fault, Unwrap(error).ToString());
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (verdict != Verdict.Fault && allocated > budget)
            (verdict, detail) = (Verdict.OverBudget, $"{allocated:N0} bytes allocated for {input.Length:N0} input bytes, budget {budget:N0} ({detail})");
        return new Trial(verdict, allocated, budget, detail);
    }

    private static Exception Unwrap(Exception error) =>
        error is TargetInvocationException { InnerException: { } inner } ? inner : error;

    private static string Describe(Exception error) => $"{error.GetType().Name}: {error.Message}";
}

/// <summary>Raised inside the fuzzing loop so that the fuzzer records the input as a crash.</summary>
public sealed class FuzzFindingException(Trial trial) : Exception($"{trial.Verdict}: {trial.Detail}");
