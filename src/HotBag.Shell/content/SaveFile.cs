using System.Buffers;
using System.Runtime.Serialization;
using HotBag.Shell.Nrbf;

namespace HotBag.Shell;

/// <summary>
/// Stores one save record in one file. A save never leaves a half-written file: the new stream
/// goes to a temporary file beside the target, reaches the disk, and then replaces the target in
/// one rename, so after a crash the file holds either the old save or the new one. A save never
/// replaces a file that does not read, or whose last read failed, either: that file is kept
/// beside it first (<see cref="UnreadableSaves"/>).
/// </summary>
public static class SaveFile
{
    /// <exception cref="SerializationException">The object is not a save record; the file is not touched.</exception>
    /// <exception cref="IOException">The directory is missing, not writable, or the disk is full.</exception>
    public static void Write(object record, string path)
    {
        // Encoding first: an object that cannot be saved never touches the disk.
        using NrbfRecordWriter encoded = SaveStream.Encode(record);
        if (File.Exists(path) && WhyKeep(path) is string reason)
        {
            UnreadableSaves.Keep(path, reason);
        }
        ReplaceContents(path, encoded.Written);
        ReadableFiles.Remember(path);
    }

    /// <summary>
    /// Makes <paramref name="contents"/> the whole file: written beside it, flushed to the disk,
    /// then renamed over it. A failure removes the temporary file and leaves the old file.
    /// <paramref name="beforeRename"/> runs once the new contents are on the disk, just before the
    /// rename (to keep the old file beside): a failure there too leaves the old file in place.
    /// </summary>
    public static void ReplaceContents(string path, ReadOnlySpan<byte> contents, Action? beforeRename = null)
    {
        string temporary = path + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(contents);
                file.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // Exists first: where the directory is missing, deleting would raise over the real error.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
            throw;
        }
    }

    /// <summary>
    /// The record stored at <paramref name="path"/>, or null when the file is empty; a missing
    /// file is created empty. The file is closed before any error is raised and never changed.
    /// </summary>
    /// <exception cref="SerializationException">The file holds no readable save record.</exception>
    /// <exception cref="IOException">The file cannot be opened or read.</exception>
    public static object? Read(string path)
    {
        try
        {
            // Opened for reading and writing, as a save is, so that a missing file is created.
            object? record = Decode(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            ReadableFiles.Remember(path);
            return record;
        }
        catch (SerializationException e)
        {
            ReadableFiles.RememberFailedRead(path, e.Message);
            throw;
        }
    }

    /// <summary>
    /// Why the file must be kept before a save replaces it: its last read failed, even when it
    /// would read now (the module was told it is damaged and started afresh), or it has changed
    /// since this process last saw it read and does not read now. Null when it may be replaced.
    /// </summary>
    private static string? WhyKeep(string path) =>
        ReadableFiles.LastReadFailure(path) is string failure ? "its last read failed: " + failure
        : ReadableFiles.Unchanged(path) ? null
        : WhyUnreadable(path) is string unreadable ? "it does not read: " + unreadable
        : null;

    /// <summary>Why a read of the file would fail; null when it is missing, empty or reads.</summary>
    private static string? WhyUnreadable(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            Decode(path, FileMode.Open, FileAccess.Read);
            return null;
        }
        catch (Exception e) when (e is SerializationException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static object? Decode(string path, FileMode mode, FileAccess access)
    {
        byte[] contents;
        int length;
        using (var file = new FileStream(path, mode, access, FileShare.Read, bufferSize: 1))
        {
            if (file.Length > Array.MaxLength)
            {
                throw new SerializationException($"Not a readable save: {file.Length} bytes, more than any save holds");
            }
            length = (int)file.Length;
            if (length == 0)
            {
                return null;
            }
            contents = ArrayPool<byte>.Shared.Rent(length);
            file.ReadExactly(contents, 0, length);
        }
        try
        {
            return SaveStream.Read(new MemoryStream(contents, 0, length, writable: false));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(contents);
        }
    }
}
