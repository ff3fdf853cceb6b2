using HotBag;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The last good version plays: when the configuration cannot be fetched, or the update pass
/// fails, the module starts on the set that the last completed pass left in the data directory,
/// with the configuration last fetched (behind the build setting "offlinePlay"). A set that no
/// pass completed, one that a pass has begun to change, or a module file that does not match its
/// manifest never starts. The module learns of it through <see cref="GameCommon.offline"/>.
/// </summary>
public static class OfflinePlay
{
    /// <summary>
    /// Null when the data directory holds a complete set that may start; otherwise why not, for
    /// the log. <paramref name="needsConfiguration"/> asks for a remembered configuration as well.
    /// </summary>
    public static string? WhyNot(string dataPath, bool needsConfiguration)
    {
        var record = new LastGoodRecord(dataPath);
        if (record.WhyIncomplete() is { } incomplete) return incomplete;
        if (needsConfiguration && record.Configuration is null) return "no configuration has been fetched before";
        foreach (string name in ILManager.Instance?.dlllist ?? [ModuleContract.ModuleName])
        {
            string file = name + ModuleContract.ImageExtension;
            try
            {
                if (ReleaseModuleCheck.ReadVerified(dataPath, file, out string refusal) is null) return $"module {file}: {refusal}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"module {file} cannot be read: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>The configuration last fetched, parsed, or null when there is none that reads (logged).</summary>
    public static JsonTree? RememberedConfiguration(string dataPath)
    {
        var record = new LastGoodRecord(dataPath);
        if (record.Configuration is not { } text) return null;
        try { return JsonTree.Parse(text); }
        catch (FormatException e)
        {
            Log.Error($"launch: the configuration kept in {record.RecordPath} is not valid JSON: {e.Message}");
            return null;
        }
    }
}
