namespace Tarnwick.Engine;

/// <summary>Surface of a mesh: colour (multiplied with vertex colours and the texture), lighting and blending.</summary>
public sealed class Material
{
    public string Name;
    public Color Color = Color.White;
    public Texture2D Texture;
    /// <summary>Drawn after opaque geometry, back to front, without writing depth.</summary>
    public bool Transparent;
    /// <summary>Ignores the light: the colour is shown as is (lamps, markings that must stay bright).</summary>
    public bool Unlit;
    /// <summary>Added on top of the lit colour (glowing lamps).</summary>
    public Color EmissionColor = Color.Black;
    /// <summary>Both sides drawn (signs and quads seen from behind).</summary>
    public bool DoubleSided;
    /// <summary>Within the transparent pass, lower queues draw first.</summary>
    public int RenderQueue;

    public Material() { }
    public Material(Color color, string name = null) { Color = color; Name = name; }

    public static Material Opaque(Color c, string name = null) => new(c, name);
    public static Material Glass(Color c, string name = null) => new(c, name) { Transparent = true };
    public static Material Lamp(Color c, string name = null) => new(c, name) { Unlit = true, EmissionColor = c };

    public Material Clone() => (Material)MemberwiseClone();
    public override string ToString() => $"Material({Name ?? "unnamed"} {Color})";
}
