namespace HotBag.Shell;

/// <summary>
/// Progress of the script host as a code: 0 nothing loaded; 101 starting; 102 debug load;
/// 103 release load; 10201/10301 a module file was refused (see <see cref="msg"/>); 104 set-up;
/// 105 entry type; 106 tick methods; 107 roots; 108 setUIRoot; 109 setSceneRoot; 110 start;
/// 111 started, ticks forwarded.
/// </summary>
public sealed class ILInfo
{
    private int _state;

    public int state
    {
        get => _state;
        set
        {
            _state = value;
            StateChanged?.Invoke(value);
        }
    }

    /// <summary>Text of the last module load failure.</summary>
    public string msg = "";
    /// <summary>Error text; the host leaves it empty.</summary>
    public string err = "";

    /// <summary>Every code as it is set, for a status view or a test that follows the steps.</summary>
    public event Action<int>? StateChanged;
}
