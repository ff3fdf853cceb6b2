namespace HotBag.Engine;

/// <summary>Hides the parts of its children that lie outside its rectangle.</summary>
public sealed class ClipArea : Component, IUiClipper
{
    public bool ClipsChildren => enabled;
}
