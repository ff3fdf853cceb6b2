/*
 * Compiles a small library, gamelib, and a module whose start prints the number the library
 * returns, so the message "rolled 42" proves that the library was found, loaded and run. The debug
 * test writes both images with their symbols to the debug directory and checks which load context
 * the library landed in. The release test writes them to the data directory with a files.txt it
 * builds for each case, then expects either the same message or a refusal. Both compiled images
 * are lazy statics shared by the cases, while the host and the collected messages come from the
 * fixture.
 */
using System.Runtime.Loader;
using HotBag.Engine;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>A module that calls into a library of its own, shipped beside it.</summary>
public class ModuleLibraryTests : ScriptHostFixture
{
    /// <summary>
    /// The path given to the compiler ends up in the symbols, which is how LibrarySources can later
    /// show whether those symbols were loaded.
    /// </summary>
    private static readonly Lazy<CompiledModule> Library = new(() => ModuleCompiler.CompileFiles("gamelib", [("/build/gamelib/Dice.cs", """
        namespace gamelib
        {
            public static class Dice { public static int Roll() { return 42; } }
        }
        """)], []));

    /// <summary>Where the library's sources lay: known to the domain only when its symbols were loaded.</summary>
    private const string LibrarySources = "/build/gamelib/";

    /// <summary>
    /// Passing Library.Value makes the compiler record a reference to gamelib, which the host has
    /// to resolve at run time.
    /// </summary>
    private static readonly Lazy<CompiledModule> Module = new(() => ModuleCompiler.Compile(ModuleContract.ModuleName, """
        using HotBag.Shell;
        namespace hotfix
        {
            public static class HotFix
            {
                public static void start() { GameCommon.showmsg("rolled " + gamelib.Dice.Roll()); }
            }
        }
        """, [Library.Value], typeof(SceneObject).Assembly, typeof(GameCommon).Assembly));

    [Fact]
    public void A_debug_load_finds_the_library_beside_the_module_and_loads_it_with_its_symbols_into_the_modules_context()
    {
        Module.Value.WriteTo(DebugDirectory);
        Library.Value.WriteTo(DebugDirectory);

        Host.InitializeIL(true);

        Assert.Equal(["rolled 42"], Messages);
        Assert.Equal(["gamelib"], Host.appdomain!.Libraries);
        Assert.Contains(LibrarySources, Host.appdomain.SourceRoots);
        // The name comes from the module's own reference table, so the lookup below finds the
        // assembly that this reference asks for.
        var library = Host.appdomain.LoadedTypes["hotfix.HotFix"].Assembly.GetReferencedAssemblies().Single(a => a.Name == "gamelib");
        var loaded = AssemblyLoadContext.GetLoadContext(Host.type!.Assembly)!.Assemblies.Single(a => a.GetName().Name == library.Name);
        Assert.Same(AssemblyLoadContext.GetLoadContext(Host.type.Assembly), AssemblyLoadContext.GetLoadContext(loaded));
    }

    public static TheoryData<string, string?> ReleaseCases => new()
    {
        { "listed", null },
        { "listed with its symbols", null },
        { "wrong digest", "library gamelib.dll is not loaded: its digest" },
        { "not listed", "library gamelib.dll is not loaded: files.txt does not list it" },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void On_the_release_road_a_library_runs_only_when_the_manifest_lists_its_digest(string listing, string? refusal)
    {
        using var log = new LogCapture();
        var module = HotBagConfig.md5file(Module.Value.WriteTo(DataDirectory, withSymbols: false));
        // Only this case writes gamelib.pdb, and its manifest lists the digest of that file too.
        bool symbols = listing == "listed with its symbols";
        var library = HotBagConfig.md5file(Library.Value.WriteTo(DataDirectory, withSymbols: symbols));
        // Thirty-two zeros have the length of an MD5 digest but do not match the image; "not
        // listed" falls to the default and adds no line.
        string libraryLine = listing switch
        {
            "listed" => $"gamelib.dll|{library}\n",
            "listed with its symbols" => $"gamelib.dll|{library}\ngamelib.pdb|{HotBagConfig.md5file(DataDirectory + "gamelib.pdb")}\n",
            "wrong digest" => $"gamelib.dll|{new string('0', 32)}\n",
            _ => "",
        };
        File.WriteAllText(DataDirectory + "files.txt", $"tessinhot.dll|{module}\n{libraryLine}");

        if (refusal is null)
        {
            Host.InitializeIL(false);
            Assert.Equal(["rolled 42"], Messages);
            Assert.Equal(["gamelib"], Host.appdomain!.Libraries);
            // True only for "listed with its symbols": without a pdb the library still runs, but
            // its source root stays unknown.
            Assert.Equal(symbols, Host.appdomain.SourceRoots.Contains(LibrarySources));
            return;
        }
        // The module's own line is right in each case, so the failure comes from the library its
        // start needs. ThrowsAny also accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() => Host.InitializeIL(false));
        Assert.Empty(Messages);
        Assert.Empty(Host.appdomain!.Libraries);
        Assert.Contains(log.Errors, line => line.StartsWith(refusal, StringComparison.Ordinal));
    }
}
