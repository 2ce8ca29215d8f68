using System.Numerics;
using Engine;

namespace LuaFramework;

/// <summary>
/// What the user did this frame, for scripts: <c>Engine.Input.GetKeyDown(Engine.Key.Space)</c> or
/// <c>Engine.Input.GetKeyDown("space")</c>. Screen points are pixels, origin top-left, y down.
/// </summary>
public static class ScriptInput
{
    static Input I => HostEngine.Runtime.Input;

    /// <summary>The key that stands for the device's back button (Escape on the desktop).</summary>
    public const Key backKey = Input.BackKey;

    /// <summary>The key is held down.</summary>
    public static bool GetKey(Key key) => I.IsKeyHeld(key);
    public static bool GetKey(string name) => I.IsKeyHeld(KeyNamed(name));
    /// <summary>The key went down in this frame.</summary>
    public static bool GetKeyDown(Key key) => I.WasKeyPressed(key);
    public static bool GetKeyDown(string name) => I.WasKeyPressed(KeyNamed(name));
    /// <summary>The key came up in this frame.</summary>
    public static bool GetKeyUp(Key key) => I.WasKeyReleased(key);
    public static bool GetKeyUp(string name) => I.WasKeyReleased(KeyNamed(name));
    /// <summary>The back key came up in this frame.</summary>
    public static bool GetBackKeyUp() => I.WasBackReleased;

    /// <summary>Pointer buttons: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => I.IsButtonHeld(Button(button));
    public static bool GetMouseButtonDown(int button) => I.WasButtonPressed(Button(button));
    public static bool GetMouseButtonUp(int button) => I.WasButtonReleased(Button(button));

    public static bool anyKey => I.AnyKeyHeld;
    public static Vector2 mousePosition => I.PointerPosition;
    public static Vector2 mouseDelta => I.PointerDelta;
    public static Vector2 mouseScrollDelta => I.ScrollDelta;
    /// <summary>The characters typed in this frame.</summary>
    public static string inputString => I.TypedText;

    public static int touchCount => I.TouchCount;
    public static Touch[] touches => [.. I.Touches];

    /// <summary>The touch at <paramref name="index"/> (from 0) of this frame.</summary>
    public static Touch GetTouch(int index) =>
        (uint)index < (uint)I.TouchCount ? I.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"there are {I.TouchCount} touches, and no touch {index}");

    public static bool multiTouchEnabled
    {
        get => I.MultiTouchEnabled;
        set => I.MultiTouchEnabled = value;
    }

    static Key KeyNamed(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var key) && Enum.IsDefined(key) && !int.TryParse(name, out _)
            ? key
            : throw new ArgumentException($"no key is named \"{name}\"");

    static PointerButton Button(int button) =>
        button is >= 0 and <= 2 ? (PointerButton)button : throw new ArgumentOutOfRangeException(nameof(button), $"no pointer button {button} (0 left, 1 right, 2 middle)");
}
