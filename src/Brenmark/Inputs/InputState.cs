using System.Text;
using Brenmark.Mathematics;

namespace Brenmark.Inputs;

/// <summary>
/// This frame's input of one engine. The backend feeds it while polling (step 1 of the frame); scripts and
/// UI read it through <see cref="Input"/>. A press and release inside one frame report both down and up.
/// </summary>
public sealed class InputState
{
    private const int KeySlots = 512;
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _up = new bool[KeySlots];
    private readonly StringBuilder _typed = new();
    private readonly List<Touch> _touches = [];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public bool AnyKeyDown { get; private set; }
    public bool PointerPresent { get; set; } = true;
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Touch> Touches => _touches;

    public bool AnyKey
    {
        get
        {
            foreach (var h in _held) if (h) return true;
            return false;
        }
    }

    public bool GetKey(KeyCode key) => Slot(key) is var i && i >= 0 && _held[i];
    public bool GetKeyDown(KeyCode key) => Slot(key) is var i && i >= 0 && _down[i];
    public bool GetKeyUp(KeyCode key) => Slot(key) is var i && i >= 0 && _up[i];

    /// <summary>Clears the per-frame edges before the backend polls the new frame's events.</summary>
    public void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        AnyKeyDown = false;
        _typed.Clear();
        TypedText = "";
        ScrollDelta = Vector2.zero;
        PointerDelta = Vector2.zero;
        // Ended touches drop out; the rest stand still until moved.
        _touches.RemoveAll(static t => t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        for (var i = 0; i < _touches.Count; i++)
            _touches[i] = _touches[i] with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.zero };
    }

    public void PressKey(KeyCode key)
    {
        var i = Slot(key);
        if (i < 0) return;
        if (!_held[i]) { _down[i] = true; AnyKeyDown = true; }
        _held[i] = true;
    }

    public void ReleaseKey(KeyCode key)
    {
        var i = Slot(key);
        if (i < 0 || !_held[i]) return;
        _held[i] = false;
        _up[i] = true;
    }

    /// <summary>Mouse button 0 left, 1 right, 2 middle, up to 6.</summary>
    public void PressMouseButton(int button)
    {
        if (button is >= 0 and <= 6) PressKey(KeyCode.Mouse0 + button);
    }

    public void ReleaseMouseButton(int button)
    {
        if (button is >= 0 and <= 6) ReleaseKey(KeyCode.Mouse0 + button);
    }

    /// <summary>Pointer position in screen pixels, origin at the bottom-left.</summary>
    public void MovePointer(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void Scroll(Vector2 delta) => ScrollDelta += delta;

    /// <summary>Text typed this frame (characters after keyboard layout; "\n" for Return, "\b" for Backspace).</summary>
    public void TypeText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _typed.Append(text);
        TypedText = _typed.ToString();
    }

    public void SetTouch(Touch touch)
    {
        for (var i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].FingerId != touch.FingerId) continue;
            _touches[i] = touch;
            return;
        }
        _touches.Add(touch);
    }

    /// <summary>Forgets everything held (focus lost: keys released elsewhere never arrive).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeySlots; i++)
            if (_held[i]) { _held[i] = false; _up[i] = true; }
    }

    private static int Slot(KeyCode key)
    {
        var i = (int)key;
        return i is > 0 and < KeySlots ? i : -1;
    }
}
