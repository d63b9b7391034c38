#nullable enable
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Tarnwick.Engine.Raylib;

/// <summary>Feeds the engine's Input from the window: key edges, the mouse as pointer 0, real touches when there are several.</summary>
internal sealed class RaylibInput
{
    readonly (KeyboardKey rl, Key key)[] _map;
    readonly List<Pointer> _pointers = new();
    readonly Dictionary<int, Vector2> _lastTouch = new();
    readonly HashSet<int> _seen = new();
    readonly RaylibGamepad _gamepad = new();
    bool _mouseDown;
    Vector2 _lastMouse;

    public RaylibInput()
    {
        var list = new List<(KeyboardKey, Key)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            string name = k.ToString();
            if (name.StartsWith("Alpha")) name = new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[name[5] - '0'];
            else if (k == Key.Equals) name = "Equal";
            if (Enum.TryParse<KeyboardKey>(name, out var rl)) list.Add((rl, k));
            else Log.Warn($"no window key for {k}");
        }
        _map = list.ToArray();
        foreach (var (rl, key) in _map) _byCode[(int)rl] = key;
    }

    readonly Dictionary<int, Key> _byCode = new();

    public void Poll()
    {
        foreach (var (rl, key) in _map)
        {
            // Edges only, so keys set by scripts are not overwritten every frame.
            if (R.IsKeyPressed(rl)) Input.SetKey(key, true);
            else if (R.IsKeyReleased(rl)) Input.SetKey(key, false);
        }
        // A key pressed and let go between two frames shows in raylib's queue only: it is a tap of one frame.
        for (int code = R.GetKeyPressed(); code != 0; code = R.GetKeyPressed())
            if (_byCode.TryGetValue(code, out var tapped) && !R.IsKeyDown((KeyboardKey)code)) Input.TapKey(tapped);
        Input.ScreenSize = new Vector2(R.GetScreenWidth(), R.GetScreenHeight());
        _gamepad.Poll();
        float wheel = R.GetMouseWheelMove();
        if (wheel != 0) Input.AddMouseWheel(wheel);
        for (int ch = R.GetCharPressed(); ch != 0; ch = R.GetCharPressed())
            if (ch is > 0 and < 0x110000 and not (>= 0xD800 and <= 0xDFFF)) Input.AddTypedText(char.ConvertFromUtf32(ch));
        // Mouse buttons and position by edges, as keys are, so a script's mouse is not overwritten every frame.
        var mouse = R.GetMousePosition();
        if (mouse != _lastHover) { Input.SetMousePosition(mouse); _lastHover = mouse; }
        for (int b = 0; b < 3; b++)
        {
            var mb = b == 0 ? MouseButton.Left : b == 1 ? MouseButton.Right : MouseButton.Middle;
            if (R.IsMouseButtonPressed(mb)) Input.SetMouseButton(b, true);
            else if (R.IsMouseButtonReleased(mb)) Input.SetMouseButton(b, false);
        }

        _pointers.Clear();
        int touches = R.GetTouchPointCount();
        if (touches > 1)
        {
            _seen.Clear();
            for (int i = 0; i < touches; i++)
            {
                int id = R.GetTouchPointId(i);
                var pos = R.GetTouchPosition(i);
                _seen.Add(id);
                bool known = _lastTouch.TryGetValue(id, out var last);
                var phase = !known ? PointerPhase.Began : pos != last ? PointerPhase.Moved : PointerPhase.Stationary;
                _pointers.Add(new Pointer { Id = id, Position = pos, Delta = known ? pos - last : Vector2.Zero, Phase = phase });
                _lastTouch[id] = pos;
            }
            foreach (var (id, pos) in _lastTouch)
                if (!_seen.Contains(id)) _pointers.Add(new Pointer { Id = id, Position = pos, Phase = PointerPhase.Ended });
            foreach (var p in _pointers) if (p.Phase == PointerPhase.Ended) _lastTouch.Remove(p.Id);
            _mouseDown = false;
        }
        else
        {
            foreach (var (id, pos) in _lastTouch) if (id != 0) _pointers.Add(new Pointer { Id = id, Position = pos, Phase = PointerPhase.Ended });
            _lastTouch.Clear();
            var m = R.GetMousePosition();
            bool down = R.IsMouseButtonDown(MouseButton.Left);
            if (down && !_mouseDown) _pointers.Add(new Pointer { Id = 0, Position = m, Phase = PointerPhase.Began });
            else if (down) _pointers.Add(new Pointer { Id = 0, Position = m, Delta = m - _lastMouse, Phase = m != _lastMouse ? PointerPhase.Moved : PointerPhase.Stationary });
            else if (_mouseDown) _pointers.Add(new Pointer { Id = 0, Position = m, Delta = m - _lastMouse, Phase = PointerPhase.Ended });
            _mouseDown = down;
            _lastMouse = m;
        }
        // Leave the pointers alone while the window has none, so scripted pointers keep working.
        if (_pointers.Count > 0 || _hadPointers) Input.SetPointersRaw(_pointers);
        _hadPointers = _pointers.Count > 0;
    }
    bool _hadPointers;
    Vector2 _lastHover = new(float.NaN, float.NaN);
}
