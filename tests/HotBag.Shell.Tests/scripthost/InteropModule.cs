/*
 * Provides the script types that the interop tests wrap, from plain enumerators to ones with
 * broken MoveNext methods. The source is compiled once per process on first use, and each instance
 * loads the resulting image into a ScriptDomain of its own. Tests then create objects, call static
 * methods and read static fields by name, since the script types do not exist at their compile
 * time. Disposing the instance disposes the domain.
 */
using HotBag.Engine;
using HotBag.Scripting;
using HotBag.Testing;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>A script module with enumerators and callbacks of every shape the interop code meets, loaded once per test class.</summary>
public sealed class InteropModule : IDisposable
{
    /// <summary>
    /// Ticker implements no interface, so it can only be driven by method name; it advances three
    /// times, with Current 1, 2 and 3. ExplicitTicker counts the same way but yields 10, 20 and 30,
    /// and its methods carry only their full interface names. The object-returning MoveNext classes
    /// give a boxed int and a null where a bool is wanted. The static fields are how tests see what
    /// the script did, so their names and values are part of the tests.
    /// </summary>
    public const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using HotBag.Engine;
        using HotBag.Scripting;

        namespace game
        {
            public static class Routines
            {
                public static List<int> Seen = new List<int>();
                public static bool Finished;

                public static IEnumerator Count(int n)
                {
                    try
                    {
                        for (int i = 0; i < n; i++) { Seen.Add(i); yield return i; }
                    }
                    finally { Finished = true; }
                }
            }

            public class Ticker
            {
                private int _n;
                public object Current { get { return _n; } }
                public bool MoveNext() { _n++; return _n <= 3; }
            }

            // Every member implemented explicitly, as a hand-written enumerator may be.
            public class ExplicitTicker : IEnumerator, IDisposable
            {
                public static List<int> Seen = new List<int>();
                public static int Resets;
                public static bool Disposed;
                private int _n;
                object IEnumerator.Current { get { return _n * 10; } }
                bool IEnumerator.MoveNext() { _n++; Seen.Add(_n); return _n <= 3; }
                void IEnumerator.Reset() { _n = 0; Resets++; }
                void IDisposable.Dispose() { Disposed = true; }
            }

            public class NoMoveNext { public object Current { get { return 1; } } }
            public class BoxedMoveNext { public object MoveNext() { return 42; } }
            public class NullMoveNext { public object MoveNext() { return null; } }
            public class FailingMoveNext { public bool MoveNext() { throw new TimeoutException("from the script"); } }
            public class Named { public override string ToString() { return "named routine"; } }
            public class HostText : Exception { }

            public static class Ui
            {
                public static int Clicks;
                public static List<float> Values = new List<float>();
                public static List<bool> States = new List<bool>();

                public static void Clicked() { Clicks++; }
                public static void Moved(float value) { Values.Add(value); }
                public static void Switched(bool on) { States.Add(on); }

                public static void Wire(Button button, Slider slider, Toggle toggle, DelegateConverterRegistry converters)
                {
                    button.onClick.AddListener(converters.Convert<UiAction>(new Action(Clicked)));
                    slider.onValueChanged.AddListener(converters.Convert<UiAction<float>>(new Action<float>(Moved)));
                    toggle.onValueChanged.AddListener(converters.Convert<UiAction<bool>>(new Action<bool>(Switched)));
                }
            }
        }
        """;

    /// <summary>
    /// Lazy lets tests running in parallel share one compilation.
    /// </summary>
    private static readonly Lazy<CompiledModule> Compiled = new(() =>
        ModuleCompiler.Compile("interop", Source, typeof(Component).Assembly, typeof(ScriptDomain).Assembly));

    public InteropModule()
    {
        Domain = new ScriptDomain();
        // The source uses types from both assemblies, so they are registered before the module is
        // loaded.
        Domain.RegisterHostAssembly(typeof(Component).Assembly);
        Domain.RegisterHostAssembly(typeof(ScriptDomain).Assembly);
        // Only the image is loaded, without symbols, and each domain reads it through a new
        // stream.
        Domain.LoadAssembly(new MemoryStream(Compiled.Value.Image));
    }

    public ScriptDomain Domain { get; }

    /// <summary>
    /// Takes the name without its namespace: "Ticker" is looked up as "game.Ticker".
    /// </summary>
    public Type Type(string name) => Domain.LoadedTypes["game." + name];

    /// <summary>
    /// Needs a public parameterless constructor, which the script classes meant for it have by
    /// default.
    /// </summary>
    public object New(string name) => Activator.CreateInstance(Type(name))!;

    /// <summary>
    /// Reads public static fields only; GetField does not find a property or a private field.
    /// </summary>
    public object? Static(string type, string member) => Type(type).GetField(member)!.GetValue(null);

    /// <summary>
    /// Passes null as the instance, so the method must be static. Calling Count with 3 only creates
    /// the iterator: nothing is added to Seen until its first MoveNext.
    /// </summary>
    public object? Call(string type, string method, params object?[] args) => Domain.Invoke("game." + type, method, null, args);

    public void Dispose() => Domain.Dispose();
}
