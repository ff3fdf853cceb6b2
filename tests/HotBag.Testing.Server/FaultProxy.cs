using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HotBag.Testing;

/// <summary>What the proxy does to one request.</summary>
public enum ProxyFault
{
    /// <summary>Passes the request on and the answer back.</summary>
    None,
    /// <summary>Drops the connection without an answer.</summary>
    Drop,
    /// <summary>Passes the head and half the body back, then drops the connection.</summary>
    CutMidBody,
    /// <summary>Passes the head and half the body back, then sends nothing for the stall time, then drops the connection.</summary>
    Stall,
    /// <summary>Answers 503 with "Retry-After: 1", as an overloaded edge does.</summary>
    Unavailable,
}

/// <summary>
/// A fault injector on 127.0.0.1 in front of one backend port: every GET goes on to the backend
/// (its range and cache headers with it) and comes back, unless the given rule says to break it.
/// Counts what it did.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private static readonly string[] RequestHeaders = ["Range", "If-Range", "Cache-Control", "If-None-Match", "If-Modified-Since"];
    private static readonly string[] AnswerHeaders = ["Content-Range", "ETag", "Last-Modified", "Cache-Control", "Accept-Ranges", "Content-Type", "Age", "Retry-After"];
    private readonly HttpClient _backend;
    private readonly Func<string, ProxyFault> _rule;
    private readonly TimeSpan _stall;
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentDictionary<ProxyFault, int> _counts = new();

    /// <param name="rule">What to do with a request, by its path and query; called on server threads.</param>
    /// <param name="stall">How long a stalled answer sends nothing before its connection drops.</param>
    public FaultProxy(int backendPort, Func<string, ProxyFault> rule, TimeSpan stall)
    {
        _rule = rule;
        _stall = stall;
        _backend = new HttpClient(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.None, MaxConnectionsPerServer = 256 })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{backendPort}/"),
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0);
            k.AddServerHeader = false;
        });
        builder.Services.AddLogging(l => l.ClearProviders());
        _app = builder.Build();
        _app.Run(HandleAsync);
        _app.StartAsync().GetAwaiter().GetResult();
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
    }

    public string Url { get; }

    /// <summary>How many requests met each fault (and <see cref="ProxyFault.None"/>: passed on unbroken).</summary>
    public int Count(ProxyFault fault) => _counts.GetValueOrDefault(fault);

    private async Task HandleAsync(HttpContext context)
    {
        string target = (context.Request.Path.Value ?? "/").TrimStart('/') + context.Request.QueryString.Value;
        var fault = _rule(target);
        _counts.AddOrUpdate(fault, 1, (_, n) => n + 1);
        if (fault == ProxyFault.Drop)
        {
            context.Abort();
            return;
        }
        if (fault == ProxyFault.Unavailable)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "1";
            return;
        }
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, context.RequestAborted);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, target);
            foreach (string name in RequestHeaders)
                if (context.Request.Headers.TryGetValue(name, out var value)) request.Headers.TryAddWithoutValidation(name, value.ToArray());
            using var answer = await _backend.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, gone.Token);
            context.Response.StatusCode = (int)answer.StatusCode;
            foreach (string name in AnswerHeaders)
                if (answer.Headers.TryGetValues(name, out var values) || answer.Content.Headers.TryGetValues(name, out values))
                    context.Response.Headers[name] = values.ToArray();
            long? length = answer.Content.Headers.ContentLength;
            if (length is { } n) context.Response.ContentLength = n;
            await using var body = await answer.Content.ReadAsStreamAsync(gone.Token);
            if (fault == ProxyFault.None || length is not > 1)
            {
                await body.CopyToAsync(context.Response.Body, gone.Token);
                return;
            }
            var half = new byte[length.Value / 2];
            await body.ReadExactlyAsync(half, gone.Token);
            await context.Response.Body.WriteAsync(half, gone.Token);
            await context.Response.Body.FlushAsync(gone.Token);
            if (fault == ProxyFault.Stall) await Task.Delay(_stall, gone.Token);
            context.Abort();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or HttpRequestException)
        {
            context.Abort();
        }
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _backend.Dispose();
    }
}
