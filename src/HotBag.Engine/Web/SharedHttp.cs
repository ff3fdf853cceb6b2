using System.Net;

namespace HotBag.Engine;

/// <summary>The one HTTP client of the process, for what the engine's GET path does not carry: pooled connections, keep-alive, no time limit.</summary>
public static class SharedHttp
{
    /// <summary>
    /// HOTBAG_GET_CLIENT=shared sends GETs through this client too, "shared-async" through its
    /// asynchronous calls: the benchmarks compare those with the engine's own GET path.
    /// </summary>
    internal static readonly string? GetClient = Environment.GetEnvironmentVariable("HOTBAG_GET_CLIENT");
    internal static bool AsynchronousGets => GetClient == "shared-async";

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
