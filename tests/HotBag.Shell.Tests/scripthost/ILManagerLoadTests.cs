/*
 * Follows ILManager.InitializeIL through its debug and release roads by the state numbers it
 * passes and the messages the module's entries send. Both roads start at 101, part at 102 (debug)
 * or 103 (release), and share 104 to 111 once the module is loaded. The failing cases damage files
 * or compile a module Variant, then check where the states stop, what the error and the log say,
 * and whether ticks still reach the module.
 */
using HotBag.Engine;
using HotBag.Shell.Tests.Support;
using static HotBag.Shell.Tests.Support.TestModules;

namespace HotBag.Shell.Tests.scripthost;

public class ILManagerLoadTests : ScriptHostFixture
{
    /// <summary>
    /// The states both roads share after reading the module; a complete load ends at 111.
    /// </summary>
    private static readonly int[] Started = [104, 105, 106, 107, 108, 109, 110, 111];

    [Fact]
    public void A_debug_load_reads_image_and_symbols_from_the_project_and_runs_each_entry_once()
    {
        PutDebugModule();
        Host.InitializeIL(true);

        Assert.Equal([101, 102, .. Started], States);
        Assert.Equal(DebugDirectory, Host.url);
        Assert.Equal(["setUIRoot:UI", "setSceneRoot:gamescene", "start"], Messages);
        Assert.True(Host.appdomain!.Modules.Single().HasSymbols);
        Assert.Equal(ModuleContract.JitFlags, Host.appdomain.JitFlags);
        // After a debug load both fs and p are set; the release load in the next test leaves p
        // null.
        Assert.NotNull(Host.fs);
        Assert.NotNull(Host.p);
        Assert.Equal("hotfix.HotFix", Host.type!.FullName);
        Assert.Equal("", Host.info.msg);
        Assert.Same(Host, ILManager.Instance);
    }

    [Fact]
    public void A_release_load_checks_the_module_against_the_data_directory_manifest()
    {
        PutReleaseModule();
        Host.InitializeIL(false);

        Assert.Equal([101, 103, .. Started], States);
        Assert.Equal(HotBagConfig.DataPath, Host.url);
        Assert.Equal(["setUIRoot:UI", "setSceneRoot:gamescene", "start"], Messages);
        Assert.False(Host.appdomain!.Modules.Single().HasSymbols);
        Assert.Null(Host.p);
    }

    /// <summary>
    /// The placeholders are filled when the test builds its expected text: {0} is the module's MD5,
    /// {1} the same in upper case, {2} its SHA-256 and {3} the shortened wrong SHA-256. The
    /// upper-case case shows that digests are compared with regard to case.
    /// </summary>
    [Theory]
    [InlineData("wrong digest", "its digest {0} is not the 00000000000000000000000000000000 that files.txt lists (a damaged or replaced file)")]
    [InlineData("upper-case digest", "its digest {0} is not the {1} that files.txt lists (a damaged or replaced file)")]
    [InlineData("right MD5, wrong SHA-256", "its digest {2} is not the {3} that files.txt lists (a damaged or replaced file)")]
    [InlineData("no entry", "files.txt does not list it")]
    [InlineData("entry without digest", "files.txt lists it without a digest")]
    [InlineData("no manifest", "the data directory has no files.txt to check it against")]
    public void A_module_that_fails_the_release_check_is_not_loaded_and_the_log_and_the_missing_type_say_why(string fault, string reason)
    {
        string digest = "";
        // The callback receives the true digest while the module is being put in place and keeps
        // it for the expected message. "no entry" and "no manifest" both take the default line;
        // the latter then loses the whole file.
        PutReleaseModule(manifestLine: d =>
        {
            digest = d;
            return fault switch
            {
                "wrong digest" => "tessinhot.dll|" + new string('0', 32),
                "upper-case digest" => "tessinhot.dll|" + d.ToUpperInvariant(),
                "entry without digest" => "tessinhot.dll",
                "right MD5, wrong SHA-256" => $"tessinhot.dll|{d}|1|{new string('e', 64)}",
                _ => "other.dll|" + d,
            };
        });
        if (fault == "no manifest") File.Delete(DataDirectory + "files.txt");
        using var log = new LogCapture();

        var missing = Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(false));

        string sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(DataDirectory + "tessinhot.dll")));
        // The refusal shows only the first 40 characters of the 64-character listed value.
        // string.Format ignores arguments a reason does not use, so one call serves all six cases.
        string refusal = "module tessinhot.dll is not loaded: " + string.Format(reason, digest, digest.ToUpperInvariant(), sha256, new string('e', 40) + "…");
        Assert.Equal([refusal], log.Errors.Where(e => e.StartsWith("module ", StringComparison.Ordinal)));
        Assert.Equal($"no loaded script type is named \"hotfix.HotFix\": {refusal}", missing.Message);
        // A refused module does not stop the sequence at once: 10301 is recorded, 104 and 105
        // follow, and only the search for the entry type throws.
        Assert.Equal([101, 103, 10301, 104, 105], States);
        Assert.Equal("debug加载模式加载dll出错：tessinhot", Host.info.msg);
        Assert.Empty(Host.appdomain!.Modules);
        Assert.Null(Host.methodUpdate);
        Frame();
        Assert.Empty(Messages);
    }

    [Fact]
    public void An_image_the_runtime_refuses_gives_10201_in_the_debug_load_and_the_log_says_so()
    {
        // Both files exist, so reading succeeds and the failure comes from the runtime parsing the
        // image.
        Directory.CreateDirectory(DebugDirectory);
        File.WriteAllText(DebugDirectory + "tessinhot.dll", "not an assembly");
        File.WriteAllText(DebugDirectory + "tessinhot.pdb", "not symbols");
        using var log = new LogCapture();

        var missing = Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(true));

        Assert.Equal([101, 102, 10201, 104, 105], States);
        Assert.Equal("debug加载模式加载dll出错：tessinhot", Host.info.msg);
        string refusal = Assert.Single(log.Errors, e => e.StartsWith("module tessinhot.dll is not loaded: the runtime refuses its image (BadImageFormatException", StringComparison.Ordinal));
        // The missing-type error ends with the logged refusal, so whoever sees only the exception
        // still learns the cause.
        Assert.EndsWith(refusal, missing.Message);
    }

    [Fact]
    public void A_loaded_module_without_the_entry_type_is_named_in_the_error()
    {
        PutDebugModule(Variant.NoHotFixType);
        var missing = Assert.Throws<KeyNotFoundException>(() => Host.InitializeIL(true));
        Assert.Equal("no loaded script type is named \"hotfix.HotFix\": the loaded module tessinhot defines no such type", missing.Message);
    }

    /// <summary>
    /// The debug road needs the symbols file as well as the image. The exception leaves before any
    /// failure state such as 10201 is recorded, so the states end at the road's own number.
    /// </summary>
    [Theory]
    [InlineData(true, "tessinhot.dll", 102)]
    [InlineData(true, "tessinhot.pdb", 102)]
    [InlineData(false, "tessinhot.dll", 103)]
    public void A_missing_module_file_raises_a_file_error_and_nothing_more_happens(bool debug, string missing, int lastState)
    {
        if (debug) PutDebugModule(); else PutReleaseModule();
        File.Delete((debug ? DebugDirectory : DataDirectory) + missing);

        // Record.Exception gives null when nothing is thrown, which fails this check; subclasses
        // such as FileNotFoundException pass.
        Assert.IsAssignableFrom<IOException>(Record.Exception(() => Host.InitializeIL(debug)));
        Assert.Equal([101, lastState], States);
        Assert.Equal(lastState, Host.info.state);
        Assert.Empty(Messages);
        Frame();
        Assert.Empty(Messages);
    }

    [Fact]
    public void Without_setSceneRoot_the_other_entries_still_run()
    {
        PutDebugModule(Variant.NoSetSceneRoot);
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);
        Assert.Equal(["setUIRoot:UI", "start"], Messages);
    }

    [Fact]
    public void Absent_or_inactive_roots_are_passed_as_none()
    {
        // One root is inactive and the other destroyed, so both ways of being unavailable are
        // covered; the entries are still called.
        SceneObject.Find("UI")!.SetActive(false);
        EngineObject.DestroyImmediate(SceneObject.Find("gamescene"));
        PutDebugModule();
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);
        Assert.Equal(["setUIRoot:none", "setSceneRoot:none", "start"], Messages);
    }

    [Fact]
    public void A_nested_root_is_found_by_name()
    {
        var canvas = new SceneObject("Canvas", ui: true);
        // The top-level UI has to go first, so that only the nested one can answer to the name.
        EngineObject.DestroyImmediate(SceneObject.Find("UI"));
        new SceneObject("UI", ui: true).Node.SetParent(canvas.Node);
        PutDebugModule();
        Host.InitializeIL(true);
        Assert.Equal("setUIRoot:UI", Messages[0]);
    }

    /// <summary>
    /// A start that throws has already sent its message, and the state is 110. A setUIRoot with the
    /// wrong parameter type fails before its body runs, so the state is 108 and there are no
    /// messages.
    /// </summary>
    [Theory]
    [InlineData(Variant.StartThrows, typeof(InvalidOperationException), 110, new[] { "setUIRoot:UI", "setSceneRoot:gamescene", "start" })]
    [InlineData(Variant.SetUIRootTakesInt, typeof(ArgumentException), 108, new string[0])]
    public void An_error_in_an_entry_call_ends_the_sequence_there_and_ticks_still_run(Variant variant, Type error, int state, string[] messages)
    {
        PutDebugModule(variant);
        Assert.IsAssignableFrom(error, Record.Exception(() => Host.InitializeIL(true)));
        Assert.Equal(state, Host.info.state);
        Assert.Equal(messages, Messages);
        Messages.Clear();
        Frame();
        // The tick methods are in place before the entries are called, so a failed entry does not
        // keep frames from reaching the module.
        Assert.Equal(["FixedUpdate", "Update"], Messages);
    }

    [Fact]
    public void Instance_is_the_started_host_and_a_host_without_start_takes_over_a_destroyed_one()
    {
        Assert.Same(Host, ILManager.Instance);
        EngineObject.DestroyImmediate(Host.SceneObject);
        // No frame runs after this, so the new host has not been started; InitializeIL itself
        // makes it the Instance.
        var second = new SceneObject("Boot").AddComponent<ILManager>();
        Assert.True(ILManager.Instance == null);
        PutDebugModule();
        second.InitializeIL(true);
        Assert.Same(second, ILManager.Instance);
        // The fixture's Host is a different object, so the test disposes this domain itself.
        second.appdomain!.Dispose();
    }
}
