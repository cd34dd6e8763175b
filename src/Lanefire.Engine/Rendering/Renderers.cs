using System.Numerics;

namespace Lanefire.Engine;

/// <summary>Anything drawn in the world, in ascending <see cref="sortingOrder"/>, then creation order.</summary>
public abstract class Renderer : Component
{
    public int sortingOrder;
    public Color color = Color.White;
}

/// <summary>Draws a sprite centred on its object, sized by the sprite and the object's scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite sprite;
    public bool flipX, flipY;
    /// <summary>When set, the sprite is drawn at this world size instead of its natural size.</summary>
    public Vector2? size;
}

/// <summary>A texture with an offset and tiling, and a tint: what scrolls the road.</summary>
public sealed class Material
{
    public Sprite mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public Color color = Color.White;
    public Material Clone() => (Material)MemberwiseClone();

    internal void CopyFrom(Material other)
    {
        mainTexture = other.mainTexture;
        mainTextureOffset = other.mainTextureOffset;
        mainTextureScale = other.mainTextureScale;
        color = other.color;
    }
}

/// <summary>A textured quad of <see cref="size"/> world units (times scale) with its own material.</summary>
public sealed class QuadRenderer : Renderer
{
    [KeptOnReuse] public Material material = new();
    public Vector2 size = Vector2.One;
    protected override void OnCloned() { material = material?.Clone(); }

    // A reused clone keeps its own material and takes the template's values into it.
    private protected override void OnReused(Component template)
    {
        var from = ((QuadRenderer)template).material;
        if (from == null) material = null;
        else if (material == null || ReferenceEquals(material, from)) material = from.Clone();
        else material.CopyFrom(from);
    }
}

/// <summary>Text drawn in the world (floating points, labels on the road).</summary>
public sealed class TextMesh : Renderer
{
    [KeptOnReuse] private LabelText shown = new();
    public string text { get => shown.Get(); set => shown.Set(value); }
    /// <summary>The text without making a string of it (what the renderer reads).</summary>
    public ReadOnlySpan<char> Chars => shown.Chars;
    /// <summary>Sets the text from an interpolation without making a string: <c>label.SetText($"+{points}")</c>.</summary>
    public void SetText(LabelTextBuilder value) { shown.Set(value.Text); value.Release(); }
    protected override void OnCloned() => shown.Detach();
    private protected override void OnReused(Component template) => shown.CopyFrom(((TextMesh)template).shown);
    /// <summary>Height of a line in world units.</summary>
    public float characterSize = 0.4f;
    public TextAlign alignment = TextAlign.Center;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    public float outlineWidth = 0.04f;
}

public enum TextAlign { Left, Center, Right }
