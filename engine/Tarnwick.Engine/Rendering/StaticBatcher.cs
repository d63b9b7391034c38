using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Merges the static renderers under a root into a few big meshes, one per material, layer and
/// grid cell (cells keep frustum culling useful). The source renderers stay as they are and can
/// still be hidden one by one (disabled, deactivated, destroyed): the batch then skips their part.
/// Moving a source after batching does not move its drawn copy.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Combines renderers under <paramref name="root"/> (inactive ones too). Transparent materials,
    /// renderers under an Animator or a RigidBody, and those rejected by <paramref name="include"/> stay separate.
    /// Returns the batch renderers made (children of root named "Batch ...").</summary>
    public static List<MeshRenderer> Combine(Entity root, float cellSize = 60f, Func<MeshRenderer, bool> include = null)
    {
        var made = new List<MeshRenderer>();
        if (root == null) return made;
        var groups = new Dictionary<(Material, int, int, int), List<MeshRenderer>>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.IsBatch || r.BatchedInto != null || r.Mesh == null || r.Mesh.Triangles.Length == 0) continue;
            var mat = r.SharedMaterial;
            if (mat == null || mat.Transparent || r.Materials.Length != 1) continue;
            if (r.GetComponentInParent<Animator>() != null || r.GetComponentInParent<RigidBody>() != null) continue;
            if (include != null && !include(r)) continue;
            var c = r.WorldBounds.Center;
            int cx = cellSize > 0 ? (int)MathF.Floor(c.X / cellSize) : 0;
            int cz = cellSize > 0 ? (int)MathF.Floor(c.Z / cellSize) : 0;
            var key = (mat, r.Entity.Layer, cx, cz);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }

        var builder = new MeshBuilder();
        var ranges = new List<BatchRange>();
        foreach (var ((mat, layer, cx, cz), list) in groups)
        {
            if (list.Count < 2) continue; // nothing to gain
            builder.Clear(); ranges.Clear();
            int batchNo = 0;
            void Flush()
            {
                if (builder.IsEmpty) return;
                var mesh = builder.Build($"Batch {mat.Name} {cx},{cz} #{batchNo}");
                var e = new Entity($"Batch {mat.Name ?? "material"} {cx},{cz} #{batchNo++}", root.Transform) { Layer = layer };
                // The batch holds world positions, so it must sit at the origin of the world.
                e.Transform.SetParent(root.Transform, false);
                SetWorldIdentity(e.Transform);
                var mr = e.AddComponent<MeshRenderer>();
                mr.Mesh = mesh; mr.SharedMaterial = mat;
                mr.BatchRanges = ranges.ToArray();
                foreach (var br in mr.BatchRanges) br.Source.BatchedInto = mr;
                made.Add(mr);
                builder.Clear(); ranges.Clear();
            }
            foreach (var r in list)
            {
                if (builder.VertexCount + r.Mesh.VertexCount * 3 > MeshBuilder.MaxVerticesPerMesh) Flush();
                int start = builder.TriangleCount * 3;
                builder.AddMesh(r.Mesh, r.Transform.WorldMatrix, Color.White);
                ranges.Add(new BatchRange { Source = r, IndexStart = start, IndexCount = builder.TriangleCount * 3 - start });
            }
            Flush();
        }
        return made;
    }

    static void SetWorldIdentity(Transform t)
    {
        if (t.Parent == null) { t.LocalPosition = Vector3.Zero; t.LocalRotation = Quaternion.Identity; t.LocalScale = Vector3.One; return; }
        Matrix4x4.Invert(t.Parent.WorldMatrix, out var inv);
        if (!Matrix4x4.Decompose(inv, out var s, out var q, out var p)) { s = Vector3.One; q = Quaternion.Identity; p = Vector3.Zero; }
        t.LocalScale = s; t.LocalRotation = q; t.LocalPosition = p;
    }

    /// <summary>Undoes a batch: its sources draw themselves again and the batch entity is destroyed.</summary>
    public static void Split(MeshRenderer batch)
    {
        if (batch?.BatchRanges == null) return;
        foreach (var br in batch.BatchRanges) if (br.Source != null && br.Source.BatchedInto == batch) br.Source.BatchedInto = null;
        batch.BatchRanges = null;
        Entity.Destroy(batch.Entity);
    }
}
