using System.Reflection;
using System.Reflection.Emit;
using HotBag.Engine;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>
/// The public static fields modules read and set hold the process's own host state's values
/// only. Code of the host that touched such a field directly, outside the class that declares
/// it, would read the process's value in every run, another test's among them: it goes through
/// the class's accessor of the current state instead (GameCommon.Run, HotBagConfig.Run, a
/// holder's Live).
/// </summary>
public sealed class ProcessFieldUseTests
{
    private static readonly Assembly[] Host =
        [typeof(EngineLoop).Assembly, typeof(GameCommon).Assembly, typeof(global::HotBag.Player.PlayerOptions).Assembly];

    [Fact]
    public void The_host_reaches_the_module_facing_fields_only_through_their_own_class()
    {
        var facing = Host.Take(2).SelectMany(a => a.GetExportedTypes())
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToDictionary(Key);
        Assert.Contains(Key(typeof(GameCommon).GetField(nameof(GameCommon.res))!), facing.Keys);

        var found = new List<string>();
        foreach (var method in Host.SelectMany(a => a.GetTypes()).SelectMany(MethodsOf))
            foreach (var field in FieldsUsedBy(method))
                if (facing.ContainsKey(Key(field)) && !DeclaredWithin(method.DeclaringType!, field.DeclaringType!))
                    found.Add($"{method.DeclaringType!.FullName}.{method.Name} uses {field.DeclaringType!.Name}.{field.Name}");
        Assert.True(found.Count == 0, "host code reads or sets a module-facing field directly:\n  " + string.Join("\n  ", found.Distinct()));
    }

    // Reflection may hand out another object for the same field, so fields are told apart by their metadata.
    private static (Module, int) Key(FieldInfo field) => (field.Module, field.MetadataToken);

    private static IEnumerable<MethodBase> MethodsOf(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        return type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)).Where(m => m.GetMethodBody() is not null);
    }

    private static bool DeclaredWithin(Type type, Type owner)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t == owner) return true;
        return false;
    }

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    /// <summary>The static fields a method loads, takes the address of or stores, read from its IL.</summary>
    private static List<FieldInfo> FieldsUsedBy(MethodBase method)
    {
        var il = method.GetMethodBody()!.GetILAsByteArray()!;
        var found = new List<FieldInfo>();
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            var code = Codes[value];
            i += code.Size;
            if (code == OpCodes.Ldsfld || code == OpCodes.Ldsflda || code == OpCodes.Stsfld)
            {
                int token = BitConverter.ToInt32(il, i);
                var generics = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
                try { if (method.Module.ResolveField(token, generics, method.IsGenericMethod ? method.GetGenericArguments() : null) is { } f) found.Add(f); }
                catch (ArgumentException) { }
            }
            i += OperandSize(code, il, i);
        }
        return found;
    }

    private static int OperandSize(OpCode code, byte[] il, int at) => code.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
