/*
 * Compiles a small module from source text once and loads the resulting image into whichever
 * domain a test passes in. Its Tick method calls back into HostProbe, which lets tests see from
 * the host that module code ran.
 */
using HotBag.Testing;

namespace HotBag.Scripting.Tests;

/// <summary>The module most domain tests load, compiled once.</summary>
internal static class ProbeModule
{
    public const string Source = """
        using System;
        using HotBag.Scripting.Tests;

        namespace probe
        {
            public class Base
            {
                public static string Inherited(int a) => "base:" + a;
                public string OnInstance() => "instance";
            }

            public class Entry : Base
            {
                public static int Ticks;
                public static void Tick() { Ticks++; HostProbe.Record("tick"); }
                public static int Counted() => ++Ticks;
                public static string Pick() => "none";
                public static string Pick(string a) => "one:" + a;
                public static string Pick(string a, int b) => "two:" + a + b;
                public static void Fail()
                {
                    throw new InvalidOperationException("from the module");
                }
                public static Type HostType() => typeof(HostProbe);
                public class Nested { }
            }
        }
        """;

    public static readonly Lazy<CompiledModule> Compiled =
        new(() => ModuleCompiler.Compile("probe", Source, typeof(HostProbe).Assembly));

    public static ScriptDomain LoadInto(ScriptDomain domain, bool withSymbols = true)
    {
        // Registered before the load so that the module's reference to HostProbe resolves to this
        // assembly's copy, whose Calls list the tests read.
        domain.RegisterHostAssembly(typeof(HostProbe).Assembly);
        var module = Compiled.Value;
        domain.LoadAssembly(new MemoryStream(module.Image), withSymbols ? new MemoryStream(module.Symbols) : null);
        return domain;
    }
}
