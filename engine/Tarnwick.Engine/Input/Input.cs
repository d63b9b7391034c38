#nullable enable
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Keys the game uses (names match the script command's key names, case-insensitive).</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down, LeftShift, RightShift, LeftControl, RightControl,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, PageUp, PageDown, Home, End, Comma, Period, Minus, Equals,
    Delete, Insert, LeftBracket, RightBracket, LeftAlt, RightAlt, Semicolon, Apostrophe, Slash,
}

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>Analogue controls of a gamepad. Sticks are -1..1 (right and down positive); triggers 0 released .. 1 pulled.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>Gamepad buttons by place (South is A on an Xbox pad, Cross on a PlayStation pad).</summary>
public enum PadButton
{
    None, South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>One touch (the mouse is pointer 0). Positions are in window pixels, origin top-left.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public Vector2 Delta;
    public PointerPhase Phase;
}

/// <summary>
/// Keyboard, pointers, emulated accelerometer and the back key. The window (or a script, or a
/// recorded-input player) writes the raw state; the host latches it once per frame.
/// </summary>
public static class Input
{
    static readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    static readonly bool[] _prev = new bool[_down.Length];
    static readonly bool[] _raw = new bool[_down.Length];
    static readonly bool[] _tapQueued = new bool[_down.Length];
    static readonly List<Pointer> _pointers = new();
    static readonly List<Pointer> _rawPointers = new();
    static float _axisH;
    static float _wheel, _rawWheel;
    static Vector2 _mouse, _rawMouse;
    static readonly bool[] _mouseDown = new bool[3], _mousePrev = new bool[3], _rawMouseButtons = new bool[3];
    static readonly System.Text.StringBuilder _rawTyped = new();
    static string _typedText = "";
    static readonly float[] _padAxes = new float[Enum.GetValues<PadAxis>().Length];
    static readonly float[] _rawPadAxes = new float[_padAxes.Length];
    static readonly bool[] _padDown = new bool[Enum.GetValues<PadButton>().Length];
    static readonly bool[] _padPrev = new bool[_padDown.Length];
    static readonly bool[] _rawPad = new bool[_padDown.Length];
    static readonly bool[] _padTapQueued = new bool[_padDown.Length];

    /// <summary>Accelerometer reading (x tilts left/right, -1..1). On the desktop it follows A/D or the arrow keys unless set.</summary>
    public static Vector3 Acceleration;
    /// <summary>When set, Acceleration is driven from the keyboard each frame.</summary>
    public static bool EmulateAccelerometer = true;
    /// <summary>Window size in pixels; the UI maps pointers from it.</summary>
    public static Vector2 ScreenSize = new(1280, 720);

    public static bool GetKey(Key k) => _down[(int)k];
    public static bool GetKeyDown(Key k) => _down[(int)k] && !_prev[(int)k];
    public static bool GetKeyUp(Key k) => !_down[(int)k] && _prev[(int)k];
    public static bool AnyKey { get { foreach (var d in _down) if (d) return true; return false; } }
    /// <summary>The back key of a phone (Escape here), true in the frame it is pressed.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>"Horizontal": -1 left, +1 right, eased like a joystick axis.</summary>
    public static float GetAxis(string name)
    {
        if (name == "Horizontal") return _axisH;
        if (name == "Vertical") return (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0);
        return 0;
    }

    /// <summary>A gamepad is plugged in (or a script or test feeds one).</summary>
    public static bool PadConnected { get; set; }
    /// <summary>The gamepad's name as the system reports it (empty when none).</summary>
    public static string PadName { get; set; } = "";
    public static float GetPadAxis(PadAxis a) => _padAxes[(int)a];
    public static bool GetPadButton(PadButton b) => _padDown[(int)b];
    public static bool GetPadButtonDown(PadButton b) => _padDown[(int)b] && !_padPrev[(int)b];
    public static bool GetPadButtonUp(PadButton b) => !_padDown[(int)b] && _padPrev[(int)b];

    /// <summary>Mouse wheel notches turned this frame (positive away from the user: zoom in).</summary>
    public static float MouseWheel => _wheel;
    /// <summary>Where the mouse is, pressed or not (window pixels), so a view can highlight what it hovers.</summary>
    public static Vector2 MousePosition => _mouse;
    /// <summary>Mouse buttons by number: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b] && !_mousePrev[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouseDown[b] && _mousePrev[b];
    /// <summary>The characters typed this frame (for text fields), in order.</summary>
    public static string TypedText => _typedText;

    public static IReadOnlyList<Pointer> Pointers => _pointers;
    public static int TouchCount => _pointers.Count;

    // --- writers (window backend, scripts) ---
    public static void SetKey(Key k, bool down) => _raw[(int)k] = down;
    /// <summary>Adds wheel notches; what arrives before a frame is summed into it.</summary>
    public static void AddMouseWheel(float notches) { if (float.IsFinite(notches)) _rawWheel += notches; }
    public static void SetMousePosition(Vector2 p) { if (float.IsFinite(p.X) && float.IsFinite(p.Y)) _rawMouse = p; }
    public static void SetMouseButton(int b, bool down) { if (b is >= 0 and < 3) _rawMouseButtons[b] = down; }
    /// <summary>Typed characters (control characters are left out).</summary>
    public static void AddTypedText(string text)
    {
        foreach (char c in text) if (!char.IsControl(c) && _rawTyped.Length < 256) _rawTyped.Append(c);
    }
    /// <summary>
    /// Hides a key's press from everything that reads it later this frame (a panel that takes a key for itself);
    /// the key counts as up until it is pressed again.
    /// </summary>
    public static void Consume(Key k)
    {
        _down[(int)k] = false;
        _prev[(int)k] = false;
        _raw[(int)k] = false;
    }

    /// <summary>Press for exactly one frame.</summary>
    public static void TapKey(Key k) { _raw[(int)k] = true; _tapQueued[(int)k] = true; }
    /// <summary>Gamepad writers: sticks are clamped to -1..1, triggers to 0..1.</summary>
    public static void SetPadAxis(PadAxis a, float v)
    {
        if (!float.IsFinite(v)) v = 0;
        _rawPadAxes[(int)a] = a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Math.Clamp(v, 0, 1) : Math.Clamp(v, -1, 1);
    }
    public static void SetPadButton(PadButton b, bool down) => _rawPad[(int)b] = down;
    /// <summary>Press a gamepad button for exactly one frame.</summary>
    public static void TapPadButton(PadButton b) { _rawPad[(int)b] = true; _padTapQueued[(int)b] = true; }

    public static bool TryParsePadAxis(string name, out PadAxis a)
    {
        a = default;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false; // enum parsing would take "3" as a value
        if (Enum.TryParse(name, true, out a) && Enum.IsDefined(a)) return true;
        switch (name.ToLowerInvariant())
        {
            case "lt": case "l2": a = PadAxis.LeftTrigger; return true;
            case "rt": case "r2": a = PadAxis.RightTrigger; return true;
        }
        return false;
    }

    public static bool TryParsePadButton(string name, out PadButton b)
    {
        b = PadButton.None;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        if (Enum.TryParse(name, true, out b) && Enum.IsDefined(b) && b != PadButton.None) return true;
        switch (name.ToLowerInvariant())
        {
            case "a": case "cross": b = PadButton.South; return true;
            case "b": case "circle": b = PadButton.East; return true;
            case "x": case "square": b = PadButton.West; return true;
            case "y": case "triangle": b = PadButton.North; return true;
            case "lb": case "l1": b = PadButton.LeftBumper; return true;
            case "rb": case "r1": b = PadButton.RightBumper; return true;
            case "select": case "view": b = PadButton.Back; return true;
            case "menu": case "options": b = PadButton.Start; return true;
        }
        b = PadButton.None;
        return false;
    }

    public static void SetPointers(IEnumerable<Pointer> pointers) { _rawPointers.Clear(); _rawPointers.AddRange(pointers); }
    public static void SetPointersRaw(List<Pointer> pointers) { _rawPointers.Clear(); for (int i = 0; i < pointers.Count; i++) _rawPointers.Add(pointers[i]); }

    public static bool TryParseKey(string name, out Key k)
    {
        if (Enum.TryParse(name, true, out k)) return true;
        if (name.Length == 1 && char.IsDigit(name[0])) return Enum.TryParse("Alpha" + name, out k);
        switch (name.ToLowerInvariant())
        {
            case "esc": case "back": k = Key.Escape; return true;
            case "return": k = Key.Enter; return true;
            case "shift": k = Key.LeftShift; return true;
            case "ctrl": k = Key.LeftControl; return true;
            case "leftarrow": k = Key.Left; return true;
            case "rightarrow": k = Key.Right; return true;
            case "uparrow": k = Key.Up; return true;
            case "downarrow": k = Key.Down; return true;
        }
        return false;
    }

    /// <summary>Latches the raw state for this frame (called by the host before anything runs).</summary>
    internal static void BeginFrame(float dt)
    {
        Array.Copy(_down, _prev, _down.Length);
        Array.Copy(_raw, _down, _raw.Length);
        for (int i = 0; i < _tapQueued.Length; i++)
            if (_tapQueued[i]) { _tapQueued[i] = false; _raw[i] = false; }
        Array.Copy(_padDown, _padPrev, _padDown.Length);
        Array.Copy(_rawPad, _padDown, _rawPad.Length);
        for (int i = 0; i < _padTapQueued.Length; i++)
            if (_padTapQueued[i]) { _padTapQueued[i] = false; _rawPad[i] = false; }
        Array.Copy(_rawPadAxes, _padAxes, _rawPadAxes.Length);
        _wheel = _rawWheel; _rawWheel = 0;
        _mouse = _rawMouse;
        Array.Copy(_mouseDown, _mousePrev, 3);
        Array.Copy(_rawMouseButtons, _mouseDown, 3);
        if (_rawTyped.Length > 0 || _typedText.Length > 0)
        {
            _typedText = _rawTyped.Length == 0 ? "" : _rawTyped.ToString();
            _rawTyped.Clear();
        }
        _pointers.Clear();
        for (int i = 0; i < _rawPointers.Count; i++) _pointers.Add(_rawPointers[i]);
        // Ended pointers are reported once.
        for (int i = _rawPointers.Count - 1; i >= 0; i--)
        {
            var p = _rawPointers[i];
            if (p.Phase == PointerPhase.Ended) _rawPointers.RemoveAt(i);
            else if (p.Phase == PointerPhase.Began || p.Phase == PointerPhase.Moved) { p.Phase = PointerPhase.Stationary; p.Delta = Vector2.Zero; _rawPointers[i] = p; }
        }
        float target = (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0);
        _axisH = MathUtil.MoveTowards(_axisH, target, (target == 0 ? 3f : 3f) * Math.Max(dt, 0));
        if (EmulateAccelerometer) Acceleration = new Vector3(MathUtil.MoveTowards(Acceleration.X, target * 0.5f, 2f * Math.Max(dt, 0)), -1f, 0);
    }

    public static void Reset()
    {
        Array.Clear(_down); Array.Clear(_prev); Array.Clear(_raw); Array.Clear(_tapQueued);
        Array.Clear(_padAxes); Array.Clear(_rawPadAxes); Array.Clear(_padDown); Array.Clear(_padPrev); Array.Clear(_rawPad); Array.Clear(_padTapQueued);
        PadConnected = false; PadName = "";
        _wheel = _rawWheel = 0; _mouse = _rawMouse = Vector2.Zero; Array.Clear(_mouseDown); Array.Clear(_mousePrev); Array.Clear(_rawMouseButtons);
        _rawTyped.Clear(); _typedText = "";
        _pointers.Clear(); _rawPointers.Clear(); _axisH = 0; Acceleration = new Vector3(0, -1, 0); EmulateAccelerometer = true;
    }
}
