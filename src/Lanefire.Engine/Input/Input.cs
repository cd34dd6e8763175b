using System.Numerics;

namespace Lanefire.Engine;

/// <summary>What a back end read from the devices for one frame.</summary>
public struct InputSample
{
    /// <summary>Primary pointer (left mouse button or a finger) is down.</summary>
    public bool PointerDown;
    /// <summary>Pointer position in game-area pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition;
    /// <summary>The back key (Escape) is down.</summary>
    public bool BackDown;
    public string TypedText;
    public bool Backspace, Enter;
    public float Wheel;
    /// <summary>Keys or a gamepad steering: −1 full left … +1 full right.</summary>
    public float Steer;
    /// <summary>Space or the gamepad's south button: fire, as a held finger does.</summary>
    public bool FireDown;
    /// <summary>P or the gamepad's Start button.</summary>
    public bool PauseDown;
    /// <summary>A key or gamepad button went down this frame (not the back, pause or window keys).</summary>
    public bool AnyKeyPressed;
}

/// <summary>
/// Per-frame input state with began/ended edges. The mouse is the primary pointer;
/// Escape is the back key. Scripts and tests feed samples the same way the window does.
/// </summary>
public sealed class InputState
{
    private InputSample now, before;
    public int PointerDownFrame { get; private set; } = -1;

    public void Feed(InputSample sample)
    {
        before = now;
        now = sample;
        if (now.PointerDown && !before.PointerDown) PointerDownFrame = World.Current?.frameCount + 1 ?? 0;
    }

    public bool PointerBegan => now.PointerDown && !before.PointerDown;
    public bool PointerHeld => now.PointerDown;
    public bool PointerEnded => !now.PointerDown && before.PointerDown;
    public Vector2 PointerPosition => now.PointerPosition;
    public bool BackKeyUp => !now.BackDown && before.BackDown;
    public bool BackKeyDown => now.BackDown && !before.BackDown;
    public string TypedText => now.TypedText ?? "";
    public bool Backspace => now.Backspace;
    public bool Enter => now.Enter;
    public float Wheel => now.Wheel;
    public float Steer => Math.Clamp(now.Steer, -1f, 1f);
    public bool FireHeld => now.FireDown;
    public bool PausePressed => now.PauseDown && !before.PauseDown;
    public bool FirePressed => now.FireDown && !before.FireDown;
    public bool AnyKeyPressed => now.AnyKeyPressed;
    /// <summary>Keys or a gamepad are steering or firing this frame.</summary>
    public bool KeysHeld => now.FireDown || Steer != 0f;
    public InputSample Current => now;
}

/// <summary>Shortcut to the running world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static bool PointerBegan => S.PointerBegan;
    public static bool PointerHeld => S.PointerHeld;
    public static bool PointerEnded => S.PointerEnded;
    /// <summary>Pointer position in game-area pixels (origin top-left, y down).</summary>
    public static Vector2 PointerPosition => S.PointerPosition;
    public static bool BackKeyUp => S.BackKeyUp;
    public static bool BackKeyDown => S.BackKeyDown;
    /// <summary>Enter (or the keypad's) went down this frame.</summary>
    public static bool EnterPressed => S.Enter;
    /// <summary>Steering from the keys or a gamepad, −1 … +1.</summary>
    public static float Steer => S.Steer;
    public static bool FireHeld => S.FireHeld;
    public static bool KeysHeld => S.KeysHeld;
    public static bool PausePressed => S.PausePressed;
    /// <summary>Space (or the gamepad's south button) went down this frame.</summary>
    public static bool FirePressed => S.FirePressed;
    public static bool AnyKeyPressed => S.AnyKeyPressed;
}
