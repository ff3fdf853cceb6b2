namespace HotBag.Shell;

/// <summary>
/// The save store of the script module: the player's progress in the save file of the data
/// directory, and table sets in files the module names. Every call blocks until the file is
/// written or read. A damaged file raises <see cref="System.Runtime.Serialization.SerializationException"/>
/// from a read, which leaves it as it is; the next save over it keeps it beside first (<see cref="SaveFile"/>).
/// </summary>
public static class GameSaveData
{
    /// <summary>The save file's name in the data directory.</summary>
    internal const string savefilename = "gamesave.txt";

    /// <summary>Replaces the save file with <paramref name="data"/>; a save file that does not read is kept beside.</summary>
    public static void save(SaveData data) => SaveFile.Write(data, SaveFilePath);

    /// <summary>The saved progress, or null when there is none or the file holds another record.</summary>
    /// <exception cref="System.Runtime.Serialization.SerializationException">The save file is damaged.</exception>
    public static SaveData? read() => SaveFile.Read(SaveFilePath) as SaveData;

    /// <summary>Deletes the save file, if there is one.</summary>
    public static void clear()
    {
        string path = SaveFilePath;
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="data"/>, a table set (or another save record).</summary>
    public static void saveTable(object data, string path) => SaveFile.Write(data, path);

    /// <summary>The record stored at <paramref name="path"/>, or null when the file is missing or empty.</summary>
    /// <exception cref="System.Runtime.Serialization.SerializationException">The file is damaged.</exception>
    public static object? readTable(string path) => SaveFile.Read(path);

    private static string SaveFilePath => HotBagConfig.DataPath + savefilename;
}
