using HotBag.Engine;

namespace HotBag.Player.Tools;

/// <summary>The developer tool screens the player opens with --scene.</summary>
public static class ToolScenes
{
    public const string MapTools = "map-tools";
    public const string TestShader = "test-shader";
    public const string TestShow = "test-show";
    public const string SdkDemo = "sdk-demo";

    public static readonly IReadOnlyList<string> Names = [MapTools, TestShader, TestShow, SdkDemo];

    /// <summary>Opens the tool screen the options name; false when they name another scene.</summary>
    public static bool TryLoad(EngineLoop loop, PlayerOptions options)
    {
        switch (options.Scene)
        {
            case MapTools: MapToolsScene.Load(loop, options.MapFolder, options.MapTemplate); return true;
            case TestShader: TestShaderScene.Load(loop); return true;
            case TestShow: TestShowScene.Load(loop); return true;
            case SdkDemo: SdkDemoScene.Load(loop); return true;
            default: return false;
        }
    }
}
