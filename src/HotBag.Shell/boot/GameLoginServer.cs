using System.Collections;
using HotBag;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The server picker of development packages: five buttons each choose a game server and
/// resource root pair, the sixth clears the content of the data directory (never the save). A
/// choice switches the debugging service on, then loads the module from the project (desktop
/// editor) or syncs against the chosen resource root and hands over (elsewhere). With the
/// "failureRetry" build setting a failed sync adds a line saying what failed and a retry button
/// that syncs against the same pair again. When the host program runs a resource server of its
/// own (<see cref="DevelopmentServers.EmbeddedResourceRoot"/>), a seventh button chooses it with
/// the development game server; otherwise that button is hidden.
/// </summary>
public class GameLoginServer : Component
{
    public Text? Textmsg { get; set; }
    public Button? Button1 { get; set; }
    public Button? Button2 { get; set; }
    public Button? Button3 { get; set; }
    public Button? Button4 { get; set; }
    public Button? Button5 { get; set; }
    public Button? Button6 { get; set; }
    /// <summary>The pair of the host's own server; hidden when none runs.</summary>
    public Button? Button7 { get; set; }
    /// <summary>The line saying what failed ("failureRetry" setting); a view without it shows none.</summary>
    public Text? Textfailure { get; set; }
    /// <summary>Syncs against the chosen pair again without deleting anything ("failureRetry" setting).</summary>
    public Button? Buttonretry { get; set; }

    public string urlserver1 = DevelopmentServers.RemoteGameHost + ":5007/gs";
    public string urlserver2 = DevelopmentServers.GameServer;
    public string urlserver3 = DevelopmentServers.RemoteGameHost + ":5003/gs";
    public string urlserver4 = DevelopmentServers.RemoteGameHost + ":6001/gs";
    public string urlserver5 = DevelopmentServers.RemoteGameHost + ":5007/gs";
    public string urlsres1 = DevelopmentServers.ProductionResourceHost + "/WW/";
    public string urlsres2 = DevelopmentServers.ResourceRoot;
    public string urlsres3 = DevelopmentServers.ResourceRoot;
    public string urlsres4 = DevelopmentServers.ResourceRoot;
    public string urlsres5 = DevelopmentServers.ProductionResourceHost + "/QOV/";
    public string urlserver6 = DevelopmentServers.GameServer;
    /// <summary>The host's own resource server; empty when none runs.</summary>
    public string urlsres6 = DevelopmentServers.EmbeddedResourceRoot ?? "";
    public bool isclick;
    public HotUpDate? hot;
    /// <summary>The sync whose failure has been shown; a later one is watched afresh.</summary>
    private HotUpDate? _failedSync;

    protected override void Start()
    {
        GameCommon.UIFormat(this, SceneObject);
        Button1?.onClick.AddListener(btnclick1);
        Button2?.onClick.AddListener(btnclick2);
        Button3?.onClick.AddListener(btnclick3);
        Button4?.onClick.AddListener(btnclick4);
        Button5?.onClick.AddListener(btnclick5);
        Button6?.onClick.AddListener(btnclick6);
        Button7?.onClick.AddListener(btnclick7);
        Button7?.SceneObject.SetActive(urlsres6.Length > 0);
        Buttonretry?.onClick.AddListener(retryclick);
        ShowFailure(SyncFailure.None);
    }

    protected override void FrameTick()
    {
        loadhotresmsg();
        if (hot is { info.state: 999 } failed && !ReferenceEquals(failed, _failedSync))
        {
            _failedSync = failed;
            Log.Error($"launch: the update failed ({failed.info.failure}) at {failed.info.err}");
            ShowFailure(failed.info.failure);
        }
    }

    private void btnclick1() => Choose(urlserver1, urlsres1);
    private void btnclick2() => Choose(urlserver2, urlsres2);
    private void btnclick3() => Choose(urlserver3, urlsres3);
    private void btnclick4() => Choose(urlserver4, urlsres4);
    private void btnclick6() => Choose(urlserver5, urlsres5);
    private void btnclick7()
    {
        if (urlsres6.Length > 0) Choose(urlserver6, urlsres6);
    }

    private void Choose(string server, string res)
    {
        if (isclick) return;
        GameCommon.Run.server = server;
        GameCommon.Run.res = res;
        format();
    }

    private void format()
    {
        isclick = true;
        GameCommon.Run.openDebug = 1;
        GameCommon.showmsg("开始调用openHot");
        if (Platform.IsEditor)
        {
            Destroy(SceneObject);
            RES.Initialize(HotBagConfig.DataPath);
            ILManager.Instance!.InitializeIL(true);
            return;
        }
        openHot();
    }

    private void openHot()
    {
        GameCommon.showmsg("进入openHot");
        HotBagConfig.Run.ServerPath = GameCommon.Run.res + "assets/";
        // The pair chosen is the one resource root: none of an earlier launch's further roots.
        HotBagConfig.Run.FallbackServerPaths = [];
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

    private void hotComplete(int stae) => StartRoutine(HandOver());

    /// <summary>The module's files are read, checked and loaded on a worker first, so the hand-over's frame does none of it.</summary>
    private IEnumerator HandOver()
    {
        yield return ILManager.Instance!.PrepareReleaseLoad();
        Destroy(SceneObject);
        RES.Initialize(HotBagConfig.DataPath);
        ILManager.Instance!.InitializeIL(false);
    }

    private void loadhotresmsg()
    {
        if (hot == null || hot.info.state != 104 || Textmsg == null) return;
        Textmsg.text = "正在更新资源(" + hot.info.indexcount + "/" + hot.info.maxcount + ")";
    }

    private void btnclick5()
    {
        StopAllRoutines();
        // A hand-over waiting for the module's files read ahead: they go with the content.
        ILManager.Instance?.ForgetPreparedLoad();
        // A stopped sync keeps its downloading state; dropping it keeps the progress text from
        // writing over the message below on the next frame.
        ReplaceSync();
        var outcome = DataDirectory.Clear();
        if (Textmsg != null) Textmsg.text = DataDirectory.Simplified(outcome);
        // What failed is old news; the retry button stays, to sync the chosen pair again.
        if (Textfailure != null) Textfailure.SceneObject.SetActive(false);
    }

    /// <summary>The retry button: the chosen pair syncs again; nothing is deleted.</summary>
    private void retryclick()
    {
        hot?.HotStop();
        ShowFailure(SyncFailure.None);
        openHot();
    }

    /// <summary>Shows what failed and the retry button, when the build settings ask for them; <see cref="SyncFailure.None"/> hides both.</summary>
    private void ShowFailure(SyncFailure failure)
    {
        bool shown = failure != SyncFailure.None && BuildSettings.Current.FailureRetry;
        if (Textfailure != null)
        {
            Textfailure.text = shown ? SyncFailures.Simplified(failure) : "";
            Textfailure.SceneObject.SetActive(shown);
        }
        Buttonretry?.SceneObject.SetActive(shown);
    }
}
