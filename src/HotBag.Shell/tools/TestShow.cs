using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// An on-screen console for status messages. It starts hidden; once <see cref="opentest"/> has
/// run it shows every status message (it becomes the status hook for the rest of the run), with
/// a button that clears the text and one that copies it to the clipboard.
/// </summary>
public sealed class TestShow : Component
{
    /// <summary>The live console.</summary>
    public static TestShow? Instance;

    /// <summary>The live console of the current host state (<see cref="Instance"/> in the process's own).</summary>
    internal static ref TestShow? Live => ref HostState.Single(ref Instance);

    /// <summary>Holds the console text.</summary>
    public Text? text2;
    /// <summary>Clears the text.</summary>
    public Button? btn1;
    /// <summary>Copies the text to the clipboard.</summary>
    public Button? btn2;

    protected override void Start()
    {
        text2!.text = "";
        SetShown(false);
        Live = this;
    }

    /// <summary>Shows the console and makes it the status hook, replacing any hook set before.</summary>
    public void opentest()
    {
        SetShown(true);
        btn1!.onClick.AddListener(btnclick1);
        btn2!.onClick.AddListener(btnclick2);
        GameCommon.Run.ActionShowMsg = showmsg;
    }

    public void showmsg(string value) => text2!.text += value + "\n";

    public void btnclick1() => text2!.text = "";

    public void btnclick2() => Clipboard.SetText(text2!.text);

    private void SetShown(bool shown)
    {
        text2!.SceneObject.SetActive(shown);
        btn1!.SceneObject.SetActive(shown);
        btn2!.SceneObject.SetActive(shown);
    }
}
