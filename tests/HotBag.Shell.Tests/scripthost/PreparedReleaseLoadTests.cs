/*
 * Compares two ways of loading a release module: InitializeIL reading the files itself, and
 * InitializeIL taking over what PrepareReleaseLoad made ready on a worker. Put lays out the data
 * directory for a named case, Prepare runs the loop until the preparation is over, and Load turns
 * one run into an Outcome that can be compared by value. The remaining tests follow who owns the
 * prepared domain: a finished preparation becomes the running module, while one that is late,
 * replaced or forgotten has its domain disposed.
 */
using HotBag.Engine;
using static HotBag.Shell.Tests.Support.TestModules;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>The release road with its files read and loaded ahead on a worker: the same road, step by step.</summary>
public class PreparedReleaseLoadTests : ScriptHostFixture
{
    /// <summary>Everything a release load shows: states, message, the error it raised, the module's calls, the lines it logged, what it loaded.</summary>
    private sealed record Outcome(string States, string Message, string? Raised, string Calls, string Lines, int Modules, bool? Symbols, bool SymbolsKept);

    /// <summary>
    /// Each name is understood by Put, which makes the damage, and by the switch in the test, which
    /// gives the final state; a new name needs a look at both.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "listed", "wrong digest", "no manifest", "image missing", "not an assembly", "symbols damaged", "symbols missing", "start raises",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_load_prepared_on_a_worker_comes_to_what_the_load_on_the_main_thread_comes_to(string fault)
    {
        // Both loads read the same files, so a difference between the outcomes can only come from
        // the preparation.
        Put(fault);
        var direct = Load(prepared: false);
        var ahead = Load(prepared: true);

        // The last of the space-separated states is where the load ended. "wrong digest", "no
        // manifest" and "not an assembly" share the default, 105, and damaged symbols still reach
        // 111 as "listed" does.
        Assert.Equal(direct, ahead);
        // The road went where each case takes it, not nowhere in both.
        Assert.Equal(fault switch
        {
            "listed" or "symbols damaged" => "111",
            "image missing" or "symbols missing" => "103",
            "start raises" => "110",
            _ => "105",
        }, direct.States.Split(' ')[^1]);
    }

    [Fact]
    public void A_taken_preparation_is_the_running_module_and_its_ticks_reach_it()
    {
        Put("listed");
        using var log = new LogCapture();
        var prepared = Prepare();

        Host.InitializeIL(false);
        Frame();

        // The same domain object shows that the preparation was taken over rather than loaded a
        // second time.
        Assert.Same(prepared.Domain, Host.appdomain);
        Assert.False(Host.appdomain!.IsDisposed);
        Assert.True(Host.appdomain.Owns(Host.type!));
        Assert.Equal(["setUIRoot:UI", "setSceneRoot:gamescene", "start", "FixedUpdate", "Update"], Messages);
        Assert.Contains(log.Infos, l => l.StartsWith("module started: ", StringComparison.Ordinal) && l.Contains(" ahead on a worker", StringComparison.Ordinal));
    }

    [Fact]
    public void A_load_that_comes_before_the_work_is_over_reads_the_files_itself_and_the_prepared_domain_goes()
    {
        Put("listed");
        using var log = new LogCapture();
        var early = (PreparedRelease)Host.PrepareReleaseLoad();

        Host.InitializeIL(false);  // no frame has run: the work is not over for the main thread
        // The loop has to run for the preparation to end; only then can its domain be examined and
        // found disposed.
        Assert.True(Loop.RunUntil(() => !early.KeepWaiting));

        Assert.Equal(111, Host.info.state);
        Assert.NotSame(early.Domain, Host.appdomain);
        Assert.True(early.Domain!.IsDisposed);
        Assert.DoesNotContain(log.Infos, l => l.Contains(" ahead on a worker", StringComparison.Ordinal));
    }

    [Fact]
    public void A_preparation_dropped_or_replaced_disposes_its_domain_and_the_next_load_reads_the_files()
    {
        Put("listed");
        var first = Prepare();
        // A second preparation replaces the first, whose domain is disposed at once, before any
        // load.
        var second = Prepare();
        Assert.True(first.Domain!.IsDisposed);

        Host.ForgetPreparedLoad();
        Assert.True(second.Domain!.IsDisposed);
        // With nothing prepared any more, this load has to succeed from the files alone.
        Host.InitializeIL(false);
        Assert.Equal(111, Host.info.state);
        Assert.False(Host.appdomain!.IsDisposed);
    }

    /// <summary>
    /// Returns only once KeepWaiting is false, which takes frames of the loop; a load started
    /// before that would not use the preparation.
    /// </summary>
    private PreparedRelease Prepare()
    {
        var prepared = (PreparedRelease)Host.PrepareReleaseLoad();
        Assert.True(Loop.RunUntil(() => !prepared.KeepWaiting), "the preparation never ended");
        return prepared;
    }

    private Outcome Load(bool prepared)
    {
        // Preparing comes before the lists are cleared and the log is captured, so the outcome
        // holds only what InitializeIL itself shows.
        if (prepared) Prepare();
        States.Clear();
        Messages.Clear();
        using var log = new LogCapture();
        var raised = Record.Exception(() => Host.InitializeIL(false));
        // The "module started: " line is left out because it says " ahead on a worker" for a
        // prepared load only and would make equal loads differ.
        var lines = log.Lines.Where(l => l.Level != LogLevel.Info || !l.Message.StartsWith("module started: ", StringComparison.Ordinal));
        var module = Host.appdomain!.Modules.SingleOrDefault();
        // Lists are joined into strings because record equality compares a list by reference,
        // which would make two equal runs unequal.
        return new Outcome(string.Join(' ', States), Host.info.msg, raised is null ? null : $"{raised.GetType().Name}: {raised.Message}",
            string.Join(", ", Messages), string.Join("\n", lines.Select(l => $"{l.Level} {l.Message}")), Host.appdomain.Modules.Count,
            module?.HasSymbols, Host.p is not null);
    }

    /// <summary>The module and its symbols in the data directory, listed or damaged as the case says.</summary>
    private void Put(string fault)
    {
        var module = Compile(fault == "start raises" ? Variant.StartThrows : Variant.Full);
        module.WriteTo(DataDirectory, withSymbols: true);
        string dll = DataDirectory + "tessinhot.dll", pdb = DataDirectory + "tessinhot.pdb";
        // Overwritten before the manifest is made, so the digest matches and the load fails on the
        // content, not on the check.
        if (fault == "not an assembly") File.WriteAllText(dll, "not an assembly");
        string Line(string file) => $"{Path.GetFileName(file)}|{HotBagConfig.md5file(file)}\n";
        string manifest = (fault == "wrong digest" ? "tessinhot.dll|" + new string('0', 32) + "\n" : Line(dll)) + Line(pdb);
        File.WriteAllText(DataDirectory + "files.txt", manifest);
        // These changes come after the digests were taken: the manifest still lists a file that is
        // now gone, or symbols whose digest no longer fits.
        switch (fault)
        {
            case "no manifest": File.Delete(DataDirectory + "files.txt"); break;
            case "image missing": File.Delete(dll); break;
            case "symbols damaged": File.WriteAllText(pdb, "damaged"); break;
            case "symbols missing": File.Delete(pdb); break;
        }
    }
}
