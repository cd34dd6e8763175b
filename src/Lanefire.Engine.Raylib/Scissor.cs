using Raylib_cs;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Clipping in framebuffer pixels. Raylib's own scissor takes window units and scales them on macOS,
/// where the game draws in the framebuffer's pixels (twice the window's points on a Retina screen).
/// </summary>
internal static class Scissor
{
    /// <summary>Clips to a rectangle of framebuffer pixels (y down) in a framebuffer <paramref name="fbHeight"/> high.</summary>
    public static void Begin(int x, int y, int w, int h, int fbHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, fbHeight - (y + h), w, h);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }
}
