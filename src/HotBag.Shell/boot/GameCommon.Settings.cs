/*
 * Keeps a record of launch settings whose defaults are assigned in one method, RestoreDefaults.
 * The constructor calls it, so a new record and a reset one start from the same rules, with
 * package type, server and resource root read from the build settings at each call. The fields
 * have no initializers, so a non-zero default belongs in that method.
 */
using System.Diagnostics.CodeAnalysis;

namespace HotBag.Shell;

public static partial class GameCommon
{
    /// <summary>
    /// The values behind the settings, one record per <see cref="Engine.HostState"/>: made with the
    /// defaults on first use in that state (the build settings give some of them).
    /// </summary>
    private sealed class Settings
    {
        public int bagtype;
        public string bundleVersionCode;
        public int testTxtShow;
        public string version;
        public string server;
        public string res;
        public string newApp;
        public int openDebug;
        public int audit;
        public int channel;
        public JsonTree? config;
        public string? RegistrationID;
        public Action<string>? ActionShowMsg;
        public bool offline;
        public SyncFailure offlineReason;

        public Settings() => RestoreDefaults();

        /// <summary>
        /// Tells the compiler these non-nullable strings are set on return, which lets the
        /// constructor only delegate.
        /// </summary>
        [MemberNotNull(nameof(bundleVersionCode), nameof(version), nameof(server), nameof(res), nameof(newApp))]
        public void RestoreDefaults()
        {
            bagtype = DevelopmentServers.PackageType;
            bundleVersionCode = "4.0";
            // Zeros and nulls are assigned explicitly because a repeated call must also clear
            // values set since construction.
            testTxtShow = 0;
            version = "3.0";
            server = DevelopmentServers.GameServer;
            res = DevelopmentServers.ResourceRoot;
            newApp = "";
            openDebug = 0;
            audit = 0;
            channel = 0;
            config = null;
            RegistrationID = null;
            ActionShowMsg = null;
            offline = false;
            offlineReason = SyncFailure.None;
        }
    }
}
