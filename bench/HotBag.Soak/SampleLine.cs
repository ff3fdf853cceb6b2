using System.Diagnostics;
using System.Globalization;

namespace HotBag.Soak;

/// <summary>One line of samples.csv: the frames of one interval and the process's memory at its end.</summary>
public static class SampleLine
{
    public const string Header = "seconds,frames,frameMedianMs,frameP99Ms,frameMaxMs,workingSetBytes,liveHeapBytes,committedHeapBytes,gen0,gen1,gen2,input";

    /// <summary>
    /// Takes a sample. The live heap is measured after a forced full collection, so a leak shows
    /// as growth and not as garbage waiting for a collection; the collection happens between frames.
    /// </summary>
    public static string Take(double seconds, long frames, FrameHistogram frameTimes, bool input)
    {
        long live = GC.GetTotalMemory(forceFullCollection: true);
        var info = GC.GetGCMemoryInfo();
        using var self = Process.GetCurrentProcess();
        return string.Join(',',
            F(seconds), frames.ToString(CultureInfo.InvariantCulture), F(frameTimes.Quantile(0.5)), F(frameTimes.Quantile(0.99)), F(frameTimes.Max),
            self.WorkingSet64, live, info.TotalCommittedBytes,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), input ? 1 : 0);
    }

    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
