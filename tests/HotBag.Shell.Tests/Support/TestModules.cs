using System.Collections.Concurrent;
using HotBag.Engine;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Support;

/// <summary>
/// Variants of a "tessinhot" module for the script host. Every entry point reports through
/// <see cref="GameCommon.showmsg"/> ("setUIRoot:UI", "start", "Update", ...), which also shows that
/// the module binds to the host's own copy of the shell.
/// </summary>
public static class TestModules
{
    [Flags]
    public enum Variant
    {
        Full = 0,
        NoFixedUpdate = 1,
        NoSetSceneRoot = 2,
        StartThrows = 4,
        UpdateThrows = 8,
        NoHotFixType = 16,
        /// <summary>setUIRoot takes an int, which a scene object cannot be passed to.</summary>
        SetUIRootTakesInt = 32,
    }

    // Tests side by side ask for the same variant at once: each is compiled once.
    private static readonly ConcurrentDictionary<Variant, Lazy<CompiledModule>> Cache = new();

    public static CompiledModule Compile(Variant variant = Variant.Full) =>
        Cache.GetOrAdd(variant, v => new Lazy<CompiledModule>(() => ModuleCompiler.Compile(ModuleContract.ModuleName, Source(v),
            typeof(SceneObject).Assembly, typeof(GameCommon).Assembly))).Value;

    private static string Source(Variant v)
    {
        // Has keeps a piece unless its flag is set, and If adds a piece only when it is.
        // NoFixedUpdate | StartThrows, which is 5, thus drops FixedUpdate and adds the throw in
        // start.
        string Has(Variant flag, string code) => v.HasFlag(flag) ? "" : code;
        string If(Variant flag, string code) => v.HasFlag(flag) ? code : "";
        string typeName = v.HasFlag(Variant.NoHotFixType) ? "HotFixed" : "HotFix";
        // FixedUpdate is declared on Base, so a host that looks only at the methods HotFix
        // declares itself would miss it. The throwing variants report their message first, so a
        // test can tell that the entry point was reached.
        return $$"""
            using System;
            using HotBag.Engine;
            using HotBag.Shell;

            namespace hotfix
            {
                public class Base
                {
                    {{Has(Variant.NoFixedUpdate, """public static void FixedUpdate() { GameCommon.showmsg("FixedUpdate"); }""")}}
                }

                public class {{typeName}} : Base
                {
                    {{(v.HasFlag(Variant.SetUIRootTakesInt)
                        ? """public static void setUIRoot(int ui) { GameCommon.showmsg("setUIRoot:int"); }"""
                        : """public static void setUIRoot(SceneObject ui) { GameCommon.showmsg("setUIRoot:" + (ui == null ? "none" : ui.Name)); }""")}}
                    {{Has(Variant.NoSetSceneRoot, """public static void setSceneRoot(SceneObject root) { GameCommon.showmsg("setSceneRoot:" + (root == null ? "none" : root.Name)); }""")}}
                    public static void start()
                    {
                        GameCommon.showmsg("start");
                        {{If(Variant.StartThrows, """throw new InvalidOperationException("start failed");""")}}
                    }
                    public static void Update()
                    {
                        GameCommon.showmsg("Update");
                        {{If(Variant.UpdateThrows, """throw new InvalidOperationException("update failed");""")}}
                    }
                }
            }
            """;
    }
}
