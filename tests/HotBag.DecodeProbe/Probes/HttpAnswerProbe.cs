using System.Net;
using System.Net.Sockets;
using HotBag.Engine;
using WebRequest = HotBag.Engine.WebRequest;

namespace HotBag.DecodeProbe.Probes;

/// <summary>
/// An HTTP answer as the engine's web client reads it: the input is sent, byte for byte, by a
/// loopback peer in this process as the answer to one GET, and the connection then closes.
/// </summary>
public sealed class HttpAnswerProbe : IDecodeProbe
{
    public string Kind => "http-answer";

    public string Decode(byte[] input)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var peer = new Thread(() => Answer(listener, input)) { IsBackground = true };
        peer.Start();
        try
        {
            using var loop = new EngineLoop(new HeadlessBackend(), new ManualClock());
            var request = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/probe").Send();
            if (!loop.RunUntil(() => request.IsDone, maxFrames: 100))
                throw new TimeoutException("the request did not finish");
            if (request.Result == WebResult.ConnectionError) throw new WebAnswerRefused(request.Error ?? "");
            return $"{request.Result} {request.StatusCode}, {request.Bytes.Length} body bytes";
        }
        finally { listener.Stop(); }
    }

    /// <summary>A connection error is the client's refusal, unless running out of memory caused it.</summary>
    public bool IsDocumentedError(Exception error) =>
        error is WebAnswerRefused && !error.Message.Contains(nameof(OutOfMemoryException), StringComparison.Ordinal);

    private static void Answer(TcpListener listener, byte[] answer)
    {
        try
        {
            using var socket = listener.AcceptSocket();
            var head = new byte[8192];
            int filled = 0;
            while (filled < head.Length && !head.AsSpan(0, filled).EndsWith("\r\n\r\n"u8))
            {
                int n = socket.Receive(head, filled, head.Length - filled, SocketFlags.None);
                if (n == 0) return;
                filled += n;
            }
            socket.Send(answer);
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException) { } // the client gave up first
        catch (ObjectDisposedException) { }
    }

    private sealed class WebAnswerRefused(string message) : Exception(message);
}
