using System.Numerics;

namespace HotBag.Engine;

/// <summary>A graphic placed on the screen for this frame, with the clip of its scroll views.</summary>
public readonly record struct UiItem(Graphic Graphic, UiRect Rect, UiRect Clip);

/// <summary>
/// Runs the UI every frame after input: finds the widget under each pointer and sends it
/// presses, drags, clicks, wheel and keys. It gives backends the graphics to draw, in drawing
/// order, laying out the canvases once a frame: the layout drawn at the end of a frame serves
/// the next frame's pointers.
/// </summary>
public sealed class UiSystem : ILoopSystem
{
    /// <summary>Pixels a press may move before a scroll view takes it from the widget under it.</summary>
    public const float DragThreshold = 8f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<UiItem> _items = new();
    private readonly List<Selectable> _selectables = new();
    private readonly Dictionary<int, PressState> _presses = new();
    private readonly List<Selectable> _hovered = new();
    private int _canvasSequence;
    private bool _canvasOrderDirty;
    private bool _drawnLayoutCurrent;
    private int _layoutWidth, _layoutHeight;
    private IFocusHandler? _focused;

    private sealed class PressState
    {
        public IPointerHandler? Handler;
        public IDragHandler? Dragger;
        public Vector2 PressPosition;
        public Vector2 LastPosition;
        public bool Dragging;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;
    public IFocusHandler? Focused => _focused;

    public int Order => SystemOrder.Ui;

    internal void AddCanvas(Canvas canvas)
    {
        canvas.Sequence = _canvasSequence++;
        _canvases.Add(canvas);
        _canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Gives the keyboard focus to a widget (null: to nobody).</summary>
    public void Focus(IFocusHandler? handler)
    {
        if (ReferenceEquals(handler, _focused)) return;
        var old = _focused;
        _focused = handler;
        old?.OnFocusLost();
        handler?.OnFocus();
    }

    public void AfterInput(EngineLoop loop)
    {
        var input = loop.System<InputSystem>().State;
        // Pointers meet the layout the last frame drew, which is what the player saw and aimed
        // at; a loop that draws no UI (headless), or a screen that changed size, lays out here.
        if (!_drawnLayoutCurrent || _layoutWidth != Screen.Width || _layoutHeight != Screen.Height) LayOut();
        _drawnLayoutCurrent = false;
        UpdateHover(input.MousePosition);
        for (int i = 0; i < input.TouchCount; i++) HandleTouch(input.GetTouch(i));
        if (input.WheelDelta != 0 && FindHandler<IScrollHandler>(HitTest(input.MousePosition)) is { } scroller)
            scroller.OnScroll(input.WheelDelta);
        if (_focused is Component { IsRunning: false }) Focus(null);
        _focused?.OnKeys(input);
    }

    /// <summary>Widget states may change in ticks; tints are shown from the state at the end of the frame.</summary>
    public void LateFrame(EngineLoop loop)
    {
        foreach (var s in _selectables)
            if (!s.IsDestroyed) s.RefreshTint();
    }

    /// <summary>Lays out every canvas and returns its graphics in drawing order (later ones on top),
    /// for drawing; the next frame's pointers are sent by the same layout. The list is reused from
    /// call to call.</summary>
    public IReadOnlyList<UiItem> Collect()
    {
        LayOut();
        _drawnLayoutCurrent = true;
        return _items;
    }

    private void LayOut()
    {
        SortCanvases();
        _items.Clear();
        _selectables.Clear();
        var screen = new UiRect(0, 0, Screen.Width, Screen.Height);
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsRunning) continue;
            var node = (UiNode)canvas.Node;
            node.Size = canvas.UnitSize;
            Visit(node, screen, canvas.SafeScale, screen);
        }
        (_layoutWidth, _layoutHeight) = (Screen.Width, Screen.Height);
    }

    /// <summary>
    /// Whether a pointer at <paramref name="point"/> (pixels from the top-left corner) lands on
    /// the UI: on a graphic that takes the pointer, as laid out at the start of this frame. A
    /// game asks it before it acts on a tap in its world, so a tap on a button is the button's only.
    /// </summary>
    public bool IsOverUi(Vector2 point) => HitTest(point) is not null;

    /// <summary>The topmost graphic under the point that takes the pointer, or null.</summary>
    public Graphic? HitTest(Vector2 point)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            // A graphic destroyed or switched off since the layout was made takes no pointer.
            if (item.Graphic.raycastTarget && item.Graphic.IsRunning && item.Rect.Contains(point) && item.Clip.Contains(point)) return item.Graphic;
        }
        return null;
    }

    private void Visit(UiNode node, UiRect rect, float scale, UiRect clip)
    {
        var components = node.SceneObject.Components;
        bool clips = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled || c.IsDestroyed) continue;
            if (c is Graphic g) _items.Add(new UiItem(g, rect, clip));
            else if (c is IUiClipper { ClipsChildren: true }) clips = true;
            else if (c is Selectable s) _selectables.Add(s);
        }
        var childClip = clips ? clip.Intersect(rect) : clip;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not UiNode child || !child.SceneObject.ActiveInHierarchy) continue;
            Visit(child, UiLayout.ChildRect(child, rect, scale), scale, childClip);
        }
    }

    private void HandleTouch(Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
            {
                var hit = HitTest(touch.Position);
                var press = new PressState
                {
                    Handler = FindHandler<IPointerHandler>(hit),
                    Dragger = FindHandler<IDragHandler>(hit),
                    PressPosition = touch.Position,
                    LastPosition = touch.Position,
                };
                _presses[touch.Id] = press;
                if (_focused is not null && !ReferenceEquals(press.Handler, _focused)) Focus(null);
                press.Handler?.OnPointerDown(Event(touch, press));
                break;
            }
            case TouchPhase.Moved or TouchPhase.Stationary when _presses.TryGetValue(touch.Id, out var press):
            {
                if (touch.Position == press.LastPosition) break;
                var e = Event(touch, press);
                press.LastPosition = touch.Position;
                if (!press.Dragging && Vector2.Distance(touch.Position, press.PressPosition) >= DragThreshold) StartDrag(press, e);
                // A handler that drags itself (a slider) follows from the first pixel.
                if (press.Dragging || ReferenceEquals(press.Dragger, press.Handler)) press.Dragger?.OnDrag(e);
                break;
            }
            case TouchPhase.Ended when _presses.Remove(touch.Id, out var press):
            {
                var e = Event(touch, press);
                press.Handler?.OnPointerUp(e);
                if (press.Handler is not null && ReferenceEquals(FindHandler<IPointerHandler>(HitTest(touch.Position)), press.Handler))
                    press.Handler.OnPointerClick(e);
                break;
            }
        }
    }

    private static void StartDrag(PressState press, PointerEvent e)
    {
        press.Dragging = true;
        if (press.Dragger is null || ReferenceEquals(press.Dragger, press.Handler)) return;
        // The drag belongs to a scroll view around the pressed widget: the press is cancelled.
        press.Handler?.OnPointerUp(e);
        press.Handler = null;
    }

    private static PointerEvent Event(Touch touch, PressState press) =>
        new(touch.Id, touch.Position, press.PressPosition, touch.Position - press.LastPosition);

    private void UpdateHover(Vector2 mouse)
    {
        foreach (var s in _hovered) s.IsHovered = false;
        _hovered.Clear();
        if (FindHandler<IPointerHandler>(HitTest(mouse)) is Selectable selectable)
        {
            selectable.IsHovered = true;
            _hovered.Add(selectable);
        }
    }

    /// <summary>The nearest running component of the type on the graphic's object or its ancestors.</summary>
    private static T? FindHandler<T>(Graphic? hit) where T : class
    {
        for (Node? n = hit?.Node; n is not null; n = n.Parent)
        {
            var components = n.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T handler && components[i].IsRunning && (components[i] is not Selectable s || s.interactable))
                    return handler;
        }
        return null;
    }

    private void SortCanvases()
    {
        if (!_canvasOrderDirty && IsSorted()) return;
        _canvases.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.Sequence.CompareTo(b.Sequence));
        _canvasOrderDirty = false;
    }

    private bool IsSorted()
    {
        for (int i = 1; i < _canvases.Count; i++)
            if (_canvases[i - 1].sortOrder > _canvases[i].sortOrder) return false;
        return true;
    }
}
