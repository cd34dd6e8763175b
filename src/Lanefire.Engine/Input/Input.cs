using System.Numerics;

namespace Lanefire.Engine;

/// <summary>Keys that went down this frame (or repeated while held), for menus and text fields.</summary>
[Flags]
public enum KeyPress
{
    None = 0,
    Up = 1, Down = 2, Left = 4, Right = 8,
    Tab = 16, Home = 32, End = 64, Delete = 128,
    /// <summary>Ctrl+A, Ctrl+C, Ctrl+V, Ctrl+X.</summary>
    SelectAll = 256, Copy = 512, Paste = 1024, Cut = 2048,
    /// <summary>M: sound off and on.</summary>
    Mute = 4096,
    Space = 8192,
}

/// <summary>Gamepad buttons held down (a standard pad: south = A, east = B).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    South = 1, East = 2, West = 4, North = 8,
    Up = 16, Down = 32, Left = 64, Right = 128,
    Start = 256, Select = 512,
}

/// <summary>One gamepad as read for a frame; scripts fill it as the back end does.</summary>
public struct GamepadSample
{
    public PadButtons Held;
    /// <summary>Left stick, −1 … +1 (y down).</summary>
    public float LeftX, LeftY;
}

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
    /// <summary>A key went down this frame (not the back, pause or window keys); the gamepad's own count apart.</summary>
    public bool AnyKeyPressed;
    /// <summary>Menu and editing keys that went down (or repeated) this frame.</summary>
    public KeyPress Keys;
    public bool Shift;
    public GamepadSample Pad;
}

/// <summary>
/// Per-frame input state with began/ended edges. The mouse is the primary pointer;
/// Escape is the back key. Scripts and tests feed samples the same way the window does.
/// </summary>
public sealed class InputState
{
    private const float StickDeadZone = 0.3f, StickPush = 0.6f;
    private InputSample now, before;
    public int PointerDownFrame { get; private set; } = -1;

    private int fed;

    public void Feed(InputSample sample)
    {
        if (fed < 2) fed++;
        before = now;
        now = sample;
        if (now.PointerDown && !before.PointerDown) PointerDownFrame = World.Current?.frameCount + 1 ?? 0;
    }

    /// <summary>A pad button (any of those given) went down this frame.</summary>
    public bool PadPressed(PadButtons b) => (now.Pad.Held & ~before.Pad.Held & b) != 0;
    public bool PadHeld(PadButtons b) => (now.Pad.Held & b) != 0;
    public bool KeyPressed(KeyPress k) => (now.Keys & k) != 0;
    public bool ShiftHeld => now.Shift;

    /// <summary>The stick pushed past half way counts as a d-pad press in that direction (once per push).</summary>
    private bool StickPressed(float nowV, float beforeV, int sign) => nowV * sign > StickPush && beforeV * sign <= StickPush;

    /// <summary>Menu navigation this frame: arrows, the d-pad or a push of the stick.</summary>
    public bool NavUp => KeyPressed(KeyPress.Up) || PadPressed(PadButtons.Up) || StickPressed(now.Pad.LeftY, before.Pad.LeftY, -1);
    public bool NavDown => KeyPressed(KeyPress.Down) || PadPressed(PadButtons.Down) || StickPressed(now.Pad.LeftY, before.Pad.LeftY, 1);
    public bool NavLeft => KeyPressed(KeyPress.Left) || PadPressed(PadButtons.Left) || StickPressed(now.Pad.LeftX, before.Pad.LeftX, -1);
    public bool NavRight => KeyPressed(KeyPress.Right) || PadPressed(PadButtons.Right) || StickPressed(now.Pad.LeftX, before.Pad.LeftX, 1);
    /// <summary>Enter, Space or the pad's south button: press what has focus.</summary>
    public bool Submit => now.Enter || KeyPressed(KeyPress.Space) || PadPressed(PadButtons.South);
    /// <summary>Any navigation or press from the keys or a pad this frame (shows the focus ring).</summary>
    public bool NavUsed => NavUp || NavDown || NavLeft || NavRight || Submit || KeyPressed(KeyPress.Tab);
    /// <summary>The mouse moved, pressed or scrolled this frame (hides the focus ring).</summary>
    /// <summary>(Not on the first frame, where the pointer only appears where it already was.)</summary>
    public bool PointerUsed => fed > 1 && (now.PointerDown != before.PointerDown || now.Wheel != 0
        // A window reports the pointer at the origin until it first sees it: that jump is no move.
        || (now.PointerPosition != before.PointerPosition && before.PointerPosition != Vector2.Zero));

    private float PadSteer
    {
        get
        {
            float s = 0, x = now.Pad.LeftX;
            if (MathF.Abs(x) > StickDeadZone) s += (x - MathF.Sign(x) * StickDeadZone) / (1 - StickDeadZone);
            if (PadHeld(PadButtons.Left)) s -= 1;
            if (PadHeld(PadButtons.Right)) s += 1;
            return s;
        }
    }

    public bool PointerBegan => now.PointerDown && !before.PointerDown;
    public bool PointerHeld => now.PointerDown;
    public bool PointerEnded => !now.PointerDown && before.PointerDown;
    public Vector2 PointerPosition => now.PointerPosition;
    // The pad's east button is the back key.
    private static bool Back(in InputSample s) => s.BackDown || (s.Pad.Held & PadButtons.East) != 0;
    public bool BackKeyUp => !Back(now) && Back(before);
    public bool BackKeyDown => Back(now) && !Back(before);
    public string TypedText => now.TypedText ?? "";
    public bool Backspace => now.Backspace;
    public bool Enter => now.Enter;
    public float Wheel => now.Wheel;
    public float Steer => Math.Clamp(now.Steer + PadSteer, -1f, 1f);
    public bool FireHeld => now.FireDown || PadHeld(PadButtons.South);
    public bool PausePressed => (now.PauseDown || PadHeld(PadButtons.Start)) && !(before.PauseDown || (before.Pad.Held & PadButtons.Start) != 0);
    public bool FirePressed => FireHeld && !(before.FireDown || (before.Pad.Held & PadButtons.South) != 0);
    public bool AnyKeyPressed => now.AnyKeyPressed || PadPressed(PadButtons.South | PadButtons.Left | PadButtons.Right);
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
    /// <summary>A key or pad button the focus ring moves or presses with went down this frame.</summary>
    public static bool NavUsed => S.NavUsed;
    public static bool KeyPressed(KeyPress k) => S.KeyPressed(k);
}
