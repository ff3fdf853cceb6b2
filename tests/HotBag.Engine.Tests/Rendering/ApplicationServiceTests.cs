/*
 * Checks the static application services: opening addresses, frame rate, clipboard, profiler and
 * quit. Some of their state belongs to the process and not to one loop, so the class joins a
 * collection that runs alone. The address test also sets the launcher back to null, even when an
 * assertion fails.
 */
using HotBag.Engine.Tests.Support;

namespace HotBag.Engine.Tests.Rendering;

[Collection(ProcessStateCollection.Name)]
public sealed class ApplicationServiceTests
{
    [Theory]
    [InlineData("https://example.com/path?q=1", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    [InlineData("myapp://open", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        var launched = new List<string>();
        // Collecting addresses in a list shows what would be launched without starting anything.
        UrlOpener.Launcher = launched.Add;
        try
        {
            Assert.Equal(opened, Application.OpenUrl(url));
            Assert.Equal(opened ? 1 : 0, launched.Count);
        }
        finally { UrlOpener.Launcher = null; }
    }

    [Fact]
    public void Frame_rate_quit_clipboard_and_profiler_act_on_the_running_loop()
    {
        using var t = new TestLoop();
        Application.TargetFrameRate = 30;
        Assert.Equal(30, t.Loop.TargetFrameRate);

        Clipboard.SetText("复制的文字");
        Assert.Equal("复制的文字", Clipboard.GetText());

        // Counts from earlier use would otherwise add to the three expected below.
        Profiler.Reset();
        for (int i = 0; i < 3; i++)
            using (Profiler.Begin("ai")) { }
        Assert.Equal(3, Profiler.Get("ai")!.Count);

        Application.Quit();
        Assert.True(t.Loop.QuitRequested);
    }
}
