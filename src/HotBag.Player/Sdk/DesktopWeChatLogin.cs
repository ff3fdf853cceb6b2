using System.Security.Cryptography;
using HotBag.Engine;

namespace HotBag.Player.Sdk;

/// <summary>
/// The desktop stand-in for the native WeChat login: it sends "WeChatLoginCallBack" with a
/// login code to the SDK scene object. The code is a credential and is never logged.
/// </summary>
public sealed class DesktopWeChatLogin
{
    public const string SdkObjectName = "BrovantSdk";
    private readonly NativeMessages _messages;
    private readonly string _target;

    public DesktopWeChatLogin(EngineLoop loop, string target = SdkObjectName)
    {
        _messages = new NativeMessages(loop);
        _target = target;
    }

    /// <summary>Sends a fresh code and returns it.</summary>
    public string Fire()
    {
        string code = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        Fire(code);
        return code;
    }

    public void Fire(string code)
    {
        _messages.Send(_target, "WeChatLoginCallBack", code);
        Log.Info("desktop WeChat login: code sent");
    }
}
