using System.Numerics;
using HotBag.Engine;

namespace HotBag.Player.Scenes;

/// <summary>Moves the showcase along: creatures bob, one blinks white as if hit, and after the first
/// frames the capture camera's view is written as PNG and shown in the corner.</summary>
internal sealed class ShowcaseDirector : Component
{
    /// <summary>Frames drawn before the capture, so the particles have risen.</summary>
    public const int CaptureFrame = 30;

    public ShowcaseScene Scene = null!;
    private readonly Dictionary<SpriteRenderer, float> _baseHeights = new();
    private int _frames;

    protected override void Start()
    {
        foreach (var r in new[] { Scene.FlashedSprite, Scene.BlinkingSprite })
            _baseHeights[r] = r.Node.Position.Y;
    }

    protected override void FrameTick()
    {
        ReferenceFraming.ShowCentred(Scene.MainCamera, ShowcaseScene.ReferenceSize, ShowcaseScene.WorldToCanvas);
        float t = Time.Now;
        Scene.BlinkingSprite.material.SetInt("_BeAttack", (int)(t / 0.25f) % 2);
        int i = 0;
        foreach (var (r, y) in _baseHeights)
            r.Node.Position = new Vector2(r.Node.Position.X, y + MathF.Sin(t * 3 + i++) * 0.08f);
        if (++_frames == CaptureFrame) WriteCapture();
    }

    private void WriteCapture()
    {
        if (SceneObject.Scene?.Loop.Backend is not IRenderDevice)
        {
            Log.Info("showcase: headless run, no camera capture");
            return;
        }
        try
        {
            var picture = Scene.CaptureCamera.Capture();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(Scene.CapturePath))!);
            Png.EncodeToFile(picture, Scene.CapturePath);
            Scene.Capture = picture;
            Scene.CapturePreview.sprite = Sprite.Whole(picture);
            Scene.CapturePreview.color = Color.White;
            Log.Info($"showcase: camera capture {picture.Width}x{picture.Height} written to {Scene.CapturePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"showcase: could not write the camera capture to {Scene.CapturePath}: {e.Message}");
        }
    }
}
