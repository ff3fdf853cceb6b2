using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace HotBag.Server;

/// <summary>What a <see cref="ResourceServer"/> does besides serving files.</summary>
public sealed class ResourceServerOptions
{
    /// <summary>Receives one line per request; null writes nothing.</summary>
    public Action<string>? RequestLog { get; init; } = Console.WriteLine;

    /// <summary>
    /// Runs before the files are served and may answer the request itself (call the next
    /// step to serve the file). Tests inject faults here; the default serves everything.
    /// </summary>
    public Func<HttpContext, RequestDelegate, Task>? BeforeFiles { get; init; }

    /// <summary>
    /// Whether Ctrl+C and SIGTERM stop the server (the server program, which waits for them).
    /// Off, a program that embeds the server handles the signals itself and stops the server
    /// with it; otherwise the server would take them and leave the program running.
    /// </summary>
    public bool StopsOnSignals { get; init; }
}

/// <summary>
/// A static HTTP server for a server tree (the resource root: "assets/" with its manifest,
/// signature and files, and the configuration JSON) on 127.0.0.1. Nothing but GET and HEAD of
/// existing files is answered; there are no directory listings, dot-files are not served, and
/// a path that leads outside the folder through a symbolic link is not served either.
/// </summary>
public sealed class ResourceServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;

    private ResourceServer(WebApplication app, string root, string url)
    {
        _app = app;
        Root = root;
        Url = url;
        Port = new Uri(url).Port;
    }

    /// <summary>The served folder (full path).</summary>
    public string Root { get; }
    /// <summary>The bound address, "http://127.0.0.1:PORT/".</summary>
    public string Url { get; }
    public int Port { get; }

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1; port 0 picks a free port.</summary>
    public static ResourceServer Start(string root, int port = 0, ResourceServerOptions? options = null)
    {
        options ??= new ResourceServerOptions();
        string fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"no such folder to serve: {root}");
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "a port is 0 to 65535");

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        builder.Services.AddLogging(l => l.ClearProviders());
        if (!options.StopsOnSignals) builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        // A stop waits this long at most for requests still being answered: a program ending on
        // a signal has seconds, not the host's default half a minute.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = StopWait);
        var app = builder.Build();
        if (options.RequestLog is { } log) app.Use((context, next) => LogRequest(context, next, log));
        if (options.BeforeFiles is { } before) app.Use((context, next) => before(context, next));
        var links = new RootLinks(fullRoot);
        app.Use((context, next) =>
        {
            // Served as the file the path leads to: a link itself would be sent with its own length.
            if (links.Resolve(context.Request.Path.Value ?? "/") is not { } real) return NotFound(context);
            // As a path already unescaped: the implicit conversion from text would unescape it once
            // more, and a file named "50%41.bin" would be served as "50A.bin".
            context.Request.Path = new PathString(real);
            return next(context);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(fullRoot),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = ContentTypes(),
        });
        app.Run(NotFound);
        app.StartAsync().GetAwaiter().GetResult();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ResourceServer(app, fullRoot, bound.TrimEnd('/') + "/");
    }

    private static Task NotFound(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(0.5);

    private static FileExtensionContentTypeProvider ContentTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        types.Mappings[".sig"] = "text/plain; charset=utf-8";
        types.Mappings[".release"] = "text/plain; charset=utf-8";
        types.Mappings[".json"] = "application/json; charset=utf-8";
        return types;
    }

    private static async Task LogRequest(HttpContext context, RequestDelegate next, Action<string> log)
    {
        var watch = Stopwatch.StartNew();
        string asked = $"{context.Request.Path}{context.Request.QueryString}";
        try { await next(context); }
        finally
        {
            var response = context.Response;
            string size = response.ContentLength is { } length ? $"{length} bytes" : "-";
            string outcome = context.RequestAborted.IsCancellationRequested ? " aborted" : "";
            log($"{context.Request.Method} {asked} {response.StatusCode} {size} {watch.Elapsed.TotalMilliseconds:0.0} ms{outcome}");
        }
    }

    public void Stop() => _app.StopAsync().GetAwaiter().GetResult();

    /// <summary>Blocks until the process is asked to stop (Ctrl+C, SIGTERM) or <see cref="Stop"/> is called.</summary>
    public void WaitForShutdown() => _app.WaitForShutdownAsync().GetAwaiter().GetResult();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>A host lifetime that registers for no signal: the embedding program stops the server.</summary>
    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
