using System.Net;

namespace HotBag.Engine;

/// <summary>
/// The one HTTP client of the process, for what the engine's GET path does not carry: pooled
/// connections, keep-alive, the platform's proxy; no time limit of its own (each request brings its limits).
/// </summary>
public static class SharedHttp
{
    /// <summary>
    /// HOTBAG_GET_CLIENT=shared sends GETs through this client too, "shared-async" through its
    /// asynchronous calls: the benchmarks compare those with the engine's own GET path.
    /// </summary>
    internal static readonly string? GetClient = Environment.GetEnvironmentVariable("HOTBAG_GET_CLIENT");
    internal static bool AsynchronousGets => GetClient == "shared-async";

    /// <summary>
    /// Made on first use: a process whose requests all take the engine's own GET path never loads
    /// the client's stack, which costs a cold start several milliseconds.
    /// </summary>
    public static HttpClient Client => Made.Client;

    private static class Made
    {
        public static readonly HttpClient Client = new(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
        })
        {
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }
}
