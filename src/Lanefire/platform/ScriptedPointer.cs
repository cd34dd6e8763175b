using System.Numerics;
using Lanefire.Engine;

namespace Lanefire.Platform;

/// <summary>
/// A pointer that code moves: tests script it, and the autopilot plays through it, so both reach
/// the game exactly as a mouse does (through the UI and the car's input), never by calling handlers.
/// </summary>
public sealed class ScriptedPointer
{
    private InputSample sample;
    // Steps as plain values, not closures: the autopilot clicks all session long, and its clicks
    // should cost the frames nothing.
    private enum StepKind { Press, Release, Type }
    private readonly record struct Step(StepKind Kind, Vector2 At, string Text);
    private readonly Queue<Step> pending = new(16);

    public bool IsDown => sample.PointerDown;
    public Vector2 Position => sample.PointerPosition;

    public void Press(Vector2 screen) { sample.PointerDown = true; sample.PointerPosition = screen; }
    public void MoveTo(Vector2 screen) => sample.PointerPosition = screen;
    public void Release() => sample.PointerDown = false;
    public void BackKey(bool down) => sample.BackDown = down;

    /// <summary>Holds the steering keys: −1 left, +1 right, 0 none.</summary>
    public void SteerKeys(float steer) => sample.Steer = steer;
    public void FireKey(bool down) => sample.FireDown = down;
    public void PauseKey(bool down) => sample.PauseDown = down;
    /// <summary>A key press on the next frame only (what starts a run from the keyboard).</summary>
    public void PressKey() => sample.AnyKeyPressed = true;
    /// <summary>Backspace on the next frame only.</summary>
    public void PressBackspace() => sample.Backspace = true;
    /// <summary>Enter on the next frame only.</summary>
    public void PressEnter() => sample.Enter = true;

    /// <summary>Menu or editing keys on the next frame only (Tab, arrows, Ctrl+V, ...).</summary>
    public void PressKeys(KeyPress keys, bool shift = false) { sample.Keys |= keys; sample.Shift = shift; }
    /// <summary>Holds gamepad buttons until changed (None lets go).</summary>
    public void PadHold(PadButtons held) => sample.Pad.Held = held;
    public void PadStick(float x, float y) { sample.Pad.LeftX = x; sample.Pad.LeftY = y; }

    /// <summary>Turns the mouse wheel on the next frame only (positive: away from the user, up the list).</summary>
    public void Wheel(float notches) => sample.Wheel = notches;

    /// <summary>Types text into whatever field has focus on the next frame.</summary>
    public void Type(string text) => sample.TypedText = text;

    /// <summary>Queues a click: press on one frame, release on the next.</summary>
    public void QueueClick(Vector2 screen)
    {
        pending.Enqueue(new Step(StepKind.Press, screen, null));
        pending.Enqueue(new Step(StepKind.Release, default, null));
    }

    /// <summary>Queues typing: the text goes to the focused field on the next free frame.</summary>
    public void QueueType(string text) => pending.Enqueue(new Step(StepKind.Type, default, text));

    public bool Busy => pending.Count > 0;

    /// <summary>The host's input hook: the scripted state replaces the devices'.</summary>
    public InputSample Next(InputSample devices)
    {
        if (pending.TryDequeue(out var step))
        {
            switch (step.Kind)
            {
                case StepKind.Press: Press(step.At); break;
                case StepKind.Release: Release(); break;
                case StepKind.Type: Type(step.Text); break;
            }
        }
        var s = sample;
        sample.TypedText = null;
        sample.AnyKeyPressed = false;
        sample.Enter = false;
        sample.Backspace = false;
        sample.Keys = KeyPress.None;
        sample.Shift = false;
        sample.Wheel = 0;
        return s;
    }

    /// <summary>Where a UI object's centre is in game-area pixels, or null when it is not on screen.</summary>
    public static Vector2? ScreenCentre(World world, GameObject go)
    {
        var rect = world.UI.RectOf(go);
        if (rect is not Rect r) return null;
        float scale = 1f;
        var roots = world.Roots; // by index: a foreach over the read-only list would box its enumerator
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Canvas>() is Canvas c) { scale = c.ScaleFactor; break; }
        return r.center * scale;
    }
}
