using System.Globalization;

namespace HotBag.Server;

/// <summary>The command line of the resource server.</summary>
public static class ServerProgram
{
    public const string Usage = """
        usage: hotbag-server ROOT [--port N] [--quiet]

        Serves the server tree ROOT over HTTP on 127.0.0.1 until stopped (Ctrl+C): the
        configuration JSON and assets/ with files.txt, files.txt.release, files.txt.sig and
        every listed file.
        Clients take http://127.0.0.1:PORT/ as their resource root.
          --port N   port to listen on (default 8080; 0 picks a free one)
          --quiet    no request log lines

        """;

    public static int Run(IReadOnlyList<string> args)
    {
        string? root = null;
        int port = 8080;
        bool quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.Write(Usage);
                    return 0;
                case "--quiet": quiet = true; break;
                case "--port":
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                        return Fail("--port takes a number from 0 to 65535");
                    break;
                default:
                    if (args[i].StartsWith('-') || root is not null) return Fail($"unexpected argument '{args[i]}'");
                    root = args[i];
                    break;
            }
        }
        if (root is null) return Fail("missing ROOT, the folder to serve");
        if (!Directory.Exists(root)) return Fail($"no such folder: {root}");

        ResourceServer server;
        try
        {
            server = ResourceServer.Start(root, port, new ResourceServerOptions { RequestLog = quiet ? null : Console.WriteLine });
        }
        catch (IOException e)
        {
            return Fail($"cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
        using (server)
        {
            Console.WriteLine($"serving {server.Root} at {server.Url}");
            server.WaitForShutdown();
        }
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"hotbag-server: {message}");
        Console.Error.WriteLine("see 'hotbag-server --help'");
        return 2;
    }
}
