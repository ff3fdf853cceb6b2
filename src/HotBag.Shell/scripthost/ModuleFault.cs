using System.Diagnostics;
using System.Reflection;
using HotBag.Scripting;

namespace HotBag.Shell;

/// <summary>
/// An exception of the module's, in the words a team reads: its type, its message, the first
/// frame of the module's own code (with file and line when the module's symbols are loaded) and
/// the whole trace, each file named from the module's source folder rather than from the build
/// machine's disk.
/// </summary>
public sealed class ModuleFault
{
    private ModuleFault(string where, Exception error, string? frame, string trace)
    {
        Where = where;
        TypeName = error.GetType().Name;
        Message = FirstLine(error.Message);
        Frame = frame;
        Trace = trace;
    }

    /// <summary>The call the module raised it in ("Update", "start", "routine Countdown").</summary>
    public string Where { get; }
    public string TypeName { get; }
    /// <summary>The message's first line.</summary>
    public string Message { get; }
    /// <summary>"hotfix.HotFix.Update (HotFix.cs:42)"; the method alone without symbols; null when no module frame is on the trace.</summary>
    public string? Frame { get; }
    /// <summary>The exception as the runtime writes it, inner ones and their traces included, source folders cut off.</summary>
    public string Trace { get; }

    /// <summary>"InvalidOperationException: boom at hotfix.HotFix.Update (HotFix.cs:42)".</summary>
    public string Summary => Describe(Message);

    /// <summary>The summary with another message (a later raise of the same kind).</summary>
    public string Describe(string message) => $"{TypeName}: {message}" + (Frame is null ? "" : " at " + Frame);

    public static ModuleFault Of(Exception error, string where, ScriptDomain? domain)
    {
        ArgumentNullException.ThrowIfNull(error);
        var roots = domain?.SourceRoots ?? [];
        string trace = error.ToString();
        foreach (var root in roots) trace = trace.Replace(root, "", StringComparison.Ordinal);
        return new ModuleFault(where, error, FrameText(FirstModuleFrame(error, domain, fileInfo: true), roots), trace);
    }

    /// <summary>
    /// What makes two raises the same error, cheaply (no symbols read): where, the type, and the
    /// module method and offset it came from. The message is left out: one that names a changing
    /// value (an index, a time) would make every frame's raise a new error.
    /// </summary>
    public static string Key(Exception error, string where, ScriptDomain? domain)
    {
        ArgumentNullException.ThrowIfNull(error);
        var frame = FirstModuleFrame(error, domain, fileInfo: false);
        var method = frame?.GetMethod();
        return $"{where}|{error.GetType().FullName}|{method?.DeclaringType?.FullName}.{method?.Name}|{frame?.GetILOffset()}";
    }

    /// <summary>The first frame in one of the domain's modules, else in one of its libraries; null when neither is on the trace.</summary>
    private static StackFrame? FirstModuleFrame(Exception error, ScriptDomain? domain, bool fileInfo)
    {
        if (domain is null) return null;
        StackFrame? library = null;
        foreach (var frame in new StackTrace(error, fileInfo).GetFrames())
        {
            if (frame.GetMethod()?.DeclaringType is not { } type || !domain.Owns(type)) continue;
            if (domain.Modules.Any(m => m.Assembly == type.Assembly)) return frame;
            library ??= frame;
        }
        return library;
    }

    private static string? FrameText(StackFrame? frame, IReadOnlyList<string> roots)
    {
        if (frame?.GetMethod() is not MethodBase method) return null;
        string name = $"{method.DeclaringType?.FullName}.{method.Name}";
        if (frame.GetFileName() is not { Length: > 0 } file) return name;
        return $"{name} ({ShortFile(file, roots)}:{frame.GetFileLineNumber()})";
    }

    /// <summary>The file from its module's source folder; the bare file name when it lies in none.</summary>
    private static string ShortFile(string file, IReadOnlyList<string> roots)
    {
        foreach (var root in roots)
            if (file.StartsWith(root, StringComparison.Ordinal)) return file[root.Length..];
        return Path.GetFileName(file.Replace('\\', '/'));
    }

    internal static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }
}
