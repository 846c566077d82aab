using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Rendering.Raylib;

public sealed partial class RaylibBackend
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private readonly bool[] _held = new bool[(int)KeyCode.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly List<KeyCode> _pressed = new();
    private KeyCode[] _pressedArray = Array.Empty<KeyCode>();
    private readonly StringBuilder _typed = new();

    public void ReadInput(ref InputFrame frame)
    {
        if (!_open) { frame = default; return; }
        _pressed.Clear();
        for (int i = 1; i < KeyMap.Length; i++)
        {
            var k = KeyMap[i];
            if (k == KeyboardKey.Null) continue;
            _held[i] = RL.IsKeyDown(k);
            // Presses that were released within the frame, and auto-repeats, still count as pressed.
            if ((!_held[i] && RL.IsKeyPressed(k)) || RL.IsKeyPressedRepeat(k)) _pressed.Add((KeyCode)i);
        }
        if (_pressed.Count != _pressedArray.Length) _pressedArray = _pressed.ToArray();
        else for (int i = 0; i < _pressed.Count; i++) _pressedArray[i] = _pressed[i];
        _typed.Clear();
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0 || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            _typed.Append(char.ConvertFromUtf32(cp));
        }
        _mouse[0] = RL.IsMouseButtonDown(MouseButton.Left);
        _mouse[1] = RL.IsMouseButtonDown(MouseButton.Right);
        _mouse[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        frame.KeysHeld = _held;
        frame.KeysPressed = _pressedArray;
        frame.MousePosition = RL.GetMousePosition();
        frame.Scroll = RL.GetMouseWheelMoveV();
        frame.MouseButtons = _mouse;
        frame.Typed = _typed.Length == 0 ? null : _typed.ToString();
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)KeyCode.Count];
        void Map(KeyCode k, KeyboardKey r) => m[(int)k] = r;
        Map(KeyCode.Escape, KeyboardKey.Escape); Map(KeyCode.Return, KeyboardKey.Enter); Map(KeyCode.Backspace, KeyboardKey.Backspace);
        Map(KeyCode.Delete, KeyboardKey.Delete); Map(KeyCode.Tab, KeyboardKey.Tab); Map(KeyCode.Space, KeyboardKey.Space);
        Map(KeyCode.LeftArrow, KeyboardKey.Left); Map(KeyCode.RightArrow, KeyboardKey.Right); Map(KeyCode.UpArrow, KeyboardKey.Up);
        Map(KeyCode.DownArrow, KeyboardKey.Down); Map(KeyCode.Home, KeyboardKey.Home); Map(KeyCode.End, KeyboardKey.End);
        Map(KeyCode.PageUp, KeyboardKey.PageUp); Map(KeyCode.PageDown, KeyboardKey.PageDown);
        Map(KeyCode.LeftShift, KeyboardKey.LeftShift); Map(KeyCode.RightShift, KeyboardKey.RightShift);
        Map(KeyCode.LeftControl, KeyboardKey.LeftControl); Map(KeyCode.RightControl, KeyboardKey.RightControl);
        Map(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Map(KeyCode.RightAlt, KeyboardKey.RightAlt);
        for (int i = 0; i < 26; i++) m[(int)KeyCode.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)KeyCode.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)KeyCode.F1 + i] = KeyboardKey.F1 + i;
        return m;
    }
}
