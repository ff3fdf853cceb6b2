using HotBag.Engine;

namespace HotBag;

/// <summary>What a clear button's reset did.</summary>
public enum ClearOutcome
{
    /// <summary>The data directory and everything in it were deleted.</summary>
    Deleted,
    /// <summary>There was no data directory to delete.</summary>
    NothingThere,
    /// <summary>The data directory is the project's own package asset directory (a desktop editor) and was kept.</summary>
    KeptProjectDirectory,
    /// <summary>Deleting failed part of the way (a file in use, no permission); the log says why.</summary>
    Failed,
}

/// <summary>The clear buttons' reset of the data directory.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Deletes the data directory with everything in it, the save file included. In a desktop
    /// editor the data directory is the project's own package asset directory; it is left alone
    /// there, because deleting it would destroy the project's source files. Every outcome is
    /// logged, so the button's text and the log both say what happened.
    /// </summary>
    public static ClearOutcome Clear()
    {
        string path = HotBagConfig.DataPath;
        if (SamePath(path, HotBagConfig.ProjPath))
        {
            Log.Warning($"clear: {path} is the project's package asset directory; not deleted");
            return ClearOutcome.KeptProjectDirectory;
        }
        if (!Directory.Exists(path))
        {
            Log.Info($"clear: there is no data directory {path}; nothing deleted");
            return ClearOutcome.NothingThere;
        }
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"clear: {path} could not be deleted completely: {e.Message}");
            return ClearOutcome.Failed;
        }
        Log.Info($"clear: deleted the data directory {path}");
        return ClearOutcome.Deleted;
    }

    /// <summary>The outcome in the picker's simplified characters.</summary>
    public static string Simplified(ClearOutcome outcome) => outcome switch
    {
        ClearOutcome.Deleted => "缓存已清除",
        ClearOutcome.NothingThere => "没有缓存，无需清除",
        ClearOutcome.KeptProjectDirectory => "编辑器中数据目录即项目目录，未清除",
        _ => "缓存清除失败",
    };

    /// <summary>The outcome in the welcome screen's traditional characters.</summary>
    public static string Traditional(ClearOutcome outcome) => outcome switch
    {
        ClearOutcome.Deleted => "緩存已清除",
        ClearOutcome.NothingThere => "沒有緩存，無需清除",
        ClearOutcome.KeptProjectDirectory => "編輯器中數據目錄即項目目錄，未清除",
        _ => "緩存清除失敗",
    };

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/', '\\'), Path.GetFullPath(b).TrimEnd('/', '\\'), StringComparison.Ordinal);
}
