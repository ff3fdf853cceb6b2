using HotBag.Engine;

namespace HotBag.GameBench;

/// <summary>A backend that notes the moment the loop hands it the frame to draw, so the end of the
/// frame (routines waiting for it, destructions) is timed apart from the drawing.</summary>
internal sealed class MarkedBackend(IBackend inner, Action beforeRender) : IBackend
{
    public int ScreenWidth => inner.ScreenWidth;
    public int ScreenHeight => inner.ScreenHeight;
    public bool CloseRequested => inner.CloseRequested;
    public void PollInput(EngineLoop loop) => inner.PollInput(loop);

    public void Render(EngineLoop loop)
    {
        beforeRender();
        inner.Render(loop);
    }

    public void Dispose() => inner.Dispose();
}
