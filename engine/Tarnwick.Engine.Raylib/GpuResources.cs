using Raylib_cs;
using EMesh = Tarnwick.Engine.Mesh;
using ETexture = Tarnwick.Engine.Texture2D;
using ERenderTexture = Tarnwick.Engine.RenderTexture;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace Tarnwick.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, made on first use and again when their Version changes.
/// Entries unused for a while are freed (scenes are rebuilt with new objects on every load).
/// The UI pass uses <see cref="TryGetTexture"/> to draw engine textures.
/// </summary>
public static unsafe class GpuResources
{
    internal sealed class GpuMesh
    {
        public RMesh Mesh;
        public int Version;
        public int IndexCount;
        public bool Indexed;
        public long LastUsed;
    }
    sealed class GpuTexture
    {
        public RTexture Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version;
        public int W, H;
        public long LastUsed;
        public bool Failed;
    }

    static readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<ETexture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    static long _frame;
    /// <summary>Frames an unused entry is kept (about 30 s at 60 fps).</summary>
    public static int KeepFrames = 1800;
    static readonly List<EMesh> _evictMeshes = new();
    static readonly List<ETexture> _evictTextures = new();

    public static int MeshCount => _meshes.Count;
    public static int TextureCount => _textures.Count;

    internal static void BeginFrame()
    {
        _frame++;
        if (_frame % 300 != 0) return;
        foreach (var (m, g) in _meshes) if (_frame - g.LastUsed > KeepFrames) _evictMeshes.Add(m);
        foreach (var m in _evictMeshes) { Unload(_meshes[m]); _meshes.Remove(m); }
        _evictMeshes.Clear();
        foreach (var (t, g) in _textures) if (_frame - g.LastUsed > KeepFrames) _evictTextures.Add(t);
        foreach (var t in _evictTextures) { Free(_textures[t]); _textures.Remove(t); }
        _evictTextures.Clear();
    }

    internal static GpuMesh GetMesh(EMesh m)
    {
        if (_meshes.TryGetValue(m, out var g))
        {
            g.LastUsed = _frame;
            if (g.Version == m.Version) return g.IndexCount > 0 ? g : null;
            Unload(g);
            _meshes.Remove(m);
        }
        g = Upload(m);
        if (g == null) return null;
        g.LastUsed = _frame;
        _meshes[m] = g;
        return g.IndexCount > 0 ? g : null;
    }

    static void Unload(GpuMesh g) { if (g.IndexCount > 0) Raylib_cs.Raylib.UnloadMesh(g.Mesh); }

    static GpuMesh Upload(EMesh src)
    {
        var v = src.Vertices; var tri = src.Triangles;
        if (v == null || tri == null || tri.Length < 3 || v.Length == 0) return new GpuMesh { Version = src.Version };
        foreach (var i in tri) if ((uint)i >= (uint)v.Length) { Log.Error($"mesh '{src.Name}' has an index out of range; not drawn"); return new GpuMesh { Version = src.Version }; }
        bool indexed = v.Length <= ushort.MaxValue;
        int n = indexed ? v.Length : tri.Length;
        var rm = new RMesh(n, tri.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocColors();
        var pos = new Span<System.Numerics.Vector3>(rm.Vertices, n);
        var nrm = new Span<System.Numerics.Vector3>(rm.Normals, n);
        var uv = new Span<System.Numerics.Vector2>(rm.TexCoords, n);
        var col = new Span<byte>(rm.Colors, n * 4);
        for (int k = 0; k < n; k++)
        {
            int s = indexed ? k : tri[k];
            pos[k] = v[s];
            nrm[k] = src.Normals != null && s < src.Normals.Length ? src.Normals[s] : System.Numerics.Vector3.UnitY;
            uv[k] = src.UV != null && s < src.UV.Length ? src.UV[s] : default;
            var c = src.Colors != null && s < src.Colors.Length ? src.Colors[s] : Color.White;
            var (r, gg, b, a) = c.ToBytes();
            col[k * 4] = r; col[k * 4 + 1] = gg; col[k * 4 + 2] = b; col[k * 4 + 3] = a;
        }
        if (indexed)
        {
            rm.AllocIndices();
            var idx = new Span<ushort>(rm.Indices, tri.Length);
            for (int k = 0; k < tri.Length; k++) idx[k] = (ushort)tri[k];
        }
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return new GpuMesh { Mesh = rm, Version = src.Version, IndexCount = tri.Length - tri.Length % 3, Indexed = indexed };
    }

    /// <summary>The GPU texture of an engine texture; render textures are stored upside down (<paramref name="flipY"/>).</summary>
    public static bool TryGetTexture(ETexture t, out RTexture texture, out bool flipY)
    {
        texture = default; flipY = false;
        if (t == null) return false;
        var g = Get(t);
        if (g == null || g.Failed) return false;
        texture = g.IsTarget ? g.Target.Texture : g.Texture;
        flipY = g.IsTarget;
        return texture.Id != 0;
    }

    /// <summary>The off-screen target of a render texture (created or resized as needed).</summary>
    internal static bool TryGetTarget(ERenderTexture t, out RenderTexture2D target)
    {
        target = default;
        var g = Get(t);
        if (g == null || g.Failed || !g.IsTarget) return false;
        target = g.Target;
        return true;
    }

    static GpuTexture Get(ETexture t)
    {
        if (_textures.TryGetValue(t, out var g))
        {
            g.LastUsed = _frame;
            bool stale = g.Version != t.Version || (g.IsTarget && (g.W != t.Width || g.H != t.Height));
            if (!stale) return g;
            if (!g.IsTarget && !g.Failed && t.HasPixels && g.W == t.Width && g.H == t.Height)
            {
                fixed (byte* p = t.Pixels) Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
                g.Version = t.Version;
                return g;
            }
            Free(g);
            _textures.Remove(t);
        }
        g = Load(t);
        g.LastUsed = _frame;
        _textures[t] = g;
        return g;
    }

    static GpuTexture Load(ETexture t)
    {
        var g = new GpuTexture { Version = t.Version, W = t.Width, H = t.Height };
        try
        {
            if (t is ERenderTexture)
            {
                g.IsTarget = true;
                g.Target = Raylib_cs.Raylib.LoadRenderTexture(t.Width, t.Height);
                g.Failed = g.Target.Id == 0;
                if (!g.Failed) Raylib_cs.Raylib.SetTextureFilter(g.Target.Texture, TextureFilter.Bilinear);
            }
            else if (t.HasPixels)
            {
                fixed (byte* p = t.Pixels)
                {
                    var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
                }
            }
            else if (t.Encoded != null)
            {
                var type = t.Encoded.Length > 1 && t.Encoded[0] == 0xFF && t.Encoded[1] == 0xD8 ? ".jpg" : ".png";
                var img = Raylib_cs.Raylib.LoadImageFromMemory(type, t.Encoded);
                if (img.Data == null) { Log.Error($"cannot decode picture '{t.Name}'"); g.Failed = true; return g; }
                g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
                t.SetDecodedSize(img.Width, img.Height);
                g.W = img.Width; g.H = img.Height;
                Raylib_cs.Raylib.UnloadImage(img);
            }
            else { g.Failed = true; return g; }
            if (!g.IsTarget)
            {
                g.Failed = g.Texture.Id == 0;
                if (!g.Failed)
                {
                    Raylib_cs.Raylib.SetTextureFilter(g.Texture, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                    Raylib_cs.Raylib.SetTextureWrap(g.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                }
            }
        }
        catch (Exception e) { Log.Error($"cannot upload texture '{t.Name}': {e.Message}"); g.Failed = true; }
        return g;
    }

    static void Free(GpuTexture g)
    {
        if (g.Failed) return;
        if (g.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(g.Target);
        else Raylib_cs.Raylib.UnloadTexture(g.Texture);
    }

    /// <summary>Frees everything (window closing).</summary>
    internal static void Clear()
    {
        foreach (var g in _meshes.Values) Unload(g);
        foreach (var g in _textures.Values) Free(g);
        _meshes.Clear(); _textures.Clear();
    }
}
