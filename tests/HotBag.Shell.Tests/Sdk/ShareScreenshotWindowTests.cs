using System.Text.Json;
using HotBag.Engine;
using HotBag.Shell;
using HotBag.Shell.Tests.Support;
using pelnosdk;

namespace HotBag.Shell.Tests.Sdk;

/// <summary>The share request's screenshot, drawn by the window backend under a private X server.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShareScreenshotWindowTests : ShellStateScope
{
    private readonly WindowFixture _window;

    public ShareScreenshotWindowTests(WindowFixture window) => _window = window;

    [SkippableFact]
    public void The_share_request_sends_a_PNG_of_the_screens_size_written_in_the_persistent_data_directory()
    {
        _window.SkipUnlessUsable();
        using var directory = new TempDirectory();
        Platform.PersistentDataPath = directory.Path;
        var background = new Color(0.2f, 0.6f, 0.4f);
        var (calls, errors, width, height, cameraTarget) = _window.Thread.Run(() =>
        {
            var activity = new RecordingActivity();
            var previous = NativePlayer.CurrentActivity;
            NativePlayer.CurrentActivity = activity;
            PelnoSDKAndroidBridge.ForgetInstance();
            using var log = new LogCapture();
            try
            {
                using var loop = new WindowTestLoop(640, 360);
                var camera = new SceneObject("Main Camera").AddComponent<Camera>();
                camera.backgroundColor = background;
                SDKmanager.Live = null;
                PelnoSDKmanager.Live = null;
                SDKmanager.AttachTo(new SceneObject(SDKmanager.SdkObjectName));
                loop.Frames(2);
                activity.Calls.Clear();
                PelnoSDKmanager.Live!.onShareAction();
                loop.Frames(1);
                return (activity.Calls.ToList(), log.Errors.ToList(), Screen.Width, Screen.Height, camera.targetTexture);
            }
            finally
            {
                SDKmanager.Live = null;
                PelnoSDKmanager.Live = null;
                NativePlayer.CurrentActivity = previous;
                PelnoSDKAndroidBridge.ForgetInstance();
            }
        });

        var share = Assert.Single(calls);
        Assert.Equal("pelnoRequestShare", share.Method);
        using var json = JsonDocument.Parse(Assert.Single(share.Arguments));
        var root = json.RootElement;
        Assert.Equal((0, 2), (root.GetProperty("shareType").GetInt32(), root.GetProperty("sharePlatform").GetInt32()));
        string path = root.GetProperty("shareImagePath").GetString()!;
        Assert.Equal(directory.Path, Path.GetDirectoryName(path));
        Assert.Matches(@"^\d{18}\.png$", Path.GetFileName(path));
        Assert.Equal("截图成功,存放路径：" + path, Assert.Single(errors));
        Assert.Null(cameraTarget);

        var picture = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((640, 360), (width, height));
        Assert.Equal((width, height), (picture.Width, picture.Height));
        var pixel = picture.GetPixel(width / 2, height / 2);
        Assert.InRange(pixel.G, background.G - 0.02f, background.G + 0.02f);
        Assert.InRange(pixel.R, background.R - 0.02f, background.R + 0.02f);
    }

    [SkippableFact]
    public void Shares_leave_no_off_screen_picture_behind_on_the_graphics_card()
    {
        _window.SkipUnlessUsable();
        using var directory = new TempDirectory();
        Platform.PersistentDataPath = directory.Path;
        var (before, during, after, files) = _window.Thread.Run(() =>
        {
            using var log = new LogCapture();
            using var loop = new WindowTestLoop(320, 180);
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            loop.Frames(2);
            int before = loop.Backend.GpuRenderTargetCount;
            int during = 0;
            for (int i = 0; i < 20; i++)
            {
                Screenshot.Capture(camera, Path.Combine(directory.Path, $"share{i}.png"));
                // The count is read before the next frame runs, while the capture's target is
                // still expected to exist. Taking the maximum over 20 rounds exposes a leak:
                // targets that piled up would push it towards before + 20, not before + 1.
                during = Math.Max(during, loop.Backend.GpuRenderTargetCount);
                loop.Frames(1);
            }
            return (before, during, loop.Backend.GpuRenderTargetCount, Directory.GetFiles(directory.Path).Length);
        });

        Assert.Equal(20, files);
        Assert.Equal(before + 1, during); // one screen-sized picture while a share is taken
        Assert.Equal(before, after);
    }
}
