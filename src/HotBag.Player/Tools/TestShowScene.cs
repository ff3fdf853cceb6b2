/*
 * Builds a tool screen for trying out status messages. Load passes Build to ToolScreen.Load, which
 * replaces the loop's scene, makes that loop current and runs Build to fill the frame. Build hands
 * the console its log and two buttons, then adds panel controls whose handlers call opentest or
 * GameCommon.showmsg. The returned object only exposes the console and controls, since the
 * handlers work through captured locals.
 */
using HotBag.Engine;
using HotBag.Shell;
using static HotBag.Player.Scenes.ShowcaseWidgets;

namespace HotBag.Player.Tools;

/// <summary>
/// The status-message console screen: the <see cref="Shell.TestShow"/> console (hidden until it is
/// opened), a button that opens it, and a field and buttons that send status messages.
/// </summary>
public sealed class TestShowScene
{
    /// <summary>Status lines of the kinds the shell reports, for the sample button.</summary>
    private static readonly string[] SampleLines = { "正在检查资源更新", "正在更新资源(1/3)", "资源更新完成", "打开视频广告..." };

    private TestShowScene(TestShow console, Button open, InputField message, Button send, Button sample)
    {
        Console = console;
        OpenButton = open;
        MessageField = message;
        SendButton = send;
        SampleButton = sample;
    }

    public TestShow Console { get; }
    public Button OpenButton { get; }
    public InputField MessageField { get; }
    public Button SendButton { get; }
    public Button SampleButton { get; }

    public static TestShowScene Load(EngineLoop loop) => ToolScreen.Load(loop, ToolScenes.TestShow,
        "状态消息控制台", "打开控制台后，所有状态消息都显示在这里；可清空，可复制到剪贴板", Build);

    private static TestShowScene Build(ToolScreen screen)
    {
        var console = new SceneObject("TestShow").AddComponent<TestShow>();
        console.text2 = ToolScreen.LogBox(screen.Root, "text2", 28, 104, 760, 520, 19);
        var clear = Button(screen.Root, "btn1", "清空", 28, 640, 200, 52);
        var copy = Button(screen.Root, "btn2", "复制到剪贴板", 244, 640, 260, 52);
        // No click handler is attached here, unlike the panel buttons; the console only receives
        // the references.
        console.btn1 = clear;
        console.btn2 = copy;

        var p = screen.Panel;
        Label(p, "Heading", "TestShow", 28, 20, 400, 40, 28);
        Label(p, "About", "打开前的状态消息不会进入控制台。打开后它接管状态消息，直到运行结束。", 28, 66, 404, 60, 18, MutedText, TextAlignment.UpperLeft, wrap: true);
        var open = screen.PanelButton("Open", "打开控制台 (opentest)", 28, 140, 404, () => console.opentest());
        Label(p, "Message Caption", "状态消息", 28, 214, 404, 30, 20);
        var field = InputField(p, "Message", "输入一条状态消息……", 28, 250, 404, 48);
        field.characterLimit = 60;
        var send = screen.PanelButton("Send", "发送 (GameCommon.showmsg)", 28, 312, 404, () =>
        {
            // Send before clearing, because the text is read from the field at click time.
            GameCommon.showmsg(field.text);
            field.Text = "";
        });
        // The handler captures this counter, so it survives between clicks: the first four send
        // indexes 0 to 3, and the fifth wraps to 4 % 4 = 0.
        int next = 0;
        var sample = screen.PanelButton("Sample", "发送示例消息", 28, 374, 404, () => GameCommon.showmsg(SampleLines[next++ % SampleLines.Length]));
        return new TestShowScene(console, open, field, send, sample);
    }
}
