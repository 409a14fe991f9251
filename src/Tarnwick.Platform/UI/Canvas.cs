using System.Numerics;
using Tarnwick.Platform.Core;
using Tarnwick.Platform.Rendering;

namespace Tarnwick.Platform.UI;

/// <summary>
/// The 1920×1080 UI canvas, letterboxed into the window. Each frame it hands the pointer and the key
/// presses to the widgets of the active objects: the topmost element under the pointer takes a press,
/// a click is a release over the button that took the press, and a bound key presses the topmost
/// button bound to it and is then used up. Drawing follows the hierarchy: parents before children.
/// </summary>
public sealed class Canvas
{
    public const int Width = Letterbox.ReferenceWidth;
    public const int Height = Letterbox.ReferenceHeight;

    readonly GameHost host;
    // Separate lists, so a handler that queries the canvas does not disturb a dispatch or a draw.
    readonly List<UIElement> order = new();
    readonly List<UIElement> dispatch = new();
    readonly List<UIElement> query = new();
    readonly List<Level> levels = new();
    // The host's hierarchy version each list was gathered at: a frame whose objects stand still walks nothing.
    int dispatchVersion = -1, orderVersion = -1;
    long processedFrame = -1;
    Vector2? lastWindowPointer;
    UIButton? hovered;
    UIElement? topModal;
    double modalOpenedAt;

    internal Canvas(GameHost host) => this.host = host;

    public Letterbox Letterbox => new(host.Screen.Width, host.Screen.Height);

    /// <summary>The pointer in canvas pixels, as of the last input step.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>False while the pointer is outside the window or over a letterbox bar.</summary>
    public bool PointerOnCanvas { get; private set; }

    /// <summary>The button holding the pointer's press, until the release.</summary>
    public UIButton? PressedButton { get; private set; }

    public UITextInput? FocusedInput { get; private set; }

    /// <summary>Real time at which the focused field got focus (the caret blinks from there).</summary>
    public double FocusTime { get; private set; }

    internal SpritePainter Sprites { get; } = new();

    public Vector2 WindowToCanvas(Vector2 window) => Letterbox.WindowToCanvas(window);

    public Vector2 CanvasToWindow(Vector2 canvas) => Letterbox.CanvasToWindow(canvas);

    /// <summary>Shown elements in drawing order (bottom first), gathered now; valid until the next query.</summary>
    public IReadOnlyList<UIElement> Elements
    {
        get { Gather(query); return query; }
    }

    /// <summary>The topmost shown element that catches the pointer at a canvas point.</summary>
    public UIElement? ElementAt(Vector2 canvas)
    {
        Gather(query);
        return TopAt(query, canvas);
    }

    internal void SetFocus(UITextInput? input)
    {
        if (FocusedInput == input) return;
        FocusedInput = input;
        FocusTime = host.Clock.RealTime;
    }

    internal void ProcessInput(InputFrame input)
    {
        processedFrame = host.Clock.Frame;
        GatherIfChanged(dispatch, ref dispatchVersion);
        var box = Letterbox;
        // A pointer that stays where it was (never moved yet, or left resting while keys work) hovers, but never takes the ring.
        bool pointerMoved = input.HasPointer && (input.PointerPressed || (lastWindowPointer is { } was && was != input.Pointer));
        lastWindowPointer = input.Pointer;
        Pointer = box.WindowToCanvas(input.Pointer);
        PointerOnCanvas = input.HasPointer && box.IsOnCanvas(input.Pointer);
        if (FocusedInput is { } f && (!f.IsShown || !f.Interactable)) SetFocus(null);
        if (PressedButton is { CanPress: false }) PressedButton = null;
        GuardNewModal(input);

        var top = PointerOnCanvas ? TopAt(dispatch, Pointer) : null;
        SetHovered(top is UIButton { CanPress: true } b ? b : null);

        // A frame may hold a press and a release (a quick click between two polls): held down at the end, the
        // release ended an earlier press and came first; released at the end, the press came first.
        bool releaseFirst = input.PointerReleased && input.PointerDown;
        if (releaseFirst) Release();
        if (input.PointerPressed && PointerOnCanvas)
        {
            PressedButton = top is UIButton { CanPress: true } pb ? pb : null;
            SetFocus(top is UITextInput { Interactable: true } ti ? ti : null);
            if (top is not null) input.ConsumePointer();
            if (PressedButton is { ClicksOnPress: true } now) now.Click();
        }
        if (input.PointerReleased && !releaseFirst) Release();
        else if (!input.PointerDown) PressedButton = null; // the release went elsewhere (focus loss, an overlay)

        if (FocusedInput is { } field)
        {
            field.TakeInput(input);
            ConsumeTypingKeys(input);
        }
        // On menus and panels a key pressed with Alt, Ctrl or Super held is the system's or the window's
        // (Alt+Enter, Ctrl+Q, Super+…), never a button's.
        if (KeyboardNavigation && input.ModifierHeld()) DropKeys(input);
        // A button's own keys win over navigation (arrows may page, Esc goes back).
        PressBoundButtons(input);
        if (KeyboardNavigation) Navigation.Navigate(input, dispatch, hovered, pointerMoved);
    }

    // A panel acts only on presses that began after it opened: a press held from before (the pointer's, on
    // something now under the panel) ends without a click, and a self-opening panel ignores presses while it arms.
    void GuardNewModal(InputFrame input)
    {
        var modal = NoteTopModal();
        if (modal is { ArmingTime: > 0 } && host.Clock.RealTime - modalOpenedAt < modal.ArmingTime) input.DropPresses();
    }

    UIElement? NoteTopModal()
    {
        UIElement? modal = null;
        for (int i = dispatch.Count - 1; i >= 0; i--)
            if (dispatch[i].BlocksKeys) { modal = dispatch[i]; break; }
        if (modal != topModal)
        {
            topModal = modal;
            modalOpenedAt = host.Clock.RealTime;
            PressedButton = null;
        }
        return modal;
    }

    /// <summary>
    /// A frame whose input went to a platform screen above the canvas (an ad): a panel that opened beneath it still
    /// arms from when it opened, so once the screen closes the panel takes the next press at once.
    /// </summary>
    internal void InputWentElsewhere()
    {
        GatherIfChanged(dispatch, ref dispatchVersion);
        NoteTopModal();
    }

    void Release()
    {
        var pressed = PressedButton;
        PressedButton = null;
        if (pressed is { CanPress: true, ClicksOnPress: false } && PointerOnCanvas && pressed.CanvasRect.Contains(Pointer)) pressed.Click();
    }

    /// <summary>
    /// When on, arrow keys, Tab and the d-pad move a visible focus between the buttons that can be
    /// pressed, and Enter, Space or the pad's lower face button press the focused one. Off for screens
    /// whose keys all have their own meaning (the run); a scene load turns it off again.
    /// </summary>
    public bool KeyboardNavigation { get; set; }

    /// <summary>Gives the keyboard focus to <paramref name="button"/> as soon as it can take it (shown, on the canvas).</summary>
    public void Focus(UIButton button) => Navigation.Request(button);

    /// <summary>The button the keyboard would press, while navigation is on.</summary>
    public UIButton? FocusedButton => KeyboardNavigation ? Navigation.Focused : null;

    /// <summary>Colour of the ring drawn around the focused button.</summary>
    public Color FocusColor { get; set; } = RingColor;

    /// <summary>The focus ring's colour and width; the platform's own screens (ads, share sheet) draw theirs alike.</summary>
    public static readonly Color RingColor = new(255, 214, 90);
    public const float RingWidth = 5f;

    /// <summary>Draws the focus ring around a control's rectangle.</summary>
    public static void DrawRing(IPainter painter, RectF control, float cornerRadius, Color? color = null) =>
        painter.StrokeRect(control.Inflate(7), RingWidth, color ?? RingColor, cornerRadius + 7);

    internal FocusNavigation Navigation { get; } = new();

    /// <summary>Forgets the scene's focus, field focus and navigation switch (a new scene starts clean).</summary>
    internal void SceneUnloaded()
    {
        KeyboardNavigation = false;
        Navigation.Reset();
        SetFocus(null);
        PressedButton = null;
        topModal = null;
        SetHovered(null);
    }

    /// <summary>True when some of the element lies on the canvas (a panel slid off it cannot be pressed).</summary>
    internal static bool IsOnCanvas(RectF r) => r.Right > 0 && r.Bottom > 0 && r.X < Width && r.Y < Height;

    void PressBoundButtons(InputFrame input)
    {
        // Topmost first; each press goes to one button, and a button fires once per frame.
        // A modal's children come after it in drawing order, so they are asked before it stops the walk.
        for (int i = dispatch.Count - 1; i >= 0; i--)
        {
            if (dispatch[i].BlocksKeys) break;
            if (dispatch[i] is not UIButton { CanPress: true } b || !b.IsBoundTo(input) || !IsOnCanvas(b.CanvasRect)) continue;
            b.ConsumeBindings(input);
            b.Flash();
            b.Click();
        }
    }

    static void DropKeys(InputFrame input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++) input.Consume(k);
    }

    // Keys that edit text belong to the focused field, not to buttons bound to them.
    static void ConsumeTypingKeys(InputFrame input)
    {
        for (var k = Key.A; k <= Key.Digit9; k++) input.Consume(k);
        input.Consume(Key.Space);
        input.Consume(Key.Backspace);
        input.Consume(Key.Delete);
    }

    void SetHovered(UIButton? button)
    {
        if (hovered == button) return;
        if (hovered is not null) hovered.IsHovered = false;
        hovered = button;
        if (button is not null) button.IsHovered = true;
    }

    /// <summary>What drawing a frame keeps up besides the picture: the hover, dropped when no input step reached the canvas.</summary>
    public void FrameUndrawn()
    {
        // No input step reached the canvas this frame (an overlay has it): nothing is under the pointer.
        if (processedFrame != host.Clock.Frame) SetHovered(null);
    }

    public void Draw(IPainter painter)
    {
        FrameUndrawn();
        GatherIfChanged(order, ref orderVersion);
        AllowHints(order);
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            if (e.IsShown && e.DrawnInHierarchy) e.Paint(painter, e.CanvasRect);
        }
    }

    // Key hints go by panel: a panel (the elements from one modal to the next, in drawing order) shows all its
    // buttons' hints or none, never the few that happen to fit.
    static void AllowHints(List<UIElement> elements)
    {
        for (int start = 0; start < elements.Count;)
        {
            int end = start + 1;
            while (end < elements.Count && !elements[end].BlocksKeys) end++;
            bool all = true;
            for (int i = start; i < end && all; i++)
                if (elements[i] is UIButton { IsShown: true } b && IsOnCanvas(b.CanvasRect) && !b.HasHintRoom(out bool has) && has) all = false;
            for (int i = start; i < end; i++)
                if (elements[i] is UIButton b) b.HintAllowed = all;
            start = end;
        }
    }

    static UIElement? TopAt(List<UIElement> elements, Vector2 point)
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var e = elements[i];
            if (e.BlocksPointer && e.IsShown && e.CanvasRect.Contains(point)) return e;
        }
        return null;
    }

    void GatherIfChanged(List<UIElement> into, ref int version)
    {
        if (version == host.HierarchyVersion) return;
        Gather(into);
        version = host.HierarchyVersion;
    }

    void Gather(List<UIElement> into)
    {
        into.Clear();
        Visit(host.RootList, 0, into);
    }

    void Visit(List<GameObject> siblings, int depth, List<UIElement> into)
    {
        if (levels.Count <= depth) levels.Add(new Level());
        var level = levels[depth];
        level.Clear(siblings.Count);
        for (int i = 0; i < siblings.Count; i++)
        {
            var o = siblings[i];
            if (!o.ActiveInHierarchy) continue;
            // Stable insertion by layer: equal layers keep creation order. Each object's element is looked up once.
            var e = o.GetUIElement();
            level.Insert(o, e, e?.Layer ?? 0);
        }
        for (int i = 0; i < level.Count; i++)
        {
            var o = level.Objects[i]!;
            if (level.Elements[i] is { } e) into.Add(e);
            if (o.ChildList.Count > 0) Visit(o.ChildList, depth + 1, into);
        }
        level.Clear(0);
    }

    /// <summary>One depth of the walk: the active siblings sorted by layer, with their elements.</summary>
    sealed class Level
    {
        public GameObject?[] Objects = new GameObject?[8];
        public UIElement?[] Elements = new UIElement?[8];
        int[] layers = new int[8];
        public int Count;

        public void Clear(int room)
        {
            Array.Clear(Objects, 0, Count);
            Array.Clear(Elements, 0, Count);
            Count = 0;
            if (room <= Objects.Length) return;
            int size = Math.Max(room, Objects.Length * 2);
            Objects = new GameObject?[size];
            Elements = new UIElement?[size];
            layers = new int[size];
        }

        public void Insert(GameObject o, UIElement? e, int layer)
        {
            int at = Count;
            while (at > 0 && layers[at - 1] > layer) at--;
            int move = Count - at;
            if (move > 0)
            {
                Array.Copy(Objects, at, Objects, at + 1, move);
                Array.Copy(Elements, at, Elements, at + 1, move);
                Array.Copy(layers, at, layers, at + 1, move);
            }
            Objects[at] = o;
            Elements[at] = e;
            layers[at] = layer;
            Count++;
        }
    }

}
