/*
 * Compares two pairs of methods, each in its own category with its own baseline. The message pair
 * starts from the same login text: one side only parses it and reads the suid, the other sends it
 * to a scene object whose listener adds up suid lengths. Setup builds the loop, the scene object
 * and that listener before the measured calls, and Cleanup disposes the loop. The parameters pair
 * uses none of these and only turns one shared dictionary into text.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using HotBag.Engine;
using pelnosdk;

namespace HotBag.Bench.Sdk;

/// <summary>
/// The SDK layer's own cost: delivering one login answer to a listener (handler lookup, reading
/// the text by the listener's rules, building the account record, the typed callback) against
/// only parsing the same text with the framework's JSON reader; and writing event parameters in
/// the native SDK's escaped form against the framework's serializer writing the same map.
/// </summary>
[MemoryDiagnoser, CategoriesColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
public class SdkMessageBench
{
    private const string LoginText =
        "{\"plat\":\"android\",\"accessToken\":\"5ff91acaa09a449d78ddc01acc8065f6\",\"logoutStatus\":\"0\",\"pwdStatus\":\"1\",\"suid\":\"881200317\",\"type\":\"guest\"}";

    /// <summary>
    /// Held in one static instance because the serializer caches type metadata in its options; new
    /// options per call would add that cost to the baseline. This encoder leaves the Chinese
    /// characters unescaped.
    /// </summary>
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Dictionary<string, string> _parameters = new()
    {
        ["suid"] = "881200317", ["level"] = "12", ["stage"] = "森林 3", ["reason"] = "boss \"defeated\"",
    };
    private EngineLoop _loop = null!;
    private SceneObject _target = null!;
    private CountingListener _listener = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _loop = new EngineLoop(new HeadlessBackend(), new ManualClock());
        _target = new SceneObject("BrovantSdk");
        _listener = _target.AddComponent<CountingListener>();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("message")]
    public int ParseOnly()
    {
        // The document rents pooled memory, so its disposal belongs to the measured call.
        using var doc = JsonDocument.Parse(LoginText);
        return doc.RootElement.GetProperty("suid").GetString()!.Length;
    }

    [Benchmark, BenchmarkCategory("message")]
    public int DeliverLoginAnswer()
    {
        MessageDispatcher.Deliver(_target, "onLoginSuccess", LoginText);
        // A running total, not a per-call result: each login callback with the nine-character suid
        // raises it by 9.
        return _listener.Count;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("parameters")]
    public string SerializerParameters() => JsonSerializer.Serialize(_parameters, Relaxed);

    [Benchmark, BenchmarkCategory("parameters")]
    public string? EscapedParameters() => PelnoJson.Parameters(_parameters);

    public sealed class CountingListener : PelnoSDKListener
    {
        public int Count;
        /// <summary>
        /// The null-forgiving marks check nothing at run time: a callback without an account record
        /// or suid would throw here.
        /// </summary>
        public override void pelno_onLoginCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg) => Count += userInfo!.suid!.Length;
        public override void pelno_onSwitchAccountCallBack(PelnoSDKResult result, UserInfo? userInfo, string? msg) { }
        public override void pelno_onLogoutCallBack(PelnoSDKResult result, string? msg) { }
        public override void pelno_onShareCallBack(PelnoSDKResult result, string? msg) { }
        public override void pelno_onAccountCannellation(PelnoSDKResult result, string? msg) { }
        public override void pelno_onGetGlobalBindState(PelnoSDKResult result, string? data, string? msg) { }
        public override void pelno_onInterstitialCallBack(PelnoInterstitialState interstitialState, Dictionary<string, object>? data) { }
        public override void pelno_onOfferWalCallBack(PelnoOfferwallState offerwallState, Dictionary<string, object>? data) { }
        public override void pelno_onRewardedViewoCallBack(PelnoRewardedViewState rewardedViewState, Dictionary<string, object>? data) { }
        public override void pelno_onBannerCallBack(PelnoBannerState bannerState) { }
    }
}
