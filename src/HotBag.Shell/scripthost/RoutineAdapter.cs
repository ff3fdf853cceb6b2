using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Reflection;
using HotBag.Engine;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// Wraps a module's enumerator so the engine's routine runner can drive it: every call goes to
/// the script class's method of that name, found once per wrapper (the explicit names the
/// compiler gives iterator classes serve when the plain ones are missing, and failing both, the
/// method that implements the enumerator interface's member, so a hand-written enumerator with
/// an explicit MoveNext, Reset or Dispose runs like a compiler-made one).
/// </summary>
public sealed class RoutineAdapter : CrossBoundaryAdaptor
{
    /// <summary>The adaptor the script host registers with every domain.</summary>
    public static readonly RoutineAdapter Instance = new();

    private static readonly IReadOnlyList<Type> Interfaces = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type? BaseType => null;
    public override IReadOnlyList<Type> BaseTypes => Interfaces;
    public override Type AdaptorType => typeof(Adaptor);

    public override IAdaptedInstance CreateInstance(ScriptDomain appdomain, object instance) => new Adaptor(appdomain, instance);

    /// <summary>Finds a method by name, with no parameters, on the class or its bases.</summary>
    internal delegate MethodInfo? MethodLookup(Type type, string name);

    /// <summary>A script enumerator seen through the host's enumerator interfaces.</summary>
    public sealed class Adaptor : IEnumerator<object>, IAdaptedInstance
    {
        private const string CurrentName = "get_Current";
        private const string ExplicitCurrentName = "System.Collections.IEnumerator.get_Current";
        private const string MoveNextName = "MoveNext";
        private const string DisposeName = "Dispose";
        private const string ExplicitDisposeName = "System.IDisposable.Dispose";
        private const string ResetName = "Reset";

        private readonly object instance;
        private readonly ScriptDomain appdomain;
        private readonly MethodLookup _lookup;

        private MethodInfo? mCurrentMethod;
        private bool mCurrentMethodGot;
        private MethodInfo? mDisposeMethod;
        private bool mDisposeMethodGot;
        private MethodInfo? mMoveNextMethod;
        private bool mMoveNextMethodGot;
        private MethodInfo? mResetMethod;
        private bool mResetMethodGot;

        public Adaptor(ScriptDomain appdomain, object instance)
            : this(appdomain, instance, static (type, name) => ScriptMethods.Find(type, name, 0)) { }

        internal Adaptor(ScriptDomain appdomain, object instance, MethodLookup lookup)
        {
            ArgumentNullException.ThrowIfNull(appdomain);
            ArgumentNullException.ThrowIfNull(instance);
            this.appdomain = appdomain;
            this.instance = instance;
            _lookup = lookup;
        }

        public object Instance => instance;

        /// <summary>The domain that owns the wrapped enumerator.</summary>
        public ScriptDomain AppDomain => appdomain;

        public object Current
        {
            get
            {
                var method = Once(ref mCurrentMethod, ref mCurrentMethodGot, CurrentName, ExplicitCurrentName, typeof(IEnumerator));
                return method is null ? null! : Call(method)!;
            }
        }

        /// <summary>
        /// Advances the script enumerator. A script MoveNext that returns null raises a null
        /// reference, any other non-boolean an invalid cast; the routine runner ends the routine.
        /// A class without any MoveNext ends at once, with a warning that says so.
        /// </summary>
        [SuppressMessage("Usage", "CA2201", Justification = "A null where the module owes a bool is the null reference the module would meet itself.")]
        public bool MoveNext()
        {
            bool lookedUp = mMoveNextMethodGot;
            var method = Once(ref mMoveNextMethod, ref mMoveNextMethodGot, MoveNextName, null, typeof(IEnumerator));
            if (method is null)
            {
                if (!lookedUp) Log.Warning($"routine {instance.GetType().FullName} ends at once: its class has no MoveNext and does not implement {typeof(IEnumerator).FullName}");
                return false;
            }
            object? result = Call(method);
            if (result is null) throw new NullReferenceException($"{instance.GetType().FullName}.MoveNext returned null");
            return (bool)result;
        }

        public void Reset()
        {
            if (Once(ref mResetMethod, ref mResetMethodGot, ResetName, null, typeof(IEnumerator)) is { } method) Call(method);
        }

        public void Dispose()
        {
            if (Once(ref mDisposeMethod, ref mDisposeMethodGot, DisposeName, ExplicitDisposeName, typeof(IDisposable)) is { } method) Call(method);
        }

        /// <summary>The script's own text when its class overrides it, else the script class's full name.</summary>
        public override string ToString()
        {
            var type = instance.GetType();
            var text = type.GetMethod(nameof(ToString), BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (text is null || IsScriptType(text.DeclaringType)) return instance.ToString() ?? "";
            return type.FullName ?? type.Name;
        }

        private bool IsScriptType(Type? type) =>
            type is not null && appdomain.Modules.Any(m => m.Assembly == type.Assembly);

        // A failed lookup is remembered too: the flag is set and the handle stays null.
        private MethodInfo? Once(ref MethodInfo? handle, ref bool got, string name, string? fallback, Type implementing)
        {
            if (got) return handle;
            var type = instance.GetType();
            handle = _lookup(type, name) ?? (fallback is null ? null : _lookup(type, fallback)) ?? Implementation(type, implementing, name);
            got = true;
            return handle;
        }

        /// <summary>The class's method behind the interface member of that name, whatever the
        /// class named it (an explicit implementation's name depends on the compiler).</summary>
        private static MethodInfo? Implementation(Type type, Type contract, string name)
        {
            if (!contract.IsAssignableFrom(type) || type.IsInterface) return null;
            var map = type.GetInterfaceMap(contract);
            int index = Array.FindIndex(map.InterfaceMethods, m => m.Name == name && m.GetParameters().Length == 0);
            return index < 0 ? null : map.TargetMethods[index];
        }

        private object? Call(MethodInfo method) =>
            method.Invoke(instance, BindingFlags.DoNotWrapExceptions, null, null, null);
    }
}
