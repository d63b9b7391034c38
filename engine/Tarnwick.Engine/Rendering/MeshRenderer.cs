using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Draws a mesh with a material at its entity's transform, for cameras whose culling mask holds the entity's layer.</summary>
public class MeshRenderer : Component
{
    public Mesh Mesh;
    Material[] _materials = { null };
    bool _ownsMaterial;
    /// <summary>Kept for scene code written against shadowed renderers; the flat look has no shadows.</summary>
    public bool CastShadows, ReceiveShadows;

    /// <summary>The material as assigned, shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = new Material[1]; _materials[0] = value; _ownsMaterial = false; }
    }

    /// <summary>This renderer's own material: the shared one is copied on first read, so changes stay local.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial && SharedMaterial != null) { _materials[0] = SharedMaterial.Clone(); _ownsMaterial = true; }
            return SharedMaterial;
        }
        set { SharedMaterial = value; _ownsMaterial = true; }
    }

    /// <summary>Every material; each one draws the whole mesh (there are no sub-meshes).</summary>
    public Material[] Materials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material>(); _ownsMaterial = false; }
    }

    /// <summary>Set when a static batch draws this renderer; it then never draws itself.</summary>
    public MeshRenderer BatchedInto { get; internal set; }
    internal BatchRange[] BatchRanges;
    /// <summary>True for a renderer made by <see cref="StaticBatcher"/>.</summary>
    public bool IsBatch => BatchRanges != null;

    int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    Mesh _boundsMesh;
    Bounds _worldBounds;

    /// <summary>Axis-aligned bounds in world space (cached until the transform or mesh changes).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            if (Mesh == null) return new Bounds(t.Position, Vector3.Zero);
            // The world matrix is read first: reading it refreshes the version of a dirty transform.
            var m = t.WorldMatrix;
            if (_boundsMesh != Mesh || _boundsMeshVersion != Mesh.Version || _boundsTransformVersion != t.Version)
            {
                _worldBounds = Mesh.Bounds.Transformed(m);
                _boundsMesh = Mesh; _boundsMeshVersion = Mesh.Version; _boundsTransformVersion = t.Version;
            }
            return _worldBounds;
        }
    }

    /// <summary>Drawn at all: enabled, active and not folded into a batch.</summary>
    public bool IsVisible => IsActiveAndEnabled && BatchedInto == null && Mesh != null;
}

/// <summary>The part of a batch mesh that came from one source renderer.</summary>
public struct BatchRange
{
    public MeshRenderer Source;
    public int IndexStart;
    public int IndexCount;
}
