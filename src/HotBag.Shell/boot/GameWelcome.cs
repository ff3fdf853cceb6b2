using System.Collections;
using System.Globalization;
using System.Numerics;
using HotBag;
using HotBag.Engine;
using pelnosdk;

namespace HotBag.Shell;

/// <summary>
/// The phone launch on the welcome view: binds the view, creates the script host and the SDK
/// holders, then either fetches the boot file and the remote configuration, syncs and hands over
/// to the script host (release packages) or replaces itself with the server picker
/// (development packages). Shows status text, progress and dots, and after 10 seconds a clear
/// button that deletes the content (never the save) and starts the launch again. With the build
/// settings for them, a failure starts the last complete set instead (<see cref="OfflinePlay"/>),
/// or adds a line saying what failed and a retry button.
/// </summary>
public class GameWelcome : Component
{
    private const string PickerTemplate = "view/View_LoginServer";
    /// <summary>Most bytes taken of the boot file, which names a few addresses.</summary>
    internal const int BootFileMaxBytes = 64 << 10;
    /// <summary>Most bytes taken of the remote configuration: far past any real one, so an endless answer costs no more.</summary>
    internal const int ConfigurationMaxBytes = 4 << 20;

    public Image? Imagebar { get; set; }
    public Text? Textmsg { get; set; }
    public Text? Textdian { get; set; }
    public Button? Buttonclear { get; set; }
    /// <summary>The line saying what failed ("failureRetry" setting); a view without it shows none.</summary>
    public Text? Textfailure { get; set; }
    /// <summary>Starts the launch again without deleting anything ("failureRetry" setting).</summary>
    public Button? Buttonretry { get; set; }

    public float time = 2;
    public string configurl = "";
    public HotUpDate? hot;
    /// <summary>0 sync not complete, 1 complete and waiting for the minimum time, 2 handed over.</summary>
    public int loadstate;
    public int frame;
    public int diancount;
    public ILManager? il;
    public SDKmanager? sdk;
    public PelnoSDKmanager? pelnosdk;
    public float showbtntime = 10;
    /// <summary>How long the clear button's outcome stays on the status line before the launch starts over.</summary>
    private const float ClearNoticeSeconds = 1.5f;
    /// <summary>The sync whose failure has been acted on; a later one is watched afresh.</summary>
    private HotUpDate? _failedSync;

    protected override void Start()
    {
        GameCommon.UIFormat(this, SceneObject);
        setCanvasSize();
        SetStatus("");
        Buttonclear?.onClick.AddListener(clearclick);
        Buttonretry?.onClick.AddListener(retryclick);
        ShowFailure(SyncFailure.None);
        var camera = SceneObject.Find("Camera")!;
        il = camera.AddComponent<ILManager>();
        var sdkObject = SceneObject.Find("BrovantSdk")!;
        sdk = sdkObject.AddComponent<SDKmanager>();
        pelnosdk = sdkObject.AddComponent<PelnoSDKmanager>();
        camera.KeepAcrossSceneChanges();
        sdkObject.KeepAcrossSceneChanges();
        setSDK();
        switch (GameCommon.Run.bagtype)
        {
            case 1: editorType(); break;
            case 2: phoneType(); break;
        }
    }

    protected override void FrameTick()
    {
        time -= Time.Delta;
        if (time < 0 && loadstate == 1 && _moduleFiles is not { KeepWaiting: true }) allComplete();
        showbtntime -= Time.Delta;
        Buttonclear?.SceneObject.SetActive(showbtntime < 0);
        rundian();
        loadhotresmsg();
        if (hot is { info.state: 999 } failed && !ReferenceEquals(failed, _failedSync))
        {
            _failedSync = failed;
            SyncFailed(failed.info);
        }
    }

    private void setCanvasSize()
    {
        // Screens under 600 by 300 pixels would give factor 0; they are drawn at one unit per pixel.
        float factor = Math.Max(1, Math.Min(Screen.Width / 600, Screen.Height / 300));
        var ui = SceneObject.Find("UI");
        var canvas = ui?.GetComponent<Canvas>();
        if (canvas != null) canvas.scaleFactor = factor;
        Node.LocalPosition = Vector2.Zero;
        Node.LocalScale = Vector2.One;
        if (SceneObject.Node is UiNode rect) rect.Size = new Vector2(Screen.Width / factor, Screen.Height / factor);
    }

    private void setSDK()
    {
        GameCommon.showmsg("設置SDK：" + GameCommon.Run.channel.ToString(CultureInfo.InvariantCulture));
        SDKmanager.Live ??= sdk;
        PelnoSDKmanager.Live ??= pelnosdk;
        SDKmanager.Live!.SDK = new PelnoSDKLogin();
        SDKmanager.Live.SDKAD = new PelnoSDKAD();
    }

    private void editorType()
    {
        var template = BuiltinResources.Load<SceneObject>(PickerTemplate)
            ?? throw new InvalidOperationException($"built-in template \"{PickerTemplate}\" is missing");
        var picker = SceneObject.Instantiate(template, Node.Parent);
        picker.Node.LocalPosition = Vector2.Zero;
        picker.Node.LocalScale = Vector2.One;
        Destroy(SceneObject);
    }

    private void phoneType()
    {
        // The update pass verifies the server's manifest: its cryptography loads while the configuration is fetched.
        ManifestSignature.Prepare(BuildSettings.Current.ManifestPublicKey);
        showbtntime = 10;
        StartRoutine(LoadGameConfig());
    }

    private static WebRequest Fetch(string url, long maxBodyBytes)
    {
        var request = WebRequest.Get(url).HeldTo(BuildSettings.Current.WebLimits, smallAnswer: true);
        request.MaxBodyBytes = maxBodyBytes;
        return request.Send();
    }

    // Each failure keeps its screen text and logs one error line with the reason, so a person
    // reading the log learns what to fix; response bodies are never logged.
    private IEnumerator LoadGameConfig()
    {
        SetStatus("初始化配置信息");
        GameCommon.showmsg("開始調用 LoadGameConfig");
        string bootUrl = Platform.PackageAssetPath + "/info.json";
        var boot = Fetch(bootUrl, BootFileMaxBytes);
        yield return boot;
        if (!boot.IsSuccess)
        {
            SetStatus("無法鏈接服務器，請檢查網絡");
            Log.Error($"launch: the boot file cannot be read: {boot.Error}; the launch waits on this screen. "
                + "A package made by the content tool's package command carries one (--boot-url URL, or the configuration's \"resUrl\")");
            ShowFailure(SyncFailure.LocalFiles);
            yield break;
        }
        if (ParsedOrLogged(boot.Text, $"the boot file {bootUrl}") is not { } bootFile)
        {
            ShowFailure(SyncFailure.LocalFiles);
            yield break;
        }
        string key = Platform.Current == RuntimePlatform.IPhone ? "IOSUrl" : "AndroidUrl";
        if (bootFile.ContainsKey(key)) configurl = bootFile[key].ToString();
        if (bootFile.IsObject && bootFile.ContainsKey("resUrls")) GameCommon.Run.bootResUrls = GameCommon.RootsOf(bootFile["resUrls"]);
        GameCommon.showmsg("配置地址：" + configurl);
        SetStatus("開始獲取配置信息");
        if (string.IsNullOrEmpty(configurl))
        {
            SetStatus("配置信息出錯");
            Log.Error($"launch: the boot file {bootUrl} names no configuration for this platform: "
                + (bootFile.IsObject ? $"its key \"{key}\" is missing or empty" : $"it holds a JSON {bootFile.Kind}, not an object with the key \"{key}\""));
            ShowFailure(SyncFailure.LocalFiles);
            yield break;
        }
        var config = Fetch(configurl, ConfigurationMaxBytes);
        yield return config;
        if (!config.IsSuccess)
        {
            SetStatus("無法獲取配置信息,請檢查網絡");
            Log.Error($"launch: the configuration cannot be fetched: {config.Error}");
            ConfigurationFailed(SyncFailures.Of(config));
            yield break;
        }
        var signature = new ConfigurationSignature();
        yield return signature.Check(configurl, config.Bytes);
        if (signature.Failure is { } refused)
        {
            SetStatus("無法獲取配置信息,請檢查網絡");
            Log.Error($"launch: the configuration {configurl} is refused: {refused}");
            ConfigurationFailed(signature.Why);
            yield break;
        }
        if (ParsedOrLogged(config.Text, $"the configuration {configurl}") is not { } tree)
        {
            ConfigurationFailed(SyncFailure.DamagedOnServer);
            yield break;
        }
        try { GameCommon.setConfig(tree); }
        catch (FormatException e)
        {
            Log.Error($"launch: the configuration {configurl} is not applied past its bad value: {e.Message}");
            ConfigurationFailed(SyncFailure.DamagedOnServer);
            yield break;
        }
        // The record is flushed to the disk, which can take a tenth of a second and more: a worker
        // waits for that while the screen keeps drawing, and its lines are written here, in order.
        string dataPath = HotBagConfig.DataPath, applied = config.Text;
        var remembering = new WorkerJob<HeldLogLines>(() =>
        {
            using var lines = Log.Hold();
            new LastGoodRecord(dataPath).RememberConfiguration(applied);
            return lines;
        });
        yield return remembering;
        remembering.Result.WriteOut();
        GameCommon.showmsg("保存配置完成");
        SetStatus("配置信息獲取完成");
        openHot();
    }

    /// <summary>The parsed text, or null after an error line naming what was read and why it is not JSON.</summary>
    private static JsonTree? ParsedOrLogged(string text, string what)
    {
        try { return JsonTree.Parse(text); }
        catch (FormatException e)
        {
            Log.Error($"launch: {what} is not valid JSON: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    private void openHot()
    {
        GameCommon.showmsg("啟動熱更項目");
        SetStatus("檢測更新數據");
        HotBagConfig.Run.ServerPath = GameCommon.Run.res + "assets/";
        HotBagConfig.Run.FallbackServerPaths = GameCommon.ContentBases().Skip(1).ToList();
        ReplaceSync();
        hot = SceneObject.AddComponent<HotUpDate>();
        hot.HotStart(hotComplete, GameCommon.Run.audit == 0);
    }

    /// <summary>A retry or a clear starts a new sync: the one before is stopped and goes, so the object carries one at a time.</summary>
    private void ReplaceSync()
    {
        if (hot == null) return;
        hot.HotStop();
        Destroy(hot);
        hot = null;
    }

    private void hotComplete(int stae)
    {
        // The module's files are read, checked and loaded on a worker while the screen shows its
        // minimum time; the hand-over waits for that too, so its frame does none of it.
        _moduleFiles = ILManager.Instance!.PrepareReleaseLoad();
        loadstate = 1;
    }

    /// <summary>The module's files being prepared for the hand-over (<see cref="ILManager.PrepareReleaseLoad"/>).</summary>
    private IYieldCondition? _moduleFiles;

    /// <summary>The launch starts over: files read ahead for the hand-over may no longer be the ones it will find.</summary>
    private void ForgetModuleFiles()
    {
        // The sync that completed is gone with it: the hand-over waits for the next one.
        loadstate = 0;
        _moduleFiles = null;
        ILManager.Instance?.ForgetPreparedLoad();
    }

    private void allComplete()
    {
        loadstate = 2;
        SetStatus("數據更新完畢");
        Destroy(SceneObject);
        GameCommon.showmsg("開啟熱更代碼");
        RES.Initialize(HotBagConfig.DataPath);
        ILManager.Instance!.InitializeIL(false);
    }

    /// <summary>No usable configuration: the last complete set starts with the one fetched before, or the failure shows.</summary>
    private void ConfigurationFailed(SyncFailure why)
    {
        if (!StartOffline(why, configurationFailed: true)) ShowFailure(why);
    }

    /// <summary>The pass failed (after its own retries): the last complete set starts, if it is still whole, or the failure shows.</summary>
    private void SyncFailed(HotUpDateInfo failed)
    {
        Log.Error($"launch: the update failed ({failed.failure}) at {failed.err}");
        if (!StartOffline(failed.failure, configurationFailed: false)) ShowFailure(failed.failure);
    }

    /// <summary>
    /// With offline play on and a whole set in the data directory, hands over to it as a completed
    /// sync would (after the minimum display time) and tells the module through <see cref="GameCommon.offline"/>.
    /// </summary>
    private bool StartOffline(SyncFailure why, bool configurationFailed)
    {
        if (!BuildSettings.Current.OfflinePlay) return false;
        string dataPath = HotBagConfig.DataPath;
        if (OfflinePlay.WhyNot(dataPath, needsConfiguration: configurationFailed) is { } reason)
        {
            Log.Warning($"launch: no offline play: {reason}");
            return false;
        }
        if (configurationFailed)
        {
            if (OfflinePlay.RememberedConfiguration(dataPath) is not { } remembered) return false;
            try { GameCommon.setConfig(remembered); }
            catch (FormatException e)
            {
                Log.Error($"launch: no offline play: the configuration fetched before is not applied past its bad value: {e.Message}");
                return false;
            }
        }
        GameCommon.offline = true;
        GameCommon.offlineReason = why;
        Log.Warning($"launch: offline play ({why}): the module starts on the last complete set in {dataPath}, which may not be the server's newest; the next start tries the server again");
        hotComplete(0);
        return true;
    }

    /// <summary>Shows what failed and the retry button, when the build settings ask for them; <see cref="SyncFailure.None"/> hides both.</summary>
    private void ShowFailure(SyncFailure failure)
    {
        bool shown = failure != SyncFailure.None && BuildSettings.Current.FailureRetry;
        if (Textfailure != null)
        {
            Textfailure.text = shown ? SyncFailures.Traditional(failure) : "";
            Textfailure.SceneObject.SetActive(shown);
        }
        Buttonretry?.SceneObject.SetActive(shown);
    }

    /// <summary>The retry button: the launch starts again from the boot file; nothing is deleted.</summary>
    private void retryclick()
    {
        StopAllRoutines();
        ForgetModuleFiles();
        hot?.HotStop();
        ShowFailure(SyncFailure.None);
        GameCommon.showmsg("重新啟動");
        StartRoutine(LoadGameConfig());
    }

    private void clearclick()
    {
        StopAllRoutines();
        ForgetModuleFiles();
        if (hot != null) hot.StopAllRoutines();
        ShowFailure(SyncFailure.None);
        var outcome = DataDirectory.Clear();
        showbtntime = 10;
        StartRoutine(StartAgainAfterSaying(DataDirectory.Traditional(outcome)));
    }

    /// <summary>Shows what the clear did long enough to be read, then starts the launch over.</summary>
    private IEnumerator StartAgainAfterSaying(string outcome)
    {
        SetStatus(outcome);
        GameCommon.showmsg(outcome);
        yield return new WaitSeconds(ClearNoticeSeconds);
        yield return LoadGameConfig();
    }

    private void rundian()
    {
        frame++;
        if (frame > 100)
        {
            frame = 0;
            diancount = (diancount + 1) % 4;
        }
        if (Textdian != null) Textdian.text = new string('.', diancount);
    }

    private void loadhotresmsg()
    {
        showbar();
        if (hot == null || hot.info.state != 104) return;
        SetStatus("正在更新資源(" + hot.info.indexcount.ToString(CultureInfo.InvariantCulture) + "/" + hot.info.maxcount.ToString(CultureInfo.InvariantCulture) + ")");
    }

    /// <summary>While files download the bar fills with the bytes in hand out of the bytes to fetch, and stays full once they are all in.</summary>
    private void showbar()
    {
        if (hot == null || Imagebar == null) return;
        if (hot.info.state == 104)
        {
            Imagebar.fillMethod = ImageFill.Horizontal;
            Imagebar.fillAmount = hot.DownloadedFraction;
        }
        else if (hot.info.state is 105 or 200 && Imagebar.fillMethod != ImageFill.None) Imagebar.fillAmount = 1;
    }

    private void SetStatus(string text)
    {
        if (Textmsg != null) Textmsg.text = text;
    }
}
