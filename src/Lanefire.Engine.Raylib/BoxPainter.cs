using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// Rounded boxes drawn from a signed-distance shader: exact anti-aliased corners at any size
/// (with or without MSAA), a vertical gradient, an inner outline, a soft drop shadow, a gloss
/// band and a radial wipe, all in one quad. Drawn through <see cref="CanvasShader"/>, which holds
/// the same distance field, where it compiled; through a shader of their own (a batch flush either
/// side of each box) where only that one did; raylib's rounded rectangles without shaders.
/// </summary>
internal sealed unsafe class BoxPainter : IDisposable
{
    private const string Vs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>The rounded box's distance field and colouring, shared by this shader and <see cref="CanvasShader"/>.</summary>
    internal const string BoxField = @"float sdRound(vec2 p, vec2 b, float r) {
    vec2 q = abs(p) - b + r;
    return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
}
// Local pixel coordinates relative to the box centre arrive in the texture coordinates,
// so the distance field is measured in screen pixels and the edge ramp is exactly one pixel.
vec4 box(vec4 uBox, vec4 uOutline, vec4 uParams) {
    vec2 p = fragTexCoord;
    float r = min(uBox.z, min(uBox.x, uBox.y));
    float d = sdRound(p, uBox.xy, r);
    float soft = max(uBox.w, 0.001);
    float cover = 1.0 - smoothstep(-soft * 0.5, soft * 0.5, d);
    vec4 fill = fragColor;
    if (uParams.y > 0.0) {
        float t = (p.y + uBox.y) / (2.0 * uBox.y);
        float band = (1.0 - smoothstep(0.40, 0.52, t)) * mix(0.55, 0.25, t / 0.52);
        fill.rgb = mix(fill.rgb, vec3(1.0), clamp(uParams.y * band, 0.0, 1.0));
    }
    vec4 pf = vec4(fill.rgb * fill.a, fill.a);
    if (uParams.x > 0.0) {
        float inner = 1.0 - smoothstep(-0.5, 0.5, d + uParams.x);
        vec4 po = vec4(uOutline.rgb * uOutline.a, uOutline.a);
        pf = mix(po, pf, inner);
    }
    if (uParams.z >= 0.0 && uParams.z < 1.0) {
        // Angular distance times radius approximates the pixel distance to either cut edge.
        float a = atan(p.x * uParams.w, -p.y);
        if (a < 0.0) a += 6.28318530718;
        float len = length(p);
        float end = uParams.z * 6.28318530718;
        float inEnd = clamp((end - a) * len + 0.5, 0.0, 1.0);
        float inStart = clamp(a * len + 0.5, 0.0, 1.0);
        cover *= min(inEnd, inStart);
    }
    return pf * cover;
}
";

    private const string Fs = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
uniform vec4 uBox;      // half width, half height, corner radius, edge softness (px)
uniform vec4 uOutline;  // outline colour
uniform vec4 uParams;   // outline width, gloss, radial amount (<0: none), radial direction
" + BoxField + @"
void main() {
    vec4 pf = box(uBox, uOutline, uParams);
    if (pf.a <= 0.0) discard;
    finalColor = vec4(pf.rgb / pf.a, pf.a);
}";

    private Shader shader;
    private int locBox, locOutline, locParams;
    public bool HasShader { get; }

    public BoxPainter()
    {
        shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        HasShader = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!HasShader) return;
        locBox = Raylib.GetShaderLocation(shader, "uBox");
        locOutline = Raylib.GetShaderLocation(shader, "uOutline");
        locParams = Raylib.GetShaderLocation(shader, "uParams");
    }

    /// <summary>
    /// Draws a box. <paramref name="clip"/> limits the drawn quad (a bar fill cuts the box without
    /// squeezing its corners). Colours are final (alpha already applied).
    /// </summary>
    public void Draw(PixelRect r, float radius, RColor top, RColor bottom, RColor outline, float outlineWidth,
                     float gloss = 0, float softness = 1, float radial = -1, bool radialCcw = false, PixelRect? clip = null)
    {
        if (r.W <= 0 || r.H <= 0) return;
        if (!HasShader) { Fallback(r, radius, top, bottom, outline, outlineWidth); return; }
        float margin = softness + 1;
        var q = new PixelRect(r.X - margin, r.Y - margin, r.W + 2 * margin, r.H + 2 * margin);
        if (clip is PixelRect c) q = q.Intersect(c);
        if (q.W <= 0 || q.H <= 0) return;

        var box = new Vector4(r.W / 2, r.H / 2, Math.Max(0, radius), softness);
        var ol = new Vector4(outline.R / 255f, outline.G / 255f, outline.B / 255f, outline.A / 255f);
        var pr = new Vector4(outlineWidth, gloss, radial, radialCcw ? -1 : 1);
        float? depth = null;
        if (CanvasShader.Loaded) depth = CanvasShader.TakeBoxSlot(box, ol, pr);
        else
        {
            // Switching shader flushes the batch, so the uniforms below only reach this quad.
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValue(shader, locBox, box, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locOutline, ol, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(shader, locParams, pr, ShaderUniformDataType.Vec4);
        }

        float cx = r.X + r.W / 2, cy = r.Y + r.H / 2;
        RColor AtY(float y) => Lerp(top, bottom, (y - r.Y) / r.H);
        var cTop = AtY(q.Y); var cBot = AtY(q.Bottom);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Vert(q.X, q.Y, cx, cy, cTop, depth);
        Vert(q.X, q.Bottom, cx, cy, cBot, depth);
        Vert(q.Right, q.Bottom, cx, cy, cBot, depth);
        Vert(q.Right, q.Y, cx, cy, cTop, depth);
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (depth == null) Raylib.EndShaderMode();
    }

    private static void Vert(float x, float y, float cx, float cy, RColor c, float? depth)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(x - cx, y - cy);
        if (depth is float z) Rlgl.Vertex3f(x, y, z);
        else Rlgl.Vertex2f(x, y);
    }

    internal static RColor Lerp(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new RColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static void Fallback(PixelRect r, float radius, RColor top, RColor bottom, RColor outline, float outlineWidth)
    {
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        float roundness = Math.Clamp(2 * radius / Math.Max(1, Math.Min(r.W, r.H)), 0, 1);
        const int strips = 6;
        if (top.Equals(bottom)) Raylib.DrawRectangleRounded(rect, roundness, 12, top);
        else
        {
            // A stack of rounded strips approximates the gradient; the first is the full box.
            Raylib.DrawRectangleRounded(rect, roundness, 12, top);
            for (int i = 1; i < strips; i++)
            {
                float y = r.Y + r.H * i / strips;
                var s = new Rectangle(r.X, y, r.W, r.Bottom - y);
                Raylib.DrawRectangleRounded(s, Math.Clamp(2 * radius / Math.Max(1, Math.Min(s.Width, s.Height)), 0, 1), 12, Lerp(top, bottom, i / (float)(strips - 1)));
            }
        }
        if (outlineWidth > 0 && outline.A > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, outlineWidth, outline);
    }

    public void Dispose()
    {
        if (HasShader) Raylib.UnloadShader(shader);
    }
}
