using System.Globalization;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The launch settings every part of the shell reads: package type, game and resource servers,
/// debugging and audit switches, channel, the last remote configuration, and the status hook.
/// The public fields are what modules read and set; they hold the process's own host state's
/// values. The shell reads and writes them through <see cref="Run"/>, which in a host state a test
/// entered gives that state's own record instead.
/// </summary>
public static partial class GameCommon
{
    static GameCommon() => Publish(new Values());

    /// <summary>1 development package, 2 release package; a build setting.</summary>
    public static int bagtype;
    public static string bundleVersionCode;
    public static int testTxtShow;
    public static string version;
    public static string server;
    public static string res;
    /// <summary>Further resource roots after <see cref="res"/>, in preference order: the configuration's "resUrls".</summary>
    public static IReadOnlyList<string> resUrls = [];
    /// <summary>Further resource roots that the boot file names ("resUrls"), tried after the configuration's.</summary>
    public static IReadOnlyList<string> bootResUrls = [];
    public static string newApp;
    /// <summary>Greater than 0: the script host starts its debugging service.</summary>
    public static int openDebug;
    /// <summary>Not 0: the sync runs with the resource update switched off.</summary>
    public static int audit;
    public static int channel;
    /// <summary>The remote configuration as last received.</summary>
    public static JsonTree? config;
    public static string? RegistrationID;
    public static Action<string>? ActionShowMsg;

    /// <summary>
    /// True when this launch could not reach the server or could not update, and the module runs
    /// on the last version that was complete on the device, which may not be the server's newest.
    /// The next start tries the server again.
    /// </summary>
    public static bool offline { get => Run.offline; internal set => Run.offline = value; }
    /// <summary>Why the launch runs offline; <see cref="SyncFailure.None"/> when it does not.</summary>
    public static SyncFailure offlineReason { get => Run.offlineReason; internal set => Run.offlineReason = value; }

    /// <summary>
    /// Stores the configuration and applies its keys in order. A value of an integer setting
    /// that is not a 32-bit decimal raises; the keys before it stay applied.
    /// </summary>
    public static void setConfig(JsonTree json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Run.config = json;
        ApplyText(json, "version", v => Run.version = v);
        ApplyText(json, "serverUrl", v => Run.server = v);
        ApplyText(json, "resUrl", v => Run.res = v);
        if (json.ContainsKey("resUrls")) Run.resUrls = RootsOf(json["resUrls"]);
        ApplyText(json, "newAppUrl", v => Run.newApp = v);
        ApplyInteger(json, "openDebug", v => Run.openDebug = v);
        ApplyInteger(json, "audit", v => Run.audit = v);
        ApplyInteger(json, "channel", v => Run.channel = v);
    }

    /// <summary>Resource roots listed as a JSON array of texts (or one text); other values name none.</summary>
    internal static IReadOnlyList<string> RootsOf(JsonTree value)
    {
        if (value.IsString) return string.IsNullOrWhiteSpace(value.ToString()) ? [] : [value.ToString()];
        if (!value.IsArray) return [];
        var roots = new List<string>();
        for (int i = 0; i < value.Count; i++)
            if (value[i].IsString && !string.IsNullOrWhiteSpace(value[i].ToString())) roots.Add(value[i].ToString());
        return roots;
    }

    /// <summary>The content bases of every resource root in preference order: <see cref="res"/>, the configuration's further roots, the boot file's.</summary>
    public static IReadOnlyList<string> ContentBases() =>
        new[] { Run.res }.Concat(Run.resUrls).Concat(Run.bootResUrls).Select(r => r + "assets/").Distinct(StringComparer.Ordinal).ToList();

    /// <summary>Forwards a status line to the hook, or drops it when none is set.</summary>
    public static void showmsg(string ss) => Run.ActionShowMsg?.Invoke(ss);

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

    /// <summary>Assigns the defaults to the current host state's settings (tests that start a package anew).</summary>
    internal static void RestoreDefaults()
    {
        if (HostState.Current.IsProcess) Publish(new Values());
        else HostState.Current.Renew<Values>();
    }
}
