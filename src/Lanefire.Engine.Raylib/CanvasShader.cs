using System.Numerics;
using Raylib_cs;

namespace Lanefire.Engine.RaylibBackend;

/// <summary>
/// The shader the canvases are drawn with, and outlined text in the world. Under a software
/// rasteriser every draw call and every batch flush costs the drawing thread some microseconds,
/// so what used to be many of them is carried by the vertices instead:
/// - A text outline is one quad per glyph instead of one per glyph and ring direction: the glyph's
///   quad grown by the ring, whose fragments take the ring's 8 or 16 taps themselves, each only
///   where its shifted quad would have covered, and give their union's cover, which is what the taps
///   drawn one over another blend to (up to the 8-bit rounding between them).
/// - A rounded box (see <see cref="BoxPainter"/>) reads its shape from one of
///   <see cref="BoxSlots"/> slots of uniforms instead of uniforms of its own, which would flush
///   the batch twice a box for the shader switches.
/// - Any other quad gets exactly what raylib's default shader gives (texel times colour).
/// The world's sprites stay on the default shader (<see cref="Off"/>), whose plainness the
/// rasteriser has fast paths for: drawn through this one the busiest scene lost frames.
/// A vertex says which it is by its depth, which 2D drawing never uses (rlgl's own depths lie
/// between -1 and 0): -(2 + ring in texels) for an outline, 4096 less again for 16 taps;
/// -(20000 + slot) for a box. An outline's fragment finds the glyph's cell from its place across
/// the quad (the vertex's corner) and how fast the atlas runs across it (the cell's size plus the
/// ring on both sides).
/// </summary>
internal static class CanvasShader
{
    private const string Vs = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragCorner;
flat out float fragRing;
flat out int fragBox;
void main() {
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    // A quad's four vertices are consecutive, top-left, bottom-left, bottom-right, top-right.
    int c = gl_VertexID % 4;
    fragCorner = vec2(c >= 2 ? 1.0 : 0.0, (c == 1 || c == 2) ? 1.0 : 0.0);
    float z = vertexPosition.z;
    bool box = z <= -20000.0;
    bool outline = !box && z <= -2.0;
    fragRing = outline ? -2.0 - z : 0.0;
    fragBox = box ? int(-20000.0 - z + 0.5) : -1;
    gl_Position = mvp * vec4(vertexPosition.xy, box || outline ? -0.5 : z, 1.0);
}";

    private const string FsTemplate = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragCorner;
flat in float fragRing;
flat in int fragBox;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 uBox[SLOTS];      // half width, half height, corner radius, edge softness (px)
uniform vec4 uOutline[SLOTS];  // outline colour
uniform vec4 uParams[SLOTS];   // outline width, gloss, radial amount (<0: none), radial direction
out vec4 finalColor;
RINGS
" + BoxPainter.BoxField + @"float tap(vec2 t, vec2 cell, vec2 d, float ring, vec2 shift) {
    vec2 c = t - d * ring; // where the shifted quad would have been sampled, in texels from the cell's corner
    float inside = step(0.0, c.x) * step(0.0, c.y) * (1.0 - step(cell.x, c.x)) * (1.0 - step(cell.y, c.y));
    return inside * texture(texture0, fragTexCoord - d * shift).a;
}
void main() {
    if (fragBox >= 0) {
        vec4 pf = box(uBox[fragBox], uOutline[fragBox], uParams[fragBox]);
        if (pf.a <= 0.0) discard;
        finalColor = vec4(pf.rgb / pf.a, pf.a);
        return;
    }
    if (fragRing <= 0.0) {
        finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        return;
    }
    // The ring is the primitive's, so a quad of fragments takes this branch whole and has its derivatives.
    vec2 size = vec2(textureSize(texture0, 0));
    // Texels of the atlas per step across the quad: the cell and the ring on both sides.
    vec2 span = vec2(dFdx(fragTexCoord.x) / dFdx(fragCorner.x), dFdy(fragTexCoord.y) / dFdy(fragCorner.y)) * size;
    vec4 tint = colDiffuse * fragColor;
    float ring = fragRing;
    bool sixteen = ring >= 4096.0;
    if (sixteen) ring -= 4096.0;
    vec2 shift = ring / size;
    vec2 t = fragCorner * span - ring;
    vec2 cell = span - 2.0 * ring;
    float clear = 1.0;
    if (sixteen) { for (int i = 0; i < 16; i++) clear *= 1.0 - tint.a * tap(t, cell, uRing16[i], ring, shift); }
    else { for (int i = 0; i < 8; i++) clear *= 1.0 - tint.a * tap(t, cell, uRing8[i], ring, shift); }
    float a = 1.0 - clear;
    if (a <= 0.0) discard;
    finalColor = vec4(tint.rgb, a);
}";

    private const float Wide = 4096f;

    /// <summary>The faintest outline colour (alpha of 255) drawn in one pass; fainter ones fade out as passes.</summary>
    public const int FaintestExact = 64;
    private static Shader shader;

    public static bool Loaded { get; private set; }

    /// <summary>Boxes a batch can hold before the slots are used up and the batch is drawn.</summary>
    public const int BoxSlots = 64;
    private static readonly int[] locBox = new int[BoxSlots], locOutline = new int[BoxSlots], locParams = new int[BoxSlots];
    private static int slotsUsed;

    /// <summary>Compiles the shader with the ring directions the outline passes would be drawn at; false when shaders are unavailable.</summary>
    public static bool Load(Vector2[] ring8, Vector2[] ring16)
    {
        var fs = FsTemplate.Replace("SLOTS", BoxSlots.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("RINGS", Constant("uRing8", ring8) + "\n" + Constant("uRing16", ring16));
        shader = Raylib.LoadShaderFromMemory(Vs, fs);
        Loaded = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();
        if (!Loaded) return false;
        for (int i = 0; i < BoxSlots; i++)
        {
            locBox[i] = Raylib.GetShaderLocation(shader, $"uBox[{i}]");
            locOutline[i] = Raylib.GetShaderLocation(shader, $"uOutline[{i}]");
            locParams[i] = Raylib.GetShaderLocation(shader, $"uParams[{i}]");
        }
        return true;
    }

    /// <summary>
    /// Gives a box its slot, with its shape set, and the depth its vertices carry. A slot is taken
    /// once per batch: the batch draws with the uniforms as they are when it goes out, so once the
    /// slots are used up it goes out now (switching to this shader sends it out too).
    /// </summary>
    public static float TakeBoxSlot(Vector4 box, Vector4 outline, Vector4 parameters)
    {
        On();
        if (slotsUsed == BoxSlots)
        {
            Rlgl.DrawRenderBatchActive();
            slotsUsed = 0;
        }
        int k = slotsUsed++;
        Raylib.SetShaderValue(shader, locBox[k], box, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locOutline[k], outline, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locParams[k], parameters, ShaderUniformDataType.Vec4);
        return -(20000f + k);
    }

    /// <summary>The directions as a constant array of the shader, written to the last bit of each float.</summary>
    private static string Constant(string name, Vector2[] dirs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var parts = dirs.Select(d => $"vec2({((double)d.X).ToString("R", inv)}, {((double)d.Y).ToString("R", inv)})");
        return $"const vec2 {name}[{dirs.Length}] = vec2[]({string.Join(", ", parts)});";
    }

    private static bool on;

    /// <summary>Draws with this shader from here, until <see cref="Off"/>.</summary>
    public static void On()
    {
        if (on || !Loaded) return;
        // The switch sends out what was drawn before, so every slot is free again.
        Raylib.BeginShaderMode(shader);
        on = true;
        slotsUsed = 0;
    }

    /// <summary>Back to raylib's default shader, for the world's sprites.</summary>
    public static void Off()
    {
        if (!on) return;
        Raylib.EndShaderMode();
        on = false;
    }

    /// <summary>The depth that marks an outline vertex, with its ring in texels.</summary>
    public static float OutlineDepth(float ringTexels, bool sixteen) => -(2f + ringTexels + (sixteen ? Wide : 0));

    /// <summary>Whether a ring round a cell can be carried (a cell with room, a ring the depth can say).</summary>
    public static bool Fits(Rectangle cell, float ringTexels) => cell.Width >= 1 && cell.Height >= 1 && ringTexels > 0 && ringTexels < Wide;

    public static void Unload()
    {
        Off();
        if (Loaded) Raylib.UnloadShader(shader);
        Loaded = false;
    }
}
