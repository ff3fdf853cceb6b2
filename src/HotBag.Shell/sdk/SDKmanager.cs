using System.Diagnostics.CodeAnalysis;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Holds the game's two SDK roles on the SDK scene object and hands the native WeChat login
/// code to the script module. The roles live as long as the holder, which lives for the run.
/// </summary>
public sealed class SDKmanager : Component
{
    /// <summary>The scene object that carries the holder and the game's listener; the native side sends its messages there.</summary>
    public const string SdkObjectName = "BrovantSdk";

    public static SDKmanager? Instance;

    /// <summary>The holder of the current host state (<see cref="Instance"/> in the process's own).</summary>
    internal static ref SDKmanager? Live => ref HostState.Single(ref Instance);

    public SDKBase? SDK;
    public SDKADBase? SDKAD;

    /// <summary>
    /// Puts the holder and the game's listener on the SDK scene object, makes them the live
    /// ones where none is set, and fills the roles with the publisher SDK implementations.
    /// </summary>
    public static SDKmanager AttachTo(SceneObject sdkObject)
    {
        ArgumentNullException.ThrowIfNull(sdkObject);
        var holder = sdkObject.AddComponent<SDKmanager>();
        var listener = sdkObject.AddComponent<PelnoSDKmanager>();
        Live ??= holder;
        PelnoSDKmanager.Live ??= listener;
        holder.SDK = new PelnoSDKLogin();
        holder.SDKAD = new PelnoSDKAD();
        return holder;
    }

    protected override void Start() => Live = this;

    /// <summary>The native WeChat login's answer: the code goes to the module unchanged, neither read nor logged.</summary>
    [SuppressMessage("Performance", "CA1822", Justification = "The native side calls this on the component by name.")]
    public void WeChatLoginCallBack(string code) => HotfixSdk.Call("WeChatLoginCallBack", code);
}
