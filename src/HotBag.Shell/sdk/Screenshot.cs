using System.Globalization;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>Screenshots for sharing: the main camera rendered off screen at the screen's size, saved as PNG.</summary>
public static class Screenshot
{
    /// <summary>A new file in the persistent data directory named after the local time to the ten-thousandth
    /// of a second; two captures in the same instant share the name and the second replaces the first.</summary>
    public static string CaptureMainCamera()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera to take the screenshot with");
        string path = Platform.PersistentDataPath + "/" + DateTime.Now.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture) + ".png";
        Capture(camera, path);
        Log.Write(LogLevel.Error, "sdk.share", "截图成功,存放路径：" + path);
        return path;
    }

    public static void Capture(Camera camera, string filename)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var previous = camera.targetTexture;
        var target = new RenderTarget(Screen.Width, Screen.Height) { Name = "screenshot" };
        camera.targetTexture = target;
        try
        {
            Texture picture = camera.Capture();
            File.WriteAllBytes(filename, Png.Encode(picture));
        }
        finally
        {
            // The camera draws to the screen again from the next frame on, and the screen-sized
            // target is let go at once rather than whenever the collector finds it.
            camera.targetTexture = previous;
            EngineObject.DestroyImmediate(target);
        }
    }
}
