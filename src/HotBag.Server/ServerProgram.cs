/*
 * Turns command-line arguments into a running resource server and an exit code. Run parses the
 * arguments; the folder check and ParsePort add their complaints to the parse result, so Serve
 * starts only when there are none. Serve then blocks until the server stops. Text goes to the two
 * writers passed in, so a caller can capture it.
 */
using System.CommandLine;
using System.Globalization;

namespace HotBag.Server;

/// <summary>The command line of the resource server.</summary>
public static class ServerProgram
{
    public const int ExitUsage = 2;

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var root = new Argument<string>("ROOT") { Description = "the server tree: the configuration JSON and assets/ with files.txt, files.txt.release, files.txt.sig and every listed file" };
        var port = new Option<int>("--port")
        {
            HelpName = "N",
            Description = "port to listen on (0 picks a free one)",
            DefaultValueFactory = _ => 8080,
            CustomParser = ParsePort,
        };
        // Runs during parsing, so a missing folder ends as a usage error before a server is
        // started.
        root.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string>() is { } folder && !Directory.Exists(folder)) result.AddError($"no such folder: {folder}");
        });
        var quiet = new Option<bool>("--quiet") { Description = "no request log lines" };
        var command = new RootCommand("Serves the server tree ROOT over HTTP on 127.0.0.1 until stopped (Ctrl+C). Clients take http://127.0.0.1:PORT/ as their resource root.")
        {
            root, port, quiet,
        };
        command.HelpName = "hotbag-server";
        command.Options.Remove(command.Options.OfType<VersionOption>().Single());
        command.SetAction(result => Serve(result.GetRequiredValue(root), result.GetValue(port), result.GetValue(quiet), output, error));

        var parsed = command.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"hotbag-server: {e.Message}");
            error.WriteLine("see 'hotbag-server --help'");
            return ExitUsage;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    private static int Serve(string root, int port, bool quiet, TextWriter output, TextWriter error)
    {
        ResourceServer server;
        try
        {
            // StopsOnSignals must be on, because WaitForShutdown below relies on the host to catch
            // Ctrl+C and SIGTERM.
            server = ResourceServer.Start(root, port, new ResourceServerOptions { RequestLog = quiet ? null : output.WriteLine, StopsOnSignals = true });
        }
        catch (IOException e)
        {
            error.WriteLine($"hotbag-server: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return ExitUsage;
        }
        using (server)
        {
            // Start returns with the port already bound, so with --port 0 this line shows the port
            // really picked.
            output.WriteLine($"serving {server.Root} at {server.Url}");
            server.WaitForShutdown();
        }
        return 0;
    }

    private static int ParsePort(System.CommandLine.Parsing.ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // NumberStyles.None admits digits only: "8080" passes, "-1" and "+80" do not parse, and
        // "65536" parses but fails the range test.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535) return port;
        result.AddError($"--port takes a number from 0 to 65535, not '{text}'");
        // Does not reach Serve as a port: the error just added makes Run return ExitUsage first.
        return 0;
    }
}
