using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace HotBag.Tools.Tests;

// Tests run side by side, each in a host state of its own (see HostStateScope).
internal static class AssemblySetup
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test assembly sizes the thread pool before its first test runs.")]
    internal static void Start() => TestThreads.KeepRoomBesideTests();
}
