/*
 * Checks that log lines written under a hold reach neither sinks nor captures until WriteOut is
 * called. The first test fills a hold on a worker thread and writes it out from the test thread,
 * where the capture was opened. The second ends a hold without writing it out.
 */
using HotBag.Engine;

namespace HotBag.Engine.Tests.Diagnostics;

public sealed class LogHoldTests
{
    private sealed class Recorder : ILogSink
    {
        private readonly List<string> _lines = new();
        public void Write(LogLevel level, string category, string message) { lock (_lines) _lines.Add($"{level} {message}"); }
        // Other tests log through the same sinks meanwhile: read a copy taken under the lock.
        public string[] Held() { lock (_lines) return _lines.Where(l => l.Contains("held: ", StringComparison.Ordinal)).ToArray(); }
    }

    [Fact]
    public void Lines_held_on_a_worker_reach_nothing_until_written_out_then_come_in_order_on_the_writing_thread()
    {
        var recorder = new Recorder();
        Log.AddSink(recorder);
        try
        {
            using var capture = new LogCapture();
            HeldLogLines? held = null;
            var worker = new Thread(() =>
            {
                using var lines = Log.Hold();
                Log.Warning("held: one");
                Log.Error("held: two");
                // The reference outlives the using block: disposing ends the holding but keeps the
                // lines, so Count is still 2 after the join.
                held = lines;
            });
            worker.Start();
            worker.Join();
            Log.Info("held: after the hold ended on its own thread");
            Assert.Equal(2, held!.Count);
            Assert.DoesNotContain(recorder.Held(), l => l.Contains("held: one", StringComparison.Ordinal));

            held.WriteOut();

            // The unheld line comes first although it was logged last, because held lines enter
            // the log only at WriteOut.
            string[] expected = ["Info held: after the hold ended on its own thread", "Warning held: one", "Error held: two"];
            Assert.Equal(expected, recorder.Held());
            Assert.Equal(expected, capture.Lines.Select(l => $"{l.Level} {l.Message}"));
            Assert.Equal(0, held.Count);
        }
        finally { Log.RemoveSink(recorder); }
    }

    [Fact]
    public void A_hold_ends_with_its_scope_and_lines_after_it_are_written_at_once()
    {
        using var capture = new LogCapture();
        // Nothing calls WriteOut on this hold, so its line never reaches the capture.
        using (Log.Hold()) Log.Info("held: kept");
        Log.Info("held: written");
        Assert.Equal(["held: written"], capture.All);
    }
}
