using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>What a clear button's reset did.</summary>
public enum ClearOutcome
{
    /// <summary>The content and partial downloads were deleted; there was no save to keep.</summary>
    Deleted,
    /// <summary>The content and partial downloads were deleted; the save file (with its kept unreadable copies) was kept.</summary>
    DeletedKeepingSave,
    /// <summary>There was no content to delete.</summary>
    NothingThere,
    /// <summary>The data directory is the project's own package asset directory (a desktop editor) and was kept.</summary>
    KeptProjectDirectory,
    /// <summary>Deleting failed part of the way (a file in use, no permission); the log says why.</summary>
    Failed,
}

/// <summary>The clear buttons' reset of the data directory, which never deletes the player's save.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Deletes the game content of the data directory (every file and folder, partial downloads
    /// included) and keeps the save file "gamesave.txt" with its kept unreadable copies and its
    /// half-written replacement, byte for byte, and the key/value store "gamevalues.json" likewise. The accepted-release record lies beside the data
    /// directory and stays too; the last completed set is forgotten, since its files are gone.
    /// In a desktop editor the data directory is the project's own package asset directory; it is
    /// left alone there, because deleting it would destroy the project's source files. Every
    /// outcome is logged, so the button's text and the log both say what happened.
    /// </summary>
    public static ClearOutcome Clear()
    {
        string path = HotBagConfig.DataPath;
        if (SamePath(path, HotBagConfig.ProjPath))
        {
            Log.Warning($"clear: {path} is the project's package asset directory; not deleted");
            return ClearOutcome.KeptProjectDirectory;
        }
        new LastGoodRecord(path).Broken();
        if (!Directory.Exists(path))
        {
            Log.Info($"clear: there is no data directory {path}; nothing deleted");
            return ClearOutcome.NothingThere;
        }
        int deleted, kept;
        try { (deleted, kept) = DeleteContent(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"clear: the content of {path} could not be deleted completely: {e.Message}");
            return ClearOutcome.Failed;
        }
        string keeping = kept > 0 ? $"; kept the save ({kept} file{(kept == 1 ? "" : "s")})" : "";
        if (deleted == 0)
        {
            Log.Info($"clear: the data directory {path} holds no content; nothing deleted{keeping}");
            return ClearOutcome.NothingThere;
        }
        Log.Info($"clear: deleted the content of the data directory {path}{keeping}");
        return kept > 0 ? ClearOutcome.DeletedKeepingSave : ClearOutcome.Deleted;
    }

    /// <summary>
    /// Deletes everything in the data directory at <paramref name="path"/> but the save's files;
    /// returns how many entries went and how many save files stayed. A file error stops it where it is.
    /// </summary>
    public static (int Deleted, int Kept) DeleteContent(string path)
    {
        int deleted = 0, kept = 0;
        foreach (var entry in new DirectoryInfo(path).EnumerateFileSystemInfos())
        {
            if (entry is FileInfo && IsSaveFile(entry.Name))
            {
                kept++;
                continue;
            }
            if (entry is DirectoryInfo folder) folder.Delete(recursive: true);
            else entry.Delete();
            deleted++;
        }
        return (deleted, kept);
    }

    /// <summary>
    /// The save file, its kept unreadable copies ("gamesave.txt.unreadable-...") and its
    /// replacement being written ("gamesave.txt.tmp"); the same of the module's key/value store ("gamevalues.json").
    /// </summary>
    public static bool IsSaveFile(string name) => IsOrBeside(name, GameSaveData.savefilename) || IsOrBeside(name, GameValues.FileName);

    private static bool IsOrBeside(string name, string file) => name == file || name.StartsWith(file + ".", StringComparison.Ordinal);

    /// <summary>The outcome in the picker's simplified characters.</summary>
    public static string Simplified(ClearOutcome outcome) => outcome switch
    {
        ClearOutcome.Deleted => "缓存已清除",
        ClearOutcome.DeletedKeepingSave => "缓存已清除，存档已保留",
        ClearOutcome.NothingThere => "没有缓存，无需清除",
        ClearOutcome.KeptProjectDirectory => "编辑器中数据目录即项目目录，未清除",
        _ => "缓存清除失败",
    };

    /// <summary>The outcome in the welcome screen's traditional characters.</summary>
    public static string Traditional(ClearOutcome outcome) => outcome switch
    {
        ClearOutcome.Deleted => "緩存已清除",
        ClearOutcome.DeletedKeepingSave => "緩存已清除，存檔已保留",
        ClearOutcome.NothingThere => "沒有緩存，無需清除",
        ClearOutcome.KeptProjectDirectory => "編輯器中數據目錄即項目目錄，未清除",
        _ => "緩存清除失敗",
    };

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd('/', '\\'), Path.GetFullPath(b).TrimEnd('/', '\\'), StringComparison.Ordinal);
}
