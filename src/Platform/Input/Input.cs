using System.Numerics;

namespace Platform.Input;

/// <summary>The current engine's input, as static queries.</summary>
public static class Input
{
    private static InputSystem s_system = new();

    internal static void Use(InputSystem system) => s_system = system;

    public static InputSystem System => s_system;

    public static bool GetKey(Key key) => s_system.GetKey(key);
    public static bool GetKeyDown(Key key) => s_system.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => s_system.GetKeyUp(key);
    public static bool AnyKey => s_system.AnyKey;
    public static bool AnyKeyDown => s_system.AnyKeyDown;
    public static bool GetMouseButton(int button) => s_system.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => s_system.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => s_system.GetMouseButtonUp(button);
    public static Vector2 MousePosition => s_system.MousePosition;
    public static Vector2 MouseScrollDelta => s_system.MouseScrollDelta;
    public static bool MousePresent => s_system.MousePresent;
    public static int TouchCount => s_system.TouchCount;
    public static Touch GetTouch(int index) => s_system.GetTouch(index);
    public static float GetAxis(string name) => s_system.GetAxis(name);
    public static float GetAxisRaw(string name) => s_system.GetAxisRaw(name);
    public static bool GamepadPresent => s_system.GamepadPresent;
}
