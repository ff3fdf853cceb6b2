namespace HotBag.Engine;

/// <summary>
/// Requests sent in the order they were added, at most a given number at once. The worker that
/// finishes one takes the next waiting request itself, without a round trip through the main
/// thread, so a series of small requests keeps its connections busy while the main thread draws
/// a frame. The first request that fails, or whose body lacks its expected digest
/// (<see cref="WebRequest.Expecting"/>), closes the line:
/// the requests still waiting are never sent and complete as "Request aborted", after it; a line
/// made to go on past failures leaves closing to its owner (who may send a failed request again).
/// Completions reach the main thread as with <see cref="WebRequest.Send"/>.
/// </summary>
public sealed class RequestLine
{
    private readonly Queue<WebRequest> _waiting = new();
    private readonly int _atOnce;
    private readonly bool _closeOnFailure;
    private int _running;
    private bool _closed;

    public RequestLine(int atOnce, bool closeOnFailure = true)
    {
        _atOnce = Math.Max(1, atOnce);
        _closeOnFailure = closeOnFailure;
    }

    /// <summary>Adds a request (not sent yet): it starts at once when fewer than the limit run, else when its turn comes.</summary>
    public WebRequest Add(WebRequest request)
    {
        request.BeginOnLoop();
        bool start, closed;
        lock (_waiting)
        {
            closed = _closed;
            start = !closed && _running < _atOnce;
            if (start) _running++;
            else if (!closed) _waiting.Enqueue(request);
        }
        if (closed) request.CompleteUnsent();
        else if (start) WebWorkers.Run(() => Carry(request));
        return request;
    }

    /// <summary>Sends nothing more: the waiting requests complete unsent; those running go on (abort them to stop them).</summary>
    public void Close()
    {
        foreach (var request in CloseAndTakeWaiting()) request.CompleteUnsent();
    }

    /// <summary>
    /// On a worker: runs a request, then the next waiting one while each passes. The next one is
    /// sent as soon as the body before it is whole and has its expected digest
    /// (<see cref="WebRequest.BodyInHand"/>), so the server's turn overlaps the worker's writing
    /// of that body.
    /// </summary>
    private void Carry(WebRequest? request)
    {
        while (request is not null)
        {
            WebRequest? ahead = null;
            request.BodyInHand = () =>
            {
                ahead = TakeNext(endTurn: false);
                ahead?.SendAhead();
            };
            if (!request.RunOnWorker() && _closeOnFailure)
            {
                var unsent = CloseAndTakeWaiting();
                // Sent ahead of a body that then could not be written: it ends as aborted, before those never sent.
                if (ahead is not null)
                {
                    ahead.Abort();
                    ahead.RunOnWorker();
                    ahead = null;
                }
                foreach (var waiting in unsent) waiting.CompleteUnsent();
            }
            request = ahead ?? TakeNext(endTurn: true);
        }
    }

    /// <summary>The next waiting request, or null when the line is closed or empty; then, at the end of a turn, the worker leaves it.</summary>
    private WebRequest? TakeNext(bool endTurn)
    {
        lock (_waiting)
        {
            var next = !_closed && _waiting.TryDequeue(out var waiting) ? waiting : null;
            if (next is null && endTurn) _running--;
            return next;
        }
    }

    private List<WebRequest> CloseAndTakeWaiting()
    {
        lock (_waiting)
        {
            _closed = true;
            var waiting = _waiting.ToList();
            _waiting.Clear();
            return waiting;
        }
    }
}
