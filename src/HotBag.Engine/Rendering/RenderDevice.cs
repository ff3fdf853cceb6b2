namespace HotBag.Engine;

/// <summary>What a drawing backend offers beyond showing frames: pictures read back from the GPU.</summary>
public interface IRenderDevice
{
    /// <summary>Draws the camera's view now and returns its pixels, top row first.</summary>
    Texture Capture(Camera camera);
    /// <summary>The last frame drawn on the screen.</summary>
    Texture CaptureScreen();
}

public static class RenderDevice
{
    /// <summary>The loop's drawing backend; throws when the loop runs headless.</summary>
    public static IRenderDevice Of(EngineLoop? loop) =>
        (loop ?? EngineLoop.Current)?.Backend as IRenderDevice
        ?? throw new InvalidOperationException("Nothing is drawn on this loop (headless backend): pixels can only be read back from the window backend.");
}
