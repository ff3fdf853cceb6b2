using System.Collections;
using System.Diagnostics;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The first-run copy's loop: every listed package file is copied into the data directory, one
/// at a time in manifest order, through a temporary file moved into place once whole. Queueing
/// the entries (and creating their folders) runs in slices of a short time budget, and each copy
/// resumes as soon as its read is done, between frames, so the screen keeps drawing.
/// </summary>
internal static class PackageCopy
{
    private static readonly TimeSpan SliceBudget = TimeSpan.FromMilliseconds(2);

    /// <summary>
    /// Copies the files of <paramref name="manifest"/> from <paramref name="packagePath"/> for
    /// <paramref name="sync"/>: its queue and its list of written files; a failed read sets 999.
    /// Ends with <paramref name="completed"/> true once every file is in place.
    /// </summary>
    public static IEnumerator Copy(HotUpDate sync, ResourceManifest manifest, string packagePath, Action completed)
    {
        sync.WaitLoadList = new();
        var madeFolders = new HashSet<string>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        foreach (var entry in manifest.CopyEntries)
        {
            if (sync.LocalPathOf(entry) is not { } local) continue;
            string folder = Path.GetDirectoryName(local)!;
            if (madeFolders.Add(folder)) Directory.CreateDirectory(folder);
            sync.WaitLoadList[(packagePath + entry.Path).Trim()] = local;
            if (watch.Elapsed < SliceBudget) continue;
            yield return new ResumeSoon();
            watch.Restart();
        }
        foreach (var (source, local) in sync.WaitLoadList)
        {
            var request = sync.Track(HotUpDateFiles.Fetch(source, local));
            yield return request;
            if (!request.IsSuccess)
            {
                Log.Error("error:" + request.Error);
                sync.OnUpdateFailed(source, SyncFailures.Of(request));
                yield break;
            }
            sync.downloadFiles.Add(local);
            HotUpDateFiles.Accept(request, local);
        }
        completed();
    }
}
