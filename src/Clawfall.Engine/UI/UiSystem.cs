using System.Numerics;
using System.Runtime.InteropServices;
using Clawfall.Engine.Input;
using Clawfall.Engine.Rendering;

namespace Clawfall.Engine.UI;

/// <summary>
/// The UI of one runtime: lays out every canvas, routes pointer and keyboard input to buttons, click handlers and
/// joysticks, and builds the draw list for the renderer.
/// </summary>
/// <remarks>
/// Input is routed once a frame, after the physics steps and before the components' frame ticks, against the
/// layout the player saw (the last frame's state). So a click handler runs in the frame of the release, and a
/// joystick taken hold of in a frame already reports its value from its own tick in that frame. The renderer
/// calls <see cref="BuildDrawList"/> after the frame; it lays everything out again first, so tweens and ticks
/// of the frame show. Layout, routing and drawing allocate nothing once their lists have grown.
/// </remarks>
public sealed class UiSystem
{
    const int ButtonCount = 3;

    struct Node
    {
        public SceneObject Object;
        public RectF ScreenRect;
        public float Alpha;
        public Vector2 PixelScale;
        public bool BlocksRaycasts;
        public int Parent;
    }

    // An element's rectangle in its own layout space, and how that space maps onto canvas units.
    struct Space
    {
        public Vector2 Min, Max, Scale, Offset;
        public readonly Vector2 ToCanvas(Vector2 p) => p * Scale + Offset;
    }

    readonly Runtime _runtime;
    readonly List<Canvas> _canvases = [];
    readonly List<Node> _nodes = [];
    readonly List<Button> _shortcutClicks = [];
    readonly HashSet<Key> _claimedKeys = [];
    readonly UiDrawList _drawList = new();
    readonly SceneObject?[] _pressed = new SceneObject?[ButtonCount];
    readonly TouchJoystick?[] _holding = new TouchJoystick?[ButtonCount];
    SceneObject? _hovered;
    long _enableSequence;

    // Per-canvas values used while visiting its tree.
    float _scale;
    Vector2 _origin;
    float _canvasHeight;
    bool _inputBlocked;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The UI of the running game.</summary>
    public static UiSystem Current => Runtime.Current.Ui;

    /// <summary>Runs for every click of every button (by the pointer, a shortcut key or from code), before the button's own listeners.</summary>
    public UiEvent<Button> ButtonClicked { get; } = new();

    internal void ClickButton(Button button)
    {
        ButtonClicked.Invoke(button);
        button.OnClick.Invoke();
    }

    public UiDrawList DrawList => _drawList;

    /// <summary>Pixels per canvas unit for a canvas of that reference resolution at the current viewport size.</summary>
    public static float CanvasScale(Vector2 referenceResolution)
    {
        var r = Sanitise(referenceResolution);
        return MathF.Min(Screen.Width / r.X, Screen.Height / r.Y);
    }

    static Vector2 Sanitise(Vector2 referenceResolution) =>
        referenceResolution.X > 0f && referenceResolution.Y > 0f ? referenceResolution : Canvas.DefaultReferenceResolution;

    internal void Register(Canvas canvas)
    {
        canvas.EnableSequence = ++_enableSequence;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal bool IsHovered(SceneObject obj) =>
        ReferenceEquals(_hovered, obj) && (_pressed[0] is null || ReferenceEquals(_pressed[0], obj));

    internal bool IsPressed(SceneObject obj) =>
        ReferenceEquals(_pressed[0], obj) && ReferenceEquals(_hovered, obj) && _runtime.Input.PointerHeld;

    // ---------------------------------------------------------------- layout

    /// <summary>Lays out every canvas now: fills each element's <see cref="RectTransform.ScreenRect"/>.</summary>
    public void Layout()
    {
        _nodes.Clear();
        SortCanvases();
        // The topmost canvas that takes the player's input shuts out every canvas drawn below it.
        int inputCanvas = -1;
        for (int c = _canvases.Count - 1; c >= 0 && inputCanvas < 0; c--)
        {
            var canvas = _canvases[c];
            if (canvas.TakesInput && canvas.IsActiveAndEnabled && IsRootCanvas(canvas)) inputCanvas = c;
        }
        for (int c = 0; c < _canvases.Count; c++)
        {
            var canvas = _canvases[c];
            if (!canvas.IsActiveAndEnabled || !IsRootCanvas(canvas)) continue;
            _inputBlocked = c < inputCanvas;
            var reference = Sanitise(canvas.ReferenceResolution);
            _scale = CanvasScale(reference);
            _origin = new Vector2((Screen.Width - reference.X * _scale) * 0.5f, (Screen.Height - reference.Y * _scale) * 0.5f);
            _canvasHeight = reference.Y;
            var space = new Space { Min = Vector2.Zero, Max = reference, Scale = Vector2.One, Offset = Vector2.Zero };
            Visit(canvas.SceneObject, space, -1, 1f, true, true, isCanvasRoot: true);
        }
    }

    void SortCanvases()
    {
        // Insertion sort: a handful of canvases, nearly always in order already, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var item = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = item;
        }

        static bool Before(Canvas a, Canvas b) =>
            a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableSequence < b.EnableSequence;
    }

    static bool IsRootCanvas(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var other = t.SceneObject.GetComponent<Canvas>();
            if (other is not null && other.IsActiveAndEnabled) return false;
        }
        return true;
    }

    void Visit(SceneObject obj, in Space parent, int parentIndex, float alpha, bool interactable, bool blocks, bool isCanvasRoot)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;

        var rect = obj.GetComponent<RectTransform>();
        Space space;
        Vector2 size;
        if (isCanvasRoot || rect is null)
        {
            // The canvas fills its reference rectangle; an object without a rect transform takes its parent's.
            space = parent;
            size = parent.Max - parent.Min;
        }
        else
        {
            var extent = parent.Max - parent.Min;
            var anchorMin = parent.Min + extent * rect.AnchorMin;
            var anchorMax = parent.Min + extent * rect.AnchorMax;
            size = anchorMax - anchorMin + rect.SizeDelta;
            var pivotPoint = anchorMin + (anchorMax - anchorMin) * rect.Pivot + rect.AnchoredPosition;
            var min = pivotPoint - size * rect.Pivot;
            var scale3 = obj.Transform.LocalScale;
            var k = new Vector2(scale3.X, scale3.Y);
            space = new Space
            {
                Min = min,
                Max = min + size,
                Scale = parent.Scale * k,
                Offset = pivotPoint * (Vector2.One - k) * parent.Scale + parent.Offset,
            };
        }

        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }

        var a = space.ToCanvas(space.Min);
        var b = space.ToCanvas(space.Max);
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        var screenRect = new RectF(
            _origin.X + lo.X * _scale,
            _origin.Y + (_canvasHeight - hi.Y) * _scale,
            (hi.X - lo.X) * _scale,
            (hi.Y - lo.Y) * _scale);
        var pixelScale = new Vector2(MathF.Abs(space.Scale.X), MathF.Abs(space.Scale.Y)) * _scale;

        if (rect is not null)
        {
            rect.ScreenRect = screenRect;
            rect.Size = size;
            rect.PixelScale = pixelScale;
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button button: button.GroupInteractable = interactable; button.InputBlocked = _inputBlocked; break;
                case TouchJoystick stick: stick.GroupInteractable = interactable; stick.InputBlocked = _inputBlocked; break;
            }
        }

        int index = _nodes.Count;
        _nodes.Add(new Node
        {
            Object = obj,
            ScreenRect = screenRect,
            Alpha = alpha,
            PixelScale = pixelScale,
            BlocksRaycasts = blocks,
            Parent = parentIndex,
        });

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Visit(t.GetChild(i).SceneObject, space, index, alpha, interactable, blocks, isCanvasRoot: false);
    }

    // ---------------------------------------------------------------- raycasts

    /// <summary>
    /// The element that a pointer at that viewport position would reach: the topmost element or raycast-target
    /// image containing it, passed up to the nearest element that takes pointer input (a button, a joystick or a
    /// click handler). Null when nothing takes it, or when an image above everything that would swallows it.
    /// Uses the last layout.
    /// </summary>
    public SceneObject? Raycast(Vector2 position)
    {
        int node = HitNode(position);
        return node < 0 ? null : _nodes[node].Object;
    }

    int HitNode(Vector2 p)
    {
        var nodes = CollectionsMarshal.AsSpan(_nodes);
        for (int i = nodes.Length - 1; i >= 0; i--)
        {
            ref var node = ref nodes[i];
            if (!node.BlocksRaycasts || !Hits(node, p)) continue;
            for (int j = i; j >= 0; j = nodes[j].Parent)
                if (TakesPointer(nodes[j].Object)) return j;
            return -1;
        }
        return -1;
    }

    static bool Hits(in Node node, Vector2 p)
    {
        var components = node.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Image image when image.RaycastTarget:
                    if (image.Shape == ImageShape.Circle ? node.ScreenRect.EllipseContains(p) : node.ScreenRect.Contains(p)) return true;
                    break;
                case TouchJoystick:
                    if (node.ScreenRect.EllipseContains(p)) return true;
                    break;
                case Button or IPointerClickHandler:
                    if (node.ScreenRect.Contains(p)) return true;
                    break;
            }
        }
        return false;
    }

    static bool TakesPointer(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Button button when !button.InputBlocked: return true;
                case TouchJoystick stick when !stick.InputBlocked: return true;
                case IPointerClickHandler: return true;
            }
        }
        return false;
    }

    // ---------------------------------------------------------------- input routing

    /// <summary>Runs once a frame before the frame ticks: layout, pointer presses, releases and clicks, shortcut keys.</summary>
    internal void RouteInput()
    {
        Layout();
        var input = _runtime.Input;
        var position = input.PointerPosition;
        _hovered = Raycast(position);

        for (int b = 0; b < ButtonCount; b++)
        {
            var button = (PointerButton)b;
            bool pressed = input.WasPointerPressed(button);
            bool released = input.WasPointerReleased(button);
            if (pressed && released && input.IsPointerHeld(button))
            {
                // Let go and pressed again within one frame.
                Release(button, position);
                Press(button, position);
            }
            else
            {
                if (pressed) Press(button, position);
                if (released) Release(button, position);
            }
        }

        RouteShortcuts(input);
    }

    void Press(PointerButton button, Vector2 position)
    {
        int b = (int)button;
        int node = HitNode(position);
        var target = node < 0 ? null : _nodes[node].Object;
        _pressed[b] = target;
        if (button != PointerButton.Primary || target is null) return;
        var stick = target.GetComponent<TouchJoystick>();
        if (stick is not null && stick.IsInteractable && !stick.IsPointerHeld && _nodes[node].ScreenRect.EllipseContains(position))
        {
            stick.BeginPointerHold();
            _holding[b] = stick;
        }
    }

    void Release(PointerButton button, Vector2 position)
    {
        int b = (int)button;
        var pressed = _pressed[b];
        _pressed[b] = null;

        if (_holding[b] is { } stick)
        {
            _holding[b] = null;
            try { stick.EndPointerHold(); }
            catch (Exception ex) { _runtime.ReportException(ex, stick); }
        }

        if (pressed is null || !ReferenceEquals(Raycast(position), pressed)) return;
        Click(pressed, new PointerClick(button, position));
    }

    void Click(SceneObject target, PointerClick click)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!target.ActiveInHierarchy) return;
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (c is Button button)
                {
                    if (click.Button == PointerButton.Primary && button.TakesClicks) ClickButton(button);
                }
                else if (c is IPointerClickHandler handler) handler.OnPointerClick(click);
            }
            catch (Exception ex) { _runtime.ReportException(ex, c); }
        }
    }

    void RouteShortcuts(InputState input)
    {
        if (!input.AnyKeyPressed) return;
        _claimedKeys.Clear();
        _shortcutClicks.Clear();
        var nodes = CollectionsMarshal.AsSpan(_nodes);
        for (int i = nodes.Length - 1; i >= 0; i--)
        {
            var components = nodes[i].Object.Components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is not Button button || !button.TakesClicks) continue;
                bool clicked = false;
                if (button.Shortcut is { } key) clicked |= Claim(input, key);
                foreach (var more in button.Shortcuts) clicked |= Claim(input, more);
                if (clicked) _shortcutClicks.Add(button);
            }
        }
        foreach (var button in _shortcutClicks)
        {
            if (!button.TakesClicks) continue;
            try { ClickButton(button); }
            catch (Exception ex) { _runtime.ReportException(ex, button); }
        }
        _shortcutClicks.Clear();
    }

    // A pressed key clicks only the topmost button that has it.
    bool Claim(InputState input, Key key) => input.WasKeyPressed(key) && _claimedKeys.Add(key);

    // ---------------------------------------------------------------- drawing

    /// <summary>
    /// Lays the UI out and rebuilds the draw list: canvases by sort order, each depth first in tree order (later
    /// siblings on top). Inactive objects, disabled graphics and fully transparent ones are left out.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        Layout();
        _drawList.Clear();
        var nodes = CollectionsMarshal.AsSpan(_nodes);
        for (int i = 0; i < nodes.Length; i++)
        {
            ref var node = ref nodes[i];
            if (node.Alpha <= 0f) continue;
            var components = node.Object.Components;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Image image) AddImage(node, image);
                else if (c is Text text) AddText(node, text);
            }
        }
        return _drawList;
    }

    void AddImage(in Node node, Image image)
    {
        var color = image.Color;
        var button = node.Object.GetComponent<Button>();
        if (button is not null && button.IsActiveAndEnabled) color = Multiply(color, button.CurrentTint);
        color = color with { A = color.A * node.Alpha };
        if (color.A <= 0f || node.ScreenRect.Width <= 0f || node.ScreenRect.Height <= 0f) return;

        var kind = image.Shape switch
        {
            ImageShape.RoundedRectangle => UiDrawKind.RoundedRectangle,
            ImageShape.Circle => UiDrawKind.Circle,
            ImageShape.Arrow => UiDrawKind.Arrow,
            ImageShape.Hand => UiDrawKind.Hand,
            ImageShape.Finger => UiDrawKind.Finger,
            ImageShape.File when !string.IsNullOrEmpty(image.Picture) => UiDrawKind.Picture,
            _ => UiDrawKind.Rectangle,
        };
        float radius = kind == UiDrawKind.RoundedRectangle
            ? MathF.Min(Math.Max(0f, image.CornerRadius) * MathF.Min(node.PixelScale.X, node.PixelScale.Y),
                MathF.Min(node.ScreenRect.Width, node.ScreenRect.Height) * 0.5f)
            : 0f;
        // The image turns counter-clockwise in the canvas's y-up space, which is clockwise in y-down pixels.
        float rotation = image.Rotation == 0f ? 0f : -image.Rotation;
        _drawList.Add(new UiDrawCommand(kind, node.ScreenRect, color, rotation, radius,
            Picture: kind == UiDrawKind.Picture ? image.Picture : null));
    }

    void AddText(in Node node, Text text)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var color = text.Color with { A = text.Color.A * node.Alpha };
        float size = text.FontSize * node.PixelScale.Y;
        if (color.A <= 0f || size <= 0f) return;
        _drawList.Add(new UiDrawCommand(UiDrawKind.Text, node.ScreenRect, color, 0f, 0f, text.Value, size, text.Align, text.Bold));
    }

    static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
