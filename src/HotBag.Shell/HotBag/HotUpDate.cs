using System.Collections;
using System.Text;
using HotBag.Engine;
using HotBag.Shell;

namespace HotBag;

/// <summary>
/// Mirrors the game content into the data directory before the script module loads: the
/// first-run copy from the package asset directory when the data directory has no manifest,
/// then (with the update flag) the update pass against the resource server's signed manifest.
/// Progress is in <see cref="info"/>; completion calls the callback with 200, failure sets 999.
/// Files move one at a time, in manifest order; the local manifest is written last.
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

    /// <summary>The manifest digest of each queued remote URL, checked against the downloaded body.</summary>
    private readonly Dictionary<string, string?> _queuedDigests = new();
    private HotUpDateFiles? _files;
    private WebRequest? _inFlight;
    private UpToDateCheck? _check;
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
        GameCommon.showmsg(string.Format("进入HotStart hotupdate:{0}", hotupdate));
        callback = action;
        this.hotupdate = hotupdate;
        dataPath = HotBagConfig.DataPath;
        resPath = HotBagConfig.ProjPath;
        _files = new HotUpDateFiles(dataPath);

        if (Directory.Exists(dataPath) && File.Exists(dataPath + ManifestName))
        {
            GameCommon.showmsg("已经拥有数据目录");
            if (!hotupdate)
            {
                GameCommon.showmsg("不热更新资源");
                HotComplete();
            }
            else
            {
                GameCommon.showmsg("热更新资源");
                StartRoutine(UpdateAssetsFiles());
            }
        }
        else
        {
            GameCommon.showmsg("数据目录不存在");
            StartRoutine(LoadAssetsFiles());
        }
    }

    /// <summary>Stops the sync at once: state, queue and written files stay as they are; no callback.</summary>
    public void HotStop()
    {
        StopAllRoutines();
        _check?.Cancel();
        _inFlight?.Abort();
        _inFlight = null;
    }

    /// <summary>
    /// Deletes the data directory taken by <see cref="HotStart"/> with everything in it. Where the
    /// data directory is the package asset directory (a desktop editor) it is left alone: those
    /// are the project's own files.
    /// </summary>
    public void deleteAssetsFiles()
    {
        if (dataPath is null || !Directory.Exists(dataPath)) return;
        if (SharesPackageFolder)
        {
            Log.Warning($"deleteAssetsFiles: {dataPath} is the package asset directory; not deleted");
            return;
        }
        Directory.Delete(dataPath, recursive: true);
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
            if (Directory.Exists(dataPath)) Directory.Delete(dataPath!, recursive: true);
            Directory.CreateDirectory(dataPath!);
            if (Platform.IsPhone)
            {
                var request = Track(WebRequest.Get(packageManifest).Send());
                yield return request;
                if (!request.IsSuccess)
                {
                    Log.Error("error:" + request.Error);
                    GameCommon.showmsg("目录错误：" + packageManifest);
                    OnUpdateFailed(packageManifest);
                    yield break;
                }
                fileText = request.Text;
                yield return null;
                yield return WaitEndOfFrame.Instance;
            }
            else
            {
                File.Copy(packageManifest, localManifest, overwrite: true);
                fileText = File.ReadAllText(packageManifest, Encoding.UTF8);
                yield return WaitEndOfFrame.Instance;
            }
        }
        StartRoutine(CopyAssetsFiles(fileText, localManifest));
    }

    /// <summary>First-run copy, step 2: copy every listed package file, then write the manifest.</summary>
    private IEnumerator CopyAssetsFiles(string fileText, string outfile)
    {
        GameCommon.showmsg("拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles");
        if (!string.IsNullOrEmpty(fileText))
        {
            info.state = 102;
            info.msg = "正在解压资源";
            bool copied = false;
            yield return PackageCopy.Copy(this, ResourceManifest.Parse(fileText), resPath!, () => copied = true);
            if (!copied) yield break;
            File.WriteAllText(outfile, fileText, Utf8);
        }
        downloadFiles = new();
        WaitLoadList = new();
        GameCommon.showmsg("资源拷贝完成");
        GameCommon.showmsg("文件数量：" + Directory.GetFiles(dataPath!).Length);
        if (hotupdate) StartRoutine(UpdateAssetsFiles());
        else HotComplete();
    }

    /// <summary>The update pass: fetch and verify the server manifest, then fetch every missing or different file.</summary>
    private IEnumerator UpdateAssetsFiles()
    {
        info.state = 103;
        info.msg = "正在校验资源";
        GameCommon.showmsg("开始热更新服务器的资源");
        string serverPath = HotBagConfig.ServerPath;
        string manifestUrl = serverPath + ManifestName;

        var manifestRequest = Track(WebRequest.Get(manifestUrl).Send());
        yield return manifestRequest;
        if (!manifestRequest.IsSuccess)
        {
            FailManifest(manifestUrl, manifestRequest.Error ?? "request failed");
            yield break;
        }
        byte[] manifestBytes = manifestRequest.Bytes;

        // Nothing in the data directory is touched until the manifest is known to be the publisher's.
        string signatureUrl = serverPath + ManifestSignature.FileName;
        var signatureRequest = Track(WebRequest.Get(signatureUrl).Send());
        yield return signatureRequest;
        if (SignatureProblem(manifestBytes, signatureRequest, signatureUrl) is { } problem)
        {
            FailManifest(manifestUrl, problem);
            yield break;
        }

        Directory.CreateDirectory(dataPath!);
        var manifest = ResourceManifest.Parse(Encoding.UTF8.GetString(manifestBytes));
        WaitLoadList = new();
        _queuedDigests.Clear();
        var check = _check = UpToDateCheck.Start(manifest.UpdateEntries.ToList(), _files!, serverPath, WaitLoadList, _queuedDigests, WarnSkipped);
        yield return check;
        check.ThrowIfFailed();
        info.maxcount = WaitLoadList.Count;
        info.indexcount = 0;

        foreach (var (remote, local) in WaitLoadList)
        {
            info.state = 104;
            info.msg = "正在更新";
            var request = Track(HotUpDateFiles.FetchChecked(remote, local, _queuedDigests[remote]));
            yield return request;
            if (!request.IsSuccess)
            {
                Log.Error("error:" + request.Error);
                OnUpdateFailed(remote);
                yield break;
            }
            if (!HotUpDateFiles.DigestMatches(request, _queuedDigests[remote]))
            {
                HotUpDateFiles.Discard(request);
                Log.Error("error:" + DigestProblem(request, _queuedDigests[remote]));
                OnUpdateFailed(remote);
                yield break;
            }
            downloadFiles.Add(local);
            HotUpDateFiles.Accept(request, local);
            info.indexcount++;
        }

        File.WriteAllBytes(dataPath + ManifestName, manifestBytes);
        info.state = 105;
        info.msg = "资源加载完成";
        downloadFiles = new();
        WaitLoadList = new();
        _queuedDigests.Clear();
        yield return new WaitSeconds(0.1);
        HotComplete();
    }

    private void HotComplete()
    {
        GameCommon.showmsg("热更新结束了");
        info.state = 200;
        callback?.Invoke(info.state);
    }

    internal void OnUpdateFailed(string error)
    {
        info.state = 999;
        info.err = error;
    }

    private void FailManifest(string manifestUrl, string error)
    {
        Log.Error("error:" + error);
        OnUpdateFailed(manifestUrl + "--" + error);
        GameCommon.showmsg("Error:" + manifestUrl);
    }

    /// <summary>Why the manifest may not be used, or null when its signature verifies with the package's key.</summary>
    private static string? SignatureProblem(byte[] manifest, WebRequest signature, string signatureUrl)
    {
        if (!signature.IsSuccess) return $"manifest signature {signatureUrl} not available: {signature.Error}";
        string? key = BuildSettings.Current.ManifestPublicKey;
        if (string.IsNullOrWhiteSpace(key)) return "no manifest verification key in the build settings";
        return ManifestSignature.Verify(manifest, signature.Bytes, key) ? null : $"manifest signature {signatureUrl} does not verify";
    }

    private static string DigestProblem(WebRequest request, string? expected) => expected is null
        ? $"{request.Url} has no digest in the manifest"
        : $"{request.Url} digest {Convert.ToHexStringLower(request.BodyDigest ?? [])} differs from the manifest's {expected}";

    internal string? LocalPathOf(ManifestEntry entry)
    {
        string? local = _files!.LocalPath(entry.Path);
        if (local is null) WarnSkipped(entry);
        return local;
    }

    private static void WarnSkipped(ManifestEntry entry) =>
        Log.Warning($"manifest entry skipped, its path leaves the data directory: {entry.Path}");

    internal WebRequest Track(WebRequest request) => _inFlight = request;

    /// <summary>True where the data directory is the package asset directory itself (desktop editors).</summary>
    private bool SharesPackageFolder =>
        resPath is not null && dataPath is not null
        && AssetLocation.TryGetFilePath(resPath, out var packageDir)
        && string.Equals(Path.GetFullPath(packageDir).TrimEnd('/', '\\'), Path.GetFullPath(dataPath).TrimEnd('/', '\\'),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
