using HotBag.Engine;

namespace HotBag.Player.Sdk;

/// <summary>
/// Answers of the stand-in SDK waiting for their moment in game time. Each frame, after input,
/// the due ones go out in the order they were scheduled; they reach their object between frames.
/// </summary>
public sealed class AnswerSchedule : ILoopSystem
{
    private readonly EngineLoop _loop;
    private readonly NativeMessages _messages;
    private readonly List<(double Due, long Order, string Target, string Message, string Text)> _pending = new();
    private long _order;

    public AnswerSchedule(EngineLoop loop)
    {
        _loop = loop;
        _messages = new NativeMessages(loop);
        loop.AddSystem(this);
    }

    public int Order => SystemOrder.Game;

    public int PendingCount => _pending.Count;

    public void After(double seconds, string target, string message, string text) =>
        _pending.Add((_loop.Time.Now + seconds, _order++, target, message, text));

    public void AfterInput(EngineLoop loop)
    {
        if (_pending.Count == 0) return;
        double now = loop.Time.Now;
        var due = _pending.Where(p => p.Due <= now + 1e-9).OrderBy(p => p.Due).ThenBy(p => p.Order).ToList();
        if (due.Count == 0) return;
        _pending.RemoveAll(p => p.Due <= now + 1e-9);
        foreach (var answer in due) _messages.Send(answer.Target, answer.Message, answer.Text);
    }
}
