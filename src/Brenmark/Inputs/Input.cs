using Brenmark.Context;
using Brenmark.Mathematics;

namespace Brenmark.Inputs;

/// <summary>Input of the engine running on this thread.</summary>
public static class Input
{
    private static readonly InputState s_none = new();
    private static InputState S => (EngineContext.OfThread as IInputContext)?.InputState ?? s_none;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => button is >= 0 and <= 6 && S.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && S.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && S.GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Any key or button held.</summary>
    public static bool AnyKey => S.AnyKey;

    /// <summary>Any key or button went down this frame.</summary>
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>Pointer in screen pixels, origin bottom-left (z is 0).</summary>
    public static Vector3 MousePosition => S.PointerPosition;
    public static Vector2 MouseScrollDelta => S.ScrollDelta;
    public static bool MousePresent => S.PointerPresent;
    public static string InputString => S.TypedText;
    public static int TouchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    public static IReadOnlyList<Touch> Touches => S.Touches;
}
