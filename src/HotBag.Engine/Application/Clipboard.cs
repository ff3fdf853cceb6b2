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

    private static readonly IClipboard Fallback = new ProcessClipboard();

    /// <summary>Set by the window backend while its window is open.</summary>
    public static IClipboard? Provider { get; set; }

    public static string GetText() => (Provider ?? Fallback).GetText();
    public static void SetText(string text) => (Provider ?? Fallback).SetText(text ?? "");
}
