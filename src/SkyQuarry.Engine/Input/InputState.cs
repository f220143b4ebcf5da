using System.Numerics;

namespace SkyQuarry.Engine.Input;

/// <summary>
/// Input as behaviours read it during one frame. The host (or a test) feeds the state of the next frame;
/// the runtime commits it when the frame starts, so every behaviour of a frame sees the same input.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> touches = [];
    private readonly List<Touch> pendingTouches = [];
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pendingHeld = [];
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> up = [];
    private readonly HashSet<Key> pendingTaps = [];
    private readonly List<KeyCapture> captures = [];
    private Vector2 pendingPointer;
    private Vector2 pendingPointerDelta;
    private float pendingScroll;
    private bool pendingSecondary;

    public ListView<Touch> Touches => new(touches);

    public int TouchCount => touches.Count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>How far the pointer moved this frame, in pixels with y up; while the pointer is locked it
    /// is the mouse's motion, which no longer moves a visible pointer.</summary>
    public Vector2 PointerDelta { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>Asked by the game: the host locks and hides the pointer (mouse-look) while this is set, and
    /// the left button then arrives as <see cref="Key.MouseLeft"/> instead of a finger.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The desktop's secondary (right) button is held.</summary>
    public bool SecondaryHeld { get; private set; }

    public bool SecondaryDown { get; private set; }

    /// <summary>The key went down this frame; false for everyone while the keyboard is captured.</summary>
    public bool GetKeyDown(Key key) => captures.Count == 0 && down.Contains(key);

    public bool GetKey(Key key) => captures.Count == 0 && held.Contains(key);

    public bool GetKeyUp(Key key) => captures.Count == 0 && up.Contains(key);

    /// <summary>True while something holds the keyboard through <see cref="CaptureKeys"/>.</summary>
    public bool KeysCaptured => captures.Count > 0;

    /// <summary>
    /// Takes the keyboard for a surface over the game (an advertisement, as a phone's advertisement takes
    /// the back key): until the capture is released the behaviours under it read no keys, whatever order
    /// they run in, and only the latest capture reads them, through itself. A release counts from the next
    /// frame, so the key press that closes the surface does not act again under it.
    /// </summary>
    public KeyCapture CaptureKeys()
    {
        var capture = new KeyCapture(this);
        captures.Add(capture);
        return capture;
    }

    internal bool ReadsKeys(KeyCapture capture)
    {
        for (var i = captures.Count - 1; i >= 0; i--)
        {
            if (!captures[i].IsReleased) return captures[i] == capture;
        }
        return false;
    }

    internal bool IsDown(Key key) => down.Contains(key);

    internal bool IsHeld(Key key) => held.Contains(key);

    // ----- Feeding (hosts and tests) -----

    /// <summary>Adds a touch to the next frame.</summary>
    public void FeedTouch(Touch touch)
    {
        pendingTouches.Add(touch);
        pendingPointer = touch.Position;
    }

    public void FeedPointer(Vector2 position) => pendingPointer = position;

    public void FeedScroll(float delta) => pendingScroll += delta;

    /// <summary>Adds pointer motion (pixels, y up) to the next frame.</summary>
    public void FeedPointerDelta(Vector2 delta) => pendingPointerDelta += delta;

    public void FeedSecondary(bool heldDown) => pendingSecondary = heldDown;

    /// <summary>Sets whether a key is held in the next frame.</summary>
    public void FeedKey(Key key, bool isDown)
    {
        if (isDown) pendingHeld.Add(key);
        else pendingHeld.Remove(key);
    }

    /// <summary>A key pressed and released within the next frame: down in that frame, up in the one after.</summary>
    public void FeedKeyTap(Key key) => pendingTaps.Add(key);

    // ----- What a replay records and feeds back -----

    internal List<Touch> PendingTouches => pendingTouches;

    internal Vector2 PendingPointer => pendingPointer;

    internal Vector2 PendingPointerDelta => pendingPointerDelta;

    internal float PendingScroll => pendingScroll;

    internal bool PendingSecondary => pendingSecondary;

    internal ulong PendingHeldMask => Mask(pendingHeld);

    internal ulong PendingTapMask => Mask(pendingTaps);

    internal ulong HeldMask => Mask(held);

    /// <summary>Sets the keys held in the next frame to exactly those of <paramref name="mask"/>.</summary>
    internal void FeedHeldMask(ulong mask)
    {
        pendingHeld.Clear();
        for (var bit = 0; mask != 0; bit++, mask >>= 1)
        {
            if ((mask & 1) != 0) pendingHeld.Add((Key)bit);
        }
    }

    /// <summary>Puts back the state a frame left behind, so that the next frame's key and button changes
    /// are counted from it.</summary>
    internal void RestoreCommitted(ulong heldMask, bool secondaryHeld, Vector2 pointer)
    {
        held.Clear();
        for (var bit = 0; heldMask != 0; bit++, heldMask >>= 1)
        {
            if ((heldMask & 1) != 0) held.Add((Key)bit);
        }
        SecondaryHeld = secondaryHeld;
        PointerPosition = pointer;
    }

    private static ulong Mask(HashSet<Key> keys)
    {
        var mask = 0UL;
        foreach (var k in keys) mask |= 1UL << (int)k;
        return mask;
    }

    internal void BeginFrame()
    {
        captures.RemoveAll(static c => c.IsReleased);
        touches.Clear();
        touches.AddRange(pendingTouches);
        pendingTouches.Clear();
        PointerPosition = pendingPointer;
        ScrollDelta = pendingScroll;
        pendingScroll = 0;
        PointerDelta = pendingPointerDelta;
        pendingPointerDelta = Vector2.Zero;
        SecondaryDown = pendingSecondary && !SecondaryHeld;
        SecondaryHeld = pendingSecondary;

        down.Clear();
        up.Clear();
        foreach (var k in pendingHeld)
        {
            if (!held.Contains(k)) down.Add(k);
        }
        foreach (var k in held)
        {
            if (!pendingHeld.Contains(k)) up.Add(k);
        }
        held.Clear();
        held.UnionWith(pendingHeld);
        foreach (var k in pendingTaps)
        {
            if (!held.Contains(k)) down.Add(k);
            held.Add(k);
        }
    }

    internal void EndFrame()
    {
        // A tapped key is released for the next frame.
        foreach (var k in pendingTaps)
        {
            if (!pendingHeld.Contains(k)) held.Remove(k);
        }
        pendingTaps.Clear();
    }
}
