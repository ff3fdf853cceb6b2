namespace HotBag.Engine;

/// <summary>Where clipboard text lives: the window system, or the process itself when headless.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>The system clipboard's text.</summary>
public static class Clipboard
{
    private sealed class ProcessClipboard : IClipboard
    {
        private string _text = "";
        public string GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    /// <summary>Set by the window backend while its window is open (one window per process).</summary>
    public static IClipboard? Provider { get; set; }

    // Headless, the text stays in the current host state, so runs side by side keep their own.
    private static IClipboard Fallback => HostState.Current.Part<ProcessClipboard>();

    public static string GetText() => (Provider ?? Fallback).GetText();
    public static void SetText(string text) => (Provider ?? Fallback).SetText(text ?? "");
}
