using System.Diagnostics;

namespace HotBag.Pack.Cli;

/// <summary>
/// A one-line progress bar on standard error. On a terminal it redraws in place a few times a
/// second; elsewhere (logs, pipes) it prints only the final line, so redirected output stays short.
/// </summary>
public sealed class ProgressBar : IDisposable
{
    private const int Width = 30;
    private readonly TextWriter _writer;
    private readonly string _label;
    private readonly long _total;
    private readonly bool _redraw;
    private readonly Stopwatch _sinceDraw = Stopwatch.StartNew();
    private long _done;

    internal ProgressBar(TextWriter writer, string label, long total, bool redraw)
    {
        _writer = writer;
        _label = label;
        _total = Math.Max(total, 0);
        _redraw = redraw;
    }

    public void Advance(long amount = 1)
    {
        _done += amount;
        if (_redraw && _sinceDraw.ElapsedMilliseconds >= 100)
        {
            _sinceDraw.Restart();
            _writer.Write("\r" + Line());
        }
    }

    public string Line()
    {
        double fraction = _total == 0 ? 1 : Math.Clamp((double)_done / _total, 0, 1);
        int filled = (int)Math.Round(fraction * Width);
        return $"{_label} [{new string('#', filled)}{new string('-', Width - filled)}] {fraction * 100,3:0}%";
    }

    public void Dispose() => _writer.WriteLine((_redraw ? "\r" : "") + Line());
}
