using System.Collections;
using System.Text;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Mirrors the game content into the data directory before the script module loads: the
/// first-run copy from the package asset directory when the data directory has no manifest,
/// then (with the update flag) the update pass against the resource server's signed manifest
/// (<see cref="UpdatePass"/>, run as routines of this component). Progress is in
/// <see cref="info"/>; completion calls the callback with 200, failure sets 999. Downloads run
/// one at a time unless the build settings allow more in flight; the local manifest is written last.
/// This is what modules meet: its public fields, methods and status codes stay as they are.
/// </summary>
public sealed class HotUpDate : Component
{
    private const string ManifestName = HotBagConfig.ConfigName;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public HotUpDateInfo info = new();
    /// <summary>The current pass's queue: source location (package location or remote URL) to local file path.</summary>
    public OrderedDictionary<string, string> WaitLoadList = new();
    /// <summary>Local paths written so far in the current pass.</summary>
    public List<string> downloadFiles = new();
    public Action<int>? callback;
    public string? dataPath;
    public string? resPath;
    public bool hotupdate = true;

    /// <summary>
    /// Main-thread time of one slice of the pass's sliced steps (the check's findings applied,
    /// the stale files deleted); null keeps each step's own. Zero makes every file its own slice:
    /// tests show with it that slicing changes no effect, message or download order.
    /// </summary>
    internal TimeSpan? SliceBudget { get; set; }

    private HotUpDateFiles? _files;
    private LastGoodRecord? _lastGood;
    private UpdatePass? _pass;
    private WebRequest? _inFlight;
    private bool _started;

    /// <summary>
    /// Starts the sync and returns at once; the outcome arrives through <paramref name="action"/>
    /// (200, never on failure) and <see cref="info"/>. With a complete data directory and no
    /// update the callback runs before this returns.
    /// </summary>
    public void HotStart(Action<int>? action, bool hotupdate)
    {
        // Two passes of one component would write the same files at once.
        if (_started)
        {
            Log.Warning("HotStart ignored: this component has already started a sync");
            return;
        }
        _started = true;
        if (hotupdate)
        {
            // Both are needed first by the update pass; they get ready while the pass starts. The
            // connection first: the manifest's request needs it at once, its check the key only later.
            WebRequest.ConnectAhead(HotBagConfig.Run.ServerPath);
            ManifestSignature.Prepare(BuildSettings.Current.ManifestPublicKey);
        }
        GameCommon.showmsg(string.Format("进入HotStart hotupdate:{0}", hotupdate));
        callback = action;
        this.hotupdate = hotupdate;
        dataPath = HotBagConfig.DataPath;
        resPath = HotBagConfig.ProjPath;
        _files = new HotUpDateFiles(dataPath);
        _lastGood = new LastGoodRecord(dataPath);
        _pass = new UpdatePass(this, dataPath, _files, _lastGood, new PartialFiles(dataPath));

        if (Directory.Exists(dataPath) && File.Exists(dataPath + ManifestName))
        {
            GameCommon.showmsg("已经拥有数据目录");
            if (!hotupdate)
            {
                GameCommon.showmsg("不热更新资源");
                Complete();
            }
            else
            {
                GameCommon.showmsg("热更新资源");
                _pass.Start();
            }
        }
        else
        {
            GameCommon.showmsg("数据目录不存在");
            StartRoutine(FailingLocally(LoadAssetsFiles()));
        }
    }

    /// <summary>
    /// How much of the update pass's downloads is in hand, 0 to 1: by bytes when every queued
    /// manifest line gives its size, else by finished files; 0 before the downloads start.
    /// </summary>
    public float DownloadedFraction
    {
        get
        {
            if (_pass?.Downloads is not { } queue) return 0;
            if (queue.BytesToFetch > 0) return (float)Math.Min(1.0, (double)queue.BytesDone / queue.BytesToFetch);
            return info.maxcount > 0 ? (float)info.indexcount / info.maxcount : 1;
        }
    }

    /// <summary>
    /// The bytes the update pass's downloads move, as the bar counts them: the listed sizes, a file
    /// that comes as a patch by its patch's size (by its whole size once the patch fails); -1 when a
    /// queued line gives no size, 0 before the downloads start.
    /// </summary>
    public long BytesToDownload => _pass?.Downloads?.BytesToFetch ?? 0;

    /// <summary>Stops the sync at once: state, queue and written files stay as they are; no callback.</summary>
    public void HotStop()
    {
        StopAllRoutines();
        var aborted = new List<IMainThreadWait>(_pass?.Stop() ?? []);
        if (_inFlight is { } request)
        {
            request.Abort();
            aborted.Add(request);
        }
        _inFlight = null;
        if (dataPath is not null) StoppedTransfers.Add(dataPath, aborted);
    }

    /// <summary>
    /// Deletes the content of the data directory taken by <see cref="HotStart"/>; the player's save
    /// stays (<see cref="DataDirectory.DeleteContent"/>). Where the data directory is the package
    /// asset directory (a desktop editor) it is left alone: those are the project's own files.
    /// </summary>
    public void deleteAssetsFiles()
    {
        if (dataPath is null || !Directory.Exists(dataPath)) return;
        if (SharesPackageFolder)
        {
            Log.Warning($"deleteAssetsFiles: {dataPath} is the package asset directory; not deleted");
            return;
        }
        _lastGood!.Broken();
        DataDirectory.DeleteContent(dataPath);
    }

    protected override void OnDestroy() => HotStop();

    /// <summary>First-run copy, step 1: recreate the data directory and read the package manifest.</summary>
    private IEnumerator LoadAssetsFiles()
    {
        info.state = 101;
        info.msg = "初始化资源";
        GameCommon.showmsg("初始化资源，准备拷贝到读写目录");
        string packageManifest = resPath + ManifestName;
        string localManifest = dataPath + ManifestName;
        string fileText;

        if (SharesPackageFolder)
        {
            // A desktop editor: the data directory is the package asset directory, so every
            // package file is already in place. Nothing is deleted or copied; only the update
            // pass (when enabled) fetches what the server has.
            fileText = "";
            yield return WaitEndOfFrame.Instance;
        }
        else
        {
            yield return StoppedTransfersBack();
            // The package manifest is read first: nothing is deleted or written before its files are known to fit.
            if (Platform.IsPhone)
            {
                var read = WebRequest.Get(packageManifest);
                read.MaxBodyBytes = ManifestFetch.ManifestMaxBytes;
                var request = Track(read.Send());
                yield return request;
                if (!request.IsSuccess)
                {
                    Log.Error("error:" + request.Error);
                    GameCommon.showmsg("目录错误：" + packageManifest);
                    OnUpdateFailed(packageManifest, SyncFailures.Of(request));
                    yield break;
                }
                fileText = request.Text;
            }
            else fileText = File.ReadAllText(packageManifest, Encoding.UTF8);
            // The content it replaces is deleted first, so its room counts as free. Sizing both reads
            // every file's length: a worker does it while the screen keeps drawing.
            string data = dataPath!, text = fileText, package = resPath!;
            var sizing = new WorkerJob<string?>(() => FreeSpace.Shortfall(data, PackageBytes(package, ResourceManifest.Parse(text)) - FreeSpace.ContentBytes(data)));
            yield return sizing;
            if (sizing.Result is { } shortfall)
            {
                FailForSpace(shortfall);
                yield break;
            }
            // The content goes; the player's save stays.
            _lastGood!.Broken();
            if (Directory.Exists(dataPath)) DataDirectory.DeleteContent(dataPath!);
            Directory.CreateDirectory(dataPath!);
            if (Platform.IsPhone)
            {
                yield return null;
                yield return WaitEndOfFrame.Instance;
            }
            else
            {
                File.Copy(packageManifest, localManifest, overwrite: true);
                yield return WaitEndOfFrame.Instance;
            }
        }
        StartRoutine(FailingLocally(CopyAssetsFiles(fileText, localManifest)));
    }

    /// <summary>
    /// The bytes the first-run copy writes: each entry's listed size, else (a package folder on
    /// disk) its file's length; entries of neither count nothing.
    /// </summary>
    private static long PackageBytes(string packagePath, ResourceManifest manifest)
    {
        bool onDisk = AssetLocation.TryGetFilePath(packagePath, out var packageDir);
        long bytes = 0;
        foreach (var entry in manifest.CopyEntries)
        {
            if (entry.Size is { } size) bytes += size;
            else if (onDisk && new FileInfo(Path.Combine(packageDir, entry.Path.Trim())) is { Exists: true } file) bytes += file.Length;
        }
        return bytes;
    }

    /// <summary>A first-run step whose local file errors (an unwritable or full data directory) fail the sync (999) naming the data directory.</summary>
    internal IEnumerator FailingLocally(IEnumerator step) => LocalErrors.FailWith(step, e => FailLocally(new LocalFileError(dataPath!, e)));

    /// <summary>First-run copy, step 2: copy every listed package file, then write the manifest.</summary>
    private IEnumerator CopyAssetsFiles(string fileText, string outfile)
    {
        GameCommon.showmsg("拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles");
        if (!string.IsNullOrEmpty(fileText))
        {
            info.state = 102;
            info.msg = "正在解压资源";
            bool copied = false;
            var listed = ResourceManifest.Parse(fileText);
            SkippedEntries.Warn(listed.SkippedEntries);
            yield return PackageCopy.Copy(this, listed, resPath!, () => copied = true);
            if (!copied) yield break;
            File.WriteAllText(outfile, fileText, Utf8);
        }
        downloadFiles = new();
        WaitLoadList = new();
        GameCommon.showmsg("资源拷贝完成");
        GameCommon.showmsg("文件数量：" + Directory.GetFiles(dataPath!).Length);
        if (hotupdate) _pass!.Start();
        else Complete();
    }

    internal void Complete()
    {
        GameCommon.showmsg("热更新结束了");
        info.state = 200;
        callback?.Invoke(info.state);
    }

    internal void OnUpdateFailed(string error, SyncFailure kind)
    {
        info.state = 999;
        info.err = error;
        info.failure = kind;
    }

    /// <summary>What a pass is about to write does not fit on the data directory's volume: it fails before writing, with the figures.</summary>
    internal void FailForSpace(string shortfall)
    {
        string error = dataPath + "--" + shortfall;
        Log.Error("error:" + error);
        OnUpdateFailed(error, SyncFailure.NotEnoughSpace);
    }

    /// <summary>A file of the data directory could not be read or written: the pass cannot go on, so it fails like a request.</summary>
    internal void FailLocally(LocalFileError error)
    {
        Log.Error("error:" + error);
        OnUpdateFailed(error.ToString(), SyncFailures.OfLocal(error.Error));
    }

    /// <summary>Waits until the requests of a stopped sync in this data directory are back: until then their workers may still write there.</summary>
    internal IEnumerator StoppedTransfersBack()
    {
        foreach (var request in StoppedTransfers.Unfinished(dataPath!)) yield return request;
    }

    internal string? LocalPathOf(ManifestEntry entry)
    {
        string? local = _files!.LocalPath(entry.Path);
        if (local is null) SkippedEntries.Warn(entry);
        return local;
    }

    internal WebRequest Track(WebRequest request) => _inFlight = request;

    /// <summary>True where the data directory is the package asset directory itself (desktop editors).</summary>
    private bool SharesPackageFolder =>
        resPath is not null && dataPath is not null
        && AssetLocation.TryGetFilePath(resPath, out var packageDir)
        && string.Equals(Path.GetFullPath(packageDir).TrimEnd('/', '\\'), Path.GetFullPath(dataPath).TrimEnd('/', '\\'),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
