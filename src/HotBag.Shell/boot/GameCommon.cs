using System.Globalization;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The launch settings every part of the shell reads: package type, game and resource servers,
/// debugging and audit switches, channel, the last remote configuration, and the status hook.
/// </summary>
public static partial class GameCommon
{
    // The values live in the current host state, so each run (and each test) has its own record.
    private static Settings S => HostState.Current.Part<Settings>();

    /// <summary>1 development package, 2 release package; a build setting.</summary>
    public static int bagtype { get => S.bagtype; set => S.bagtype = value; }
    public static string bundleVersionCode { get => S.bundleVersionCode; set => S.bundleVersionCode = value; }
    public static int testTxtShow { get => S.testTxtShow; set => S.testTxtShow = value; }
    public static string version { get => S.version; set => S.version = value; }
    public static string server { get => S.server; set => S.server = value; }
    public static string res { get => S.res; set => S.res = value; }
    public static string newApp { get => S.newApp; set => S.newApp = value; }
    /// <summary>Greater than 0: the script host starts its debugging service.</summary>
    public static int openDebug { get => S.openDebug; set => S.openDebug = value; }
    /// <summary>Not 0: the sync runs with the resource update switched off.</summary>
    public static int audit { get => S.audit; set => S.audit = value; }
    public static int channel { get => S.channel; set => S.channel = value; }
    /// <summary>The remote configuration as last received.</summary>
    public static JsonTree? config { get => S.config; set => S.config = value; }
    public static string? RegistrationID { get => S.RegistrationID; set => S.RegistrationID = value; }
    public static Action<string>? ActionShowMsg { get => S.ActionShowMsg; set => S.ActionShowMsg = value; }

    /// <summary>
    /// True when this launch could not reach the server or could not update, and the module runs
    /// on the last version that was complete on the device, which may not be the server's newest.
    /// The next start tries the server again.
    /// </summary>
    public static bool offline { get => S.offline; internal set => S.offline = value; }
    /// <summary>Why the launch runs offline; <see cref="SyncFailure.None"/> when it does not.</summary>
    public static SyncFailure offlineReason { get => S.offlineReason; internal set => S.offlineReason = value; }

    /// <summary>
    /// Stores the configuration and applies its keys in order. A value of an integer setting
    /// that is not a 32-bit decimal raises; the keys before it stay applied.
    /// </summary>
    public static void setConfig(JsonTree json)
    {
        ArgumentNullException.ThrowIfNull(json);
        config = json;
        ApplyText(json, "version", v => version = v);
        ApplyText(json, "serverUrl", v => server = v);
        ApplyText(json, "resUrl", v => res = v);
        ApplyText(json, "newAppUrl", v => newApp = v);
        ApplyInteger(json, "openDebug", v => openDebug = v);
        ApplyInteger(json, "audit", v => audit = v);
        ApplyInteger(json, "channel", v => channel = v);
    }

    /// <summary>Forwards a status line to the hook, or drops it when none is set.</summary>
    public static void showmsg(string ss) => ActionShowMsg?.Invoke(ss);

    private static void ApplyText(JsonTree json, string key, Action<string> store)
    {
        if (json.ContainsKey(key)) store(json[key].ToString());
    }

    private static void ApplyInteger(JsonTree json, string key, Action<int> store)
    {
        if (!json.ContainsKey(key)) return;
        string text = json[key].ToString();
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"configuration key \"{key}\" is not a 32-bit decimal integer: \"{text}\"");
        store(value);
    }

    /// <summary>Assigns the defaults again (tests that start a package anew).</summary>
    internal static void RestoreDefaults() => S.RestoreDefaults();
}
