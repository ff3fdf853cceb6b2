/*
 * Resolves each launch setting to one of two stores: the record the current host state owns, or
 * the static fields of the class when it owns none. Values supplies the defaults for both, since
 * the static constructor and RestoreDefaults publish a new one into the static fields. A setting
 * therefore appears four times, as a static field, a Run property, a Values field and a line in
 * Publish, and these must stay in step.
 */
using System.Diagnostics.CodeAnalysis;
using HotBag.Engine;

namespace HotBag.Shell;

public static partial class GameCommon
{
    /// <summary>
    /// The settings of the current host state, as the shell reads and writes them: in the
    /// process's own state the public fields themselves (so what a module sets is what the shell
    /// reads), in a state a test entered that state's own record.
    /// </summary>
    internal static class Run
    {
        /// <summary>
        /// Looked up again on each access, so the same expression follows whichever host state is
        /// current at that moment.
        /// </summary>
        private static Values? Own => HostState.Current.Own<Values>();

        /// <summary>
        /// The property hands back a reference, not a copy: with a record present, Run.bagtype = 1
        /// changes that record and leaves GameCommon.bagtype as it was.
        /// </summary>
        public static ref int bagtype => ref Own is { } own ? ref own.bagtype : ref GameCommon.bagtype;
        public static ref string bundleVersionCode => ref Own is { } own ? ref own.bundleVersionCode : ref GameCommon.bundleVersionCode;
        public static ref int testTxtShow => ref Own is { } own ? ref own.testTxtShow : ref GameCommon.testTxtShow;
        public static ref string version => ref Own is { } own ? ref own.version : ref GameCommon.version;
        public static ref string server => ref Own is { } own ? ref own.server : ref GameCommon.server;
        public static ref string res => ref Own is { } own ? ref own.res : ref GameCommon.res;
        public static ref IReadOnlyList<string> resUrls => ref Own is { } own ? ref own.resUrls : ref GameCommon.resUrls;
        public static ref IReadOnlyList<string> bootResUrls => ref Own is { } own ? ref own.bootResUrls : ref GameCommon.bootResUrls;
        public static ref string newApp => ref Own is { } own ? ref own.newApp : ref GameCommon.newApp;
        public static ref int openDebug => ref Own is { } own ? ref own.openDebug : ref GameCommon.openDebug;
        public static ref int audit => ref Own is { } own ? ref own.audit : ref GameCommon.audit;
        public static ref int channel => ref Own is { } own ? ref own.channel : ref GameCommon.channel;
        public static ref JsonTree? config => ref Own is { } own ? ref own.config : ref GameCommon.config;
        public static ref string? RegistrationID => ref Own is { } own ? ref own.RegistrationID : ref GameCommon.RegistrationID;
        public static ref Action<string>? ActionShowMsg => ref Own is { } own ? ref own.ActionShowMsg : ref GameCommon.ActionShowMsg;
        /// <summary>
        /// Falls back to the private flag because GameCommon.offline is itself a property that
        /// reads Run.offline.
        /// </summary>
        public static ref bool offline => ref Own is { } own ? ref own.offline : ref s_offline;
        public static ref SyncFailure offlineReason => ref Own is { } own ? ref own.offlineReason : ref s_offlineReason;
    }

    private static bool s_offline;
    private static SyncFailure s_offlineReason;

    /// <summary>The settings with their defaults (the build settings give some of them).</summary>
    private sealed class Values
    {
        /// <summary>
        /// Initializers run for each new record, so the build settings are read again then; without
        /// "bagtype" this is 2.
        /// </summary>
        public int bagtype = DevelopmentServers.PackageType;
        public string bundleVersionCode = "4.0";
        public int testTxtShow;
        public string version = "3.0";
        public string server = DevelopmentServers.GameServer;
        public string res = DevelopmentServers.ResourceRoot;
        /// <summary>
        /// Empty rather than null, because ContentBases concatenates both lists; with the defaults
        /// it yields one base, res plus "assets/".
        /// </summary>
        public IReadOnlyList<string> resUrls = [];
        public IReadOnlyList<string> bootResUrls = [];
        public string newApp = "";
        public int openDebug;
        public int audit;
        public int channel;
        public JsonTree? config;
        public string? RegistrationID;
        public Action<string>? ActionShowMsg;
        public bool offline;
        public SyncFailure offlineReason;
    }

    /// <summary>Puts a record's values into the public fields and the process's own flags.</summary>
    [MemberNotNull(nameof(bundleVersionCode), nameof(version), nameof(server), nameof(res), nameof(newApp))]
    private static void Publish(Values v)
    {
        // A setting not copied here would keep its old value when RestoreDefaults runs in the
        // process's own state.
        bagtype = v.bagtype;
        bundleVersionCode = v.bundleVersionCode;
        testTxtShow = v.testTxtShow;
        version = v.version;
        server = v.server;
        res = v.res;
        // The two lists have initializers at their declarations, so the attribute above need not
        // name them for the static constructor.
        resUrls = v.resUrls;
        bootResUrls = v.bootResUrls;
        newApp = v.newApp;
        openDebug = v.openDebug;
        audit = v.audit;
        channel = v.channel;
        config = v.config;
        RegistrationID = v.RegistrationID;
        ActionShowMsg = v.ActionShowMsg;
        // Written directly, since the offline property would go through Run and could land in
        // another state's record.
        s_offline = v.offline;
        s_offlineReason = v.offlineReason;
    }
}
