namespace HotBag.Engine;

/// <summary>A named run of sprite frames shown at a frame rate.</summary>
[Serializable]
public sealed class SpriteAnimationState
{
    public string name = "";
    public Sprite[] frames = Array.Empty<Sprite>();
    public float framesPerSecond = 12f;
    public bool loop = true;
}

/// <summary>
/// Plays named states of sprite frames on the object's sprite renderer or UI image.
/// <see cref="speed"/> multiplies the states' frame rates (0 pauses).
/// </summary>
public sealed class SpriteAnimator : Component
{
    public List<SpriteAnimationState> states = new();
    public float speed = 1f;
    /// <summary>State played from the start; empty plays nothing until <see cref="Play"/>.</summary>
    public string initialState = "";

    private SpriteAnimationState? _current;
    private double _time;

    public string? CurrentState => _current?.name;
    /// <summary>False once a state that does not loop has shown its last frame.</summary>
    public bool IsPlaying { get; private set; }
    public int FrameIndex { get; private set; }

    public SpriteAnimationState AddState(string name, float framesPerSecond, bool loop, params Sprite[] frames)
    {
        var state = new SpriteAnimationState { name = name, framesPerSecond = framesPerSecond, loop = loop, frames = frames };
        states.Add(state);
        return state;
    }

    /// <summary>Starts the named state from its first frame; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName)
    {
        var state = states.Find(s => s.name == stateName);
        if (state is null)
        {
            Log.Warning($"{this}: no animation state named '{stateName}'");
            return;
        }
        _current = state;
        _time = 0;
        FrameIndex = 0;
        IsPlaying = state.frames.Length > 0;
        Show();
    }

    protected internal override void Start()
    {
        if (_current is null && initialState.Length > 0) Play(initialState);
    }

    protected internal override void FrameTick()
    {
        if (_current is not { } state || !IsPlaying || state.frames.Length == 0) return;
        _time += Time.Delta * speed;
        int index = (int)Math.Floor(_time * state.framesPerSecond);
        if (state.loop) index = ((index % state.frames.Length) + state.frames.Length) % state.frames.Length;
        else if (index >= state.frames.Length) { index = state.frames.Length - 1; IsPlaying = false; }
        else if (index < 0) index = 0;
        if (index == FrameIndex) return;
        FrameIndex = index;
        Show();
    }

    private void Show()
    {
        if (_current is not { frames.Length: > 0 } state) return;
        var frame = state.frames[FrameIndex];
        if (GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = frame;
        else if (GetComponent<Image>() is { } image) image.sprite = frame;
    }
}
