using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// Test screen for the sprite shader's hit flash: a click switches "_BeAttack" on for two
/// sprites, each on its own material, and a countdown switches it off 0.1 seconds later.
/// A click during the countdown starts the period again.
/// </summary>
public sealed class TestShader : Component
{
    public const string BeAttack = "_BeAttack";
    private const float FlashSeconds = 0.1f;

    public Button? btn;
    public SpriteRenderer? sr;
    public SpriteRenderer? player;

    /// <summary>Seconds left of the flash; 0 or less while idle.</summary>
    [SaveField] private float cd;

    protected override void Start() => btn!.onClick.AddListener(btnclick);

    public void btnclick()
    {
        cd = FlashSeconds;
        SetFlash(1);
    }

    protected override void FrameTick()
    {
        if (cd <= 0) return;
        cd -= Time.Delta;
        if (cd <= 0) SetFlash(0);
    }

    private void SetFlash(int value)
    {
        sr!.material.SetInt(BeAttack, value);
        player!.material.SetInt(BeAttack, value);
    }
}
