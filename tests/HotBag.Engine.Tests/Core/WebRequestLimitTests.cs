/*
 * Each test sends requests to a peer or resolver scripted to stall, refuse, fail or answer, then
 * checks the outcome the request reports. t.Await sends one request and drives the loop until it
 * is done; only the shared lookup test calls Send itself, to have several under way together.
 * AssertFailed holds the checks common to failures without an HTTP answer. HostNames.Resolver is
 * static state: a test that replaces it hands other hosts on to a real lookup and puts the former
 * resolver back at its end, even when an assertion throws.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Core;

/// <summary>
/// No request waits for ever: the connect limit (host lookup included), the idle limit and the
/// whole-request limit, each short here so nothing waits out a real default; and what a failure
/// says of itself (kind, transient or not, the URL in its words).
/// </summary>
public class WebRequestLimitTests
{
    /// <summary>
    /// The expected messages spell this value out as "0.2 s", and as "0.4 s" where two limits add
    /// up, so changing it means changing them too.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// The three values are compared as one tuple so that a mismatch prints them all along with the
    /// error text. Result must be ConnectionError, so answers with an HTTP error status are checked
    /// elsewhere.
    /// </summary>
    private static void AssertFailed(WebRequest request, WebFailure kind, bool transient, params string[] words)
    {
        Assert.True((request.Result, request.Failure, request.IsTransient) == (WebResult.ConnectionError, kind, transient),
            $"{request.Result} {request.Failure} transient={request.IsTransient}: {request.Error}");
        Assert.StartsWith(request.Url + ": ", request.Error);
        foreach (var word in words) Assert.Contains(word, request.Error);
    }

    /// <summary>
    /// The columns are a label for the failure message, the raw text sent before the peer falls
    /// silent, whether the idle limit or the whole-request limit is shortened, and the expected
    /// kind and words. The mid-body rows announce 200000 bytes and send a few, so the body stays
    /// incomplete.
    /// </summary>
    public static TheoryData<string, string, bool, WebFailure, string> Stalls => new()
    {
        { "accepts and never answers, idle limit", "", true, WebFailure.IdleTimeout, "no byte arrived for 0.2 s (idle limit)" },
        { "stalls mid-body, idle limit", "HTTP/1.1 200 OK\r\nContent-Length: 200000\r\n\r\npartial body", true, WebFailure.IdleTimeout, "no byte arrived for 0.2 s (idle limit)" },
        { "accepts and never answers, whole-request limit", "", false, WebFailure.Timeout, "no complete answer within 0.2 s (the request's time limit)" },
        { "stalls mid-body, whole-request limit", "HTTP/1.1 200 OK\r\nContent-Length: 200000\r\n\r\npartial body", false, WebFailure.Timeout, "no complete answer within 0.2 s" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_answer_fails_at_its_limit_naming_the_url_and_leaves_no_file(string stall, string sentBeforeStalling, bool idle, WebFailure kind, string words)
    {
        // Never set, so the peer holds its answer open for the whole test. Declared ahead of the
        // peer, it is disposed after it.
        using var never = new ManualResetEvent(false);
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(sentBeforeStalling) with { HoldUntil = never });
        using var t = new TestLoop();
        using var folder = new TempDirectory();
        var request = WebRequest.Get(peer.BaseUrl + "slow.bin").SaveTo(folder.Combine("slow.bin"), HashAlgorithmName.MD5);
        // Only one limit is shortened and the other keeps its default, so the reported kind shows
        // which of them fired.
        if (idle) request.IdleLimit = Short;
        else request.Timeout = Short;

        t.Await(request);

        AssertFailed(request, kind, transient: true, words);
        // Checks that a download cut off midway removes what it had begun to write.
        Assert.True(folder.Files.Length == 0, stall);
    }

    /// <summary>
    /// Before any byte has come, this path can't tell connecting from waiting, so its bound is the
    /// sum of both limits: 0.2 s + 0.2 s = 0.4 s. Once the first bytes are in, the idle limit alone
    /// counts. Both cases are reported as IdleTimeout.
    /// </summary>
    [Theory]
    [InlineData("", "no answer within 0.4 s (connect and idle limits)")]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\nthe first bytes", "no byte arrived for 0.2 s (idle limit)")]
    public void A_post_through_the_shared_client_that_stalls_fails_at_its_limits(string sentBeforeStalling, string words)
    {
        using var never = new ManualResetEvent(false);
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Raw(sentBeforeStalling) with { HoldUntil = never });
        using var t = new TestLoop();
        var request = WebRequest.Post(peer.BaseUrl + "report", "{}");
        (request.ConnectLimit, request.IdleLimit) = (Short, Short);

        t.Await(request);

        AssertFailed(request, WebFailure.IdleTimeout, transient: true, words);
    }

    [Fact]
    public void A_server_that_never_completes_the_connect_fails_at_the_connect_limit_whichever_of_its_addresses_is_tried()
    {
        using var full = new FullListener();
        using var t = new TestLoop();
        // The first address is the IPv6-mapped form of the second, so both lead to the same full
        // listener while the host has two addresses to try.
        using var names = new PinnedName("two-addresses.test", IPAddress.Parse("::ffff:127.0.0.1"), IPAddress.Loopback);

        foreach (string host in new[] { "127.0.0.1", names.Host })
        {
            var request = WebRequest.Get($"http://{host}:{full.Port}/c.json");
            request.ConnectLimit = Short;
            var clock = Stopwatch.StartNew();
            t.Await(request);

            // The message still says 0.2 s for the host with two addresses: the limit covers the
            // connect as a whole and does not start again for each address.
            AssertFailed(request, WebFailure.ConnectTimeout, transient: true, $"no connection to {host}:{full.Port} within 0.2 s (connect limit)");
            // Well inside the 10 s a phone would wait, and the attempts left behind are closed.
            Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public void A_host_with_addresses_of_both_families_is_reached()
    {
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Ok("reached"));
        using var t = new TestLoop();
        // A mapped address belongs to the IPv6 family, so the host has one address of each family
        // while the peer is reached over IPv4 loopback.
        using var names = new PinnedName("dual.test", IPAddress.Parse("::ffff:127.0.0.1"), IPAddress.Loopback);

        var request = t.Await(WebRequest.Get($"http://{names.Host}:{peer.Port}/x"));

        Assert.True(request.IsSuccess, request.Error);
        // The Host header must carry the name from the URL, not the address that was connected to.
        Assert.Equal($"{names.Host}:{peer.Port}", peer.Requests[0].Header("Host"));
    }

    [Fact]
    public void Connections_opened_together_share_one_host_lookup()
    {
        const int AtOnce = 6;
        var together = new CountdownEvent(AtOnce);
        using var peer = new ScriptedHttpPeer(_ =>
        {
            // Every request waits for the others, so each comes on a connection of its own.
            together.Signal();
            together.Wait(TimeSpan.FromSeconds(10));
            return PeerReply.Ok("ok");
        });
        using var t = new TestLoop();
        int lookups = 0;
        var before = HostNames.Resolver;
        // The increment counts the lookup inside the expression; its result is at least 1, so the
        // loopback address is returned each time. Interlocked matters because lookups may run on
        // several threads.
        HostNames.Resolver = host => host == "shared-lookup.test"
            ? Task.FromResult(Interlocked.Increment(ref lookups) > 0 ? new[] { IPAddress.Loopback } : [])
            : (before ?? Dns.GetHostAddressesAsync)(host);
        try
        {
            // ToList sends all six before the loop is driven. Awaiting them one by one would leave
            // the first waiting in the peer for the other five.
            var requests = Enumerable.Range(0, AtOnce).Select(i => WebRequest.Get($"http://shared-lookup.test:{peer.Port}/{i}").Send()).ToList();
            Assert.True(t.Loop.RunUntil(() => requests.All(r => r.IsDone), 100));

            Assert.All(requests, r => Assert.True(r.IsSuccess, r.Error));
            Assert.Equal(AtOnce, peer.Connections);
            Assert.Equal(1, lookups);
        }
        finally
        {
            HostNames.Resolver = before;
            together.Dispose();
        }
    }

    [Fact]
    public void Host_lookups_that_hang_or_fail_are_told_apart()
    {
        using var t = new TestLoop();
        // Stays incomplete while the test runs, so a request for hangs.test can end only by its
        // connect limit.
        var hanging = new TaskCompletionSource<IPAddress[]>();
        var before = HostNames.Resolver;
        HostNames.Resolver = host => host switch
        {
            "hangs.test" => hanging.Task,
            "unknown.test" => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
            "try-again.test" => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.TryAgain)),
            _ => Dns.GetHostAddressesAsync(host),
        };
        try
        {
            var hangs = WebRequest.Get("http://hangs.test/config.json");
            hangs.ConnectLimit = Short;
            t.Await(hangs);
            AssertFailed(hangs, WebFailure.ConnectTimeout, transient: true, "the host name lookup of hangs.test did not finish within 0.2 s (connect limit)");

            // A host that does not exist will not appear on a second try, so this failure is not
            // transient, whereas TryAgain below means that the resolver itself gave no answer.
            AssertFailed(t.Await(WebRequest.Get("http://unknown.test/config.json")), WebFailure.LookupFailed, transient: false, "the host name unknown.test could not be looked up");
            AssertFailed(t.Await(WebRequest.Get("http://try-again.test/config.json")), WebFailure.LookupFailed, transient: true, "the resolver did not answer");
        }
        finally
        {
            HostNames.Resolver = before;
            // Completes the lookup that was left hanging, so that nothing goes on waiting for it
            // after the test.
            hanging.SetResult([]);
        }
    }

    [Fact]
    public void A_refused_connection_and_error_answers_say_whether_another_try_may_cure_them()
    {
        using var t = new TestLoop();
        string nobody = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/";
        AssertFailed(t.Await(WebRequest.Get(nobody + "a.bin")), WebFailure.Refused, transient: true, "refused the connection");

        // Retry-After comes in both of its HTTP forms, a number of seconds for /busy and a date
        // two minutes ahead for /slow-down; any other path gets a 403 without the header.
        using var peer = new ScriptedHttpPeer(r => r.Target switch
        {
            "/busy" => PeerReply.Raw("HTTP/1.1 503 Service Unavailable\r\nRetry-After: 7\r\nContent-Length: 0\r\n\r\n"),
            "/slow-down" => PeerReply.Raw($"HTTP/1.1 429 Too Many Requests\r\nRetry-After: {DateTimeOffset.UtcNow.AddMinutes(2):R}\r\nContent-Length: 0\r\n\r\n"),
            _ => PeerReply.Raw("HTTP/1.1 403 Forbidden\r\nContent-Length: 0\r\n\r\n"),
        });
        var busy = t.Await(WebRequest.Get(peer.BaseUrl + "busy"));
        var slowDown = t.Await(WebRequest.Get(peer.BaseUrl + "slow-down"));
        var forbidden = t.Await(WebRequest.Get(peer.BaseUrl + "forbidden"));

        Assert.Equal((WebFailure.HttpStatus, true, TimeSpan.FromSeconds(7)), (busy.Failure, busy.IsTransient, busy.RetryAfter));
        Assert.Equal(peer.BaseUrl + "busy: HTTP/1.1 503 Service Unavailable", busy.Error);
        Assert.True(slowDown.IsTransient);
        // The date form is turned into a time from now. The "R" format drops fractions of a second
        // and some time passes on the way, so the value can't exceed 120 s; the lower bound leaves
        // a slow machine 20 s.
        Assert.InRange(slowDown.RetryAfter!.Value, TimeSpan.FromSeconds(100), TimeSpan.FromSeconds(120));
        Assert.Equal((WebFailure.HttpStatus, false, (TimeSpan?)null), (forbidden.Failure, forbidden.IsTransient, forbidden.RetryAfter));
    }

    [Fact]
    public void Requests_name_the_shell_in_their_user_agent_unless_the_caller_names_another()
    {
        using var peer = new ScriptedHttpPeer(_ => PeerReply.Ok("ok"));
        using var t = new TestLoop();

        t.Await(WebRequest.Get(peer.BaseUrl + "plain"));
        t.Await(WebRequest.Get(peer.BaseUrl + "own").SetHeader("User-Agent", "probe/2"));

        Assert.Matches(@"^HotBag/\d+\.\d+\.\d+", peer.Requests[0].Header("User-Agent"));
        Assert.Equal("probe/2", peer.Requests[1].Header("User-Agent"));
        // The caller's header must replace the default one, not be sent beside it.
        Assert.Single(peer.Requests[1].Head.Split("\r\n"), line => line.StartsWith("User-Agent", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// A listening socket whose one-place backlog is taken: a further connect's handshake is never
    /// answered, as with a server behind a dead route.
    /// </summary>
    private sealed class FullListener : IDisposable
    {
        private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        private readonly Socket _filler = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        /// <summary>
        /// The port is chosen by the system at Bind, so it can be read only after that. The
        /// filler's connect completes without an Accept, and as nothing here accepts it, it keeps
        /// the only place in the backlog until Dispose.
        /// </summary>
        public FullListener()
        {
            _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _listener.Listen(0);
            Port = ((IPEndPoint)_listener.LocalEndPoint!).Port;
            _filler.Connect(_listener.LocalEndPoint!);
        }

        public int Port { get; }

        public void Dispose()
        {
            _filler.Dispose();
            _listener.Dispose();
        }
    }

    /// <summary>A made-up host name (".test" is never a real one) that resolves to the given loopback addresses while it lives.</summary>
    private sealed class PinnedName : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the resolver from
        /// before the replacement. Instances that overlap must be disposed in reverse order, or an
        /// older resolver would be put back too early.
        /// </summary>
        private readonly Func<string, Task<IPAddress[]>>? _before = HostNames.Resolver;

        public PinnedName(string host, params IPAddress[] addresses)
        {
            Host = host;
            var before = _before;
            // Names other than the pinned one go to the former resolver, or to the system's DNS if
            // there was none, so lookups made elsewhere meanwhile still work.
            HostNames.Resolver = name => name == host ? Task.FromResult(addresses) : (before ?? Dns.GetHostAddressesAsync)(name);
        }

        public string Host { get; }
        public void Dispose() => HostNames.Resolver = _before;
    }
}
