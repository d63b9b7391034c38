/*
 * Draws the editor's outlines, handles and snap grid with entities built once under a root of
 * their own, all hidden until Update shows what the current selection, hover and grid step call
 * for. Update is the only instance entry point: it passes the selected and hovered pieces to
 * Outline, places the handles and ends with Grid. The outline and grid meshes are rebuilt only
 * when the box or step differs from the one remembered in a field. The static methods are plain
 * geometry on a piece's transform and resize kind, so the drawn handles and the yaw or size worked
 * out from a ground point share the same axes and gap.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Content;
using Tarnwick.Parking;

namespace Tarnwick.Editor;

/// <summary>
/// What the editor draws over the level and never saves: the hover and selection outlines, the turn and
/// size handles of the selected piece and the snap grid. All of it lives outside the level's root.
/// </summary>
public sealed class EditorOverlay
{
    public static readonly Color SelectColor = new(1f, 0.78f, 0.1f), HoverColor = new(0.85f, 0.95f, 1f);
    public static readonly Color TurnColor = new(1f, 0.45f, 0.15f), SizeColor = new(0.2f, 0.6f, 1f);
    readonly Entity _select, _hover, _turn, _size, _grid;
    readonly MeshRenderer _selectMr, _hoverMr, _gridMr;
    Bounds _selectBounds, _hoverBounds;
    /// <summary>
    /// Starts below any step that Grid draws, so the first positive step always builds the mesh.
    /// </summary>
    float _gridStep = -1;
    /// <summary>
    /// Added to the half size in SizeHandleAt and taken off again in SizeTowards; both must use the
    /// same value, or a piece would jump in size as its handle is dragged.
    /// </summary>
    public const float HandleGap = 0.9f;

    public EditorOverlay(Scene s)
    {
        var root = new Entity("EditorOverlay", null, s);
        _select = new Entity("SelectionOutline", root.Transform);
        // The cube is only a placeholder: Outline swaps in its own mesh, as Grid does for the snap
        // grid.
        _selectMr = ParkingPrefabs.Render(_select, Mesh.Cube(), new Material(SelectColor, "EditorSelect") { Unlit = true });
        _hover = new Entity("HoverOutline", root.Transform);
        _hoverMr = ParkingPrefabs.Render(_hover, Mesh.Cube(), new Material(HoverColor, "EditorHover") { Unlit = true });
        _turn = new Entity("TurnHandle", root.Transform);
        // The stem reaches one unit below the handle's origin, matching the 1.0 lift in
        // TurnHandleAt, so its foot stands at the piece's own height.
        ParkingPrefabs.Render(_turn, ParkingPrefabs.Cached("EditorTurnHandle", b => b.AddSphere(Vector3.Zero, 0.45f, 8, Color.White).AddCylinder(new Vector3(0, -0.5f, 0), 0.06f, 1f, 5, Color.White)),
            new Material(TurnColor, "EditorTurn") { Unlit = true });
        _size = new Entity("SizeHandle", root.Transform);
        ParkingPrefabs.Render(_size, ParkingPrefabs.Cached("EditorSizeHandle", b => b.AddBox(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.7f), Color.White).AddCylinder(new Vector3(0, -0.5f, 0), 0.06f, 1f, 5, Color.White)),
            new Material(SizeColor, "EditorSize") { Unlit = true });
        _grid = new Entity("SnapGrid", root.Transform);
        _gridMr = ParkingPrefabs.Render(_grid, Mesh.Cube(), new Material(new Color(1, 1, 1, 0.22f), "EditorGrid") { Unlit = true, Transparent = true });
        _select.SetActive(false); _hover.SetActive(false); _turn.SetActive(false); _size.SetActive(false); _grid.SetActive(false);
    }

    /// <summary>The ground-level box a piece covers, for outlines and picking.</summary>
    public static Bounds BoundsOf(Entity piece)
    {
        // A boundary's scale holds half sizes, so its box comes from the scale and yaw. Scale (12,
        // 1, 18) turned 90 degrees gives hx = 18 and hz = 12, a box 36 by 24.
        if (piece.GetComponent<BoundarySizer>() != null)
        {
            var s = piece.Transform.LocalScale;
            var p = piece.Transform.Position;
            float yaw = LevelEditModel.Yaw(piece) * MathUtil.Deg2Rad;
            float hx = MathF.Abs(MathF.Cos(yaw) * s.X) + MathF.Abs(MathF.Sin(yaw) * s.Z);
            float hz = MathF.Abs(MathF.Sin(yaw) * s.X) + MathF.Abs(MathF.Cos(yaw) * s.Z);
            return new Bounds(p + new Vector3(0, 0.05f, 0), new Vector3(2 * hx, 0.1f, 2 * hz));
        }
        // The first mesh replaces the starting box instead of growing it, so the piece's pivot
        // doesn't stretch the result.
        bool any = false;
        var b = new Bounds(piece.Transform.Position, Vector3.Zero);
        foreach (var mr in piece.GetComponentsInChildren<MeshRenderer>())
        {
            if (mr.Mesh == null) continue;
            var wb = mr.WorldBounds;
            if (!any) { b = wb; any = true; } else b.Encapsulate(wb);
        }
        // With no mesh to measure, a unit cube standing on the piece's position keeps it visible
        // and pickable.
        if (!any) b = new Bounds(piece.Transform.Position + new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        return b;
    }

    /// <summary>
    /// A piece both hovered and selected gets only the selection outline, whose bars are thicker.
    /// </summary>
    public void Update(Entity? selected, Entity? hovered, bool showHandles, bool resizable, float gridStep)
    {
        Outline(_select, ref _selectBounds, selected, 0.09f);
        Outline(_hover, ref _hoverBounds, hovered != selected ? hovered : null, 0.05f);
        bool handles = selected != null && showHandles;
        _turn.SetActive(handles);
        _size.SetActive(handles && resizable);
        if (handles)
        {
            _turn.Transform.Position = TurnHandleAt(selected!);
            if (resizable) _size.Transform.Position = SizeHandleAt(selected!);
        }
        Grid(gridStep);
    }

    /// <summary>An outline as the edges of a box: one mesh of twelve thin bars, rebuilt when the box changes.</summary>
    void Outline(Entity e, ref Bounds last, Entity? piece, float t)
    {
        // Hiding leaves the remembered box alone, so showing the same box again needs no rebuild.
        if (piece == null || piece.IsDestroyed) { e.SetActive(false); return; }
        var b = BoundsOf(piece);
        e.SetActive(true);
        if (b.Center == last.Center && b.Extents == last.Extents) return;
        last = b;
        var mb = new MeshBuilder();
        // Pushed out by 0.05 so the bars don't lie in the piece's own faces.
        var mn = b.Min - new Vector3(0.05f); var mx = b.Max + new Vector3(0.05f);
        var c = Color.White;
        // Eight level bars here and four uprights below; each is longer by t so that the corners
        // close.
        foreach (float y in new[] { mn.Y, mx.Y })
        {
            mb.AddBox(new Vector3((mn.X + mx.X) / 2, y, mn.Z), new Vector3(mx.X - mn.X + t, t, t), c);
            mb.AddBox(new Vector3((mn.X + mx.X) / 2, y, mx.Z), new Vector3(mx.X - mn.X + t, t, t), c);
            mb.AddBox(new Vector3(mn.X, y, (mn.Z + mx.Z) / 2), new Vector3(t, t, mx.Z - mn.Z + t), c);
            mb.AddBox(new Vector3(mx.X, y, (mn.Z + mx.Z) / 2), new Vector3(t, t, mx.Z - mn.Z + t), c);
        }
        foreach (float x in new[] { mn.X, mx.X })
            foreach (float z in new[] { mn.Z, mx.Z })
                mb.AddBox(new Vector3(x, (mn.Y + mx.Y) / 2, z), new Vector3(t, mx.Y - mn.Y + t, t), c);
        e.GetComponent<MeshRenderer>()!.Mesh = mb.Build("EditorOutline");
    }

    /// <summary>Half the piece's footprint along its own x and z, in world units.</summary>
    public static Vector2 HalfFootprint(Entity piece)
    {
        var s = piece.Transform.LocalScale;
        switch (LevelEditModel.ResizeKindOf(piece))
        {
            // Scale 6 gives a half length of 3 for Length and Size, but 6 for HalfSize.
            case ResizeKind.Length: return new Vector2(MathF.Abs(s.X) / 2, 0.4f);
            case ResizeKind.HalfSize: return new Vector2(MathF.Abs(s.X), MathF.Abs(s.Z));
            case ResizeKind.Size: return new Vector2(MathF.Abs(s.X) / 2, MathF.Abs(s.Z) / 2);
        }
        // World bounds don't turn with the piece, so the larger half serves both axes.
        var b = BoundsOf(piece);
        return new Vector2(MathF.Max(b.Extents.X, b.Extents.Z), MathF.Max(b.Extents.X, b.Extents.Z));
    }

    /// <summary>
    /// Unit vectors flat on the ground: yaw 0 faces +Z with +X on the right, yaw 90 faces +X.
    /// </summary>
    static (Vector3 right, Vector3 forward) Axes(Entity piece)
    {
        float y = LevelEditModel.Yaw(piece) * MathUtil.Deg2Rad;
        var f = new Vector3(MathF.Sin(y), 0, MathF.Cos(y));
        return (new Vector3(f.Z, 0, -f.X), f);
    }

    public static Vector3 TurnHandleAt(Entity piece)
    {
        var (_, f) = Axes(piece);
        var h = HalfFootprint(piece);
        // The extra 0.6 sets this handle further forward than the size handle.
        return piece.Transform.Position + f * (h.Y + HandleGap + 0.6f) + new Vector3(0, 1.0f, 0);
    }

    public static Vector3 SizeHandleAt(Entity piece)
    {
        var (r, f) = Axes(piece);
        var h = HalfFootprint(piece);
        // Sits off the front right corner, or straight out to the side for a Length piece, whose
        // depth can't be dragged.
        return piece.Transform.Position + r * (h.X + HandleGap) + f * (LevelEditModel.ResizeKindOf(piece) == ResizeKind.Length ? 0 : h.Y + HandleGap) + new Vector3(0, 1.0f, 0);
    }

    /// <summary>The piece's yaw that points its forward at a ground point.</summary>
    public static float YawTowards(Entity piece, Vector3 ground)
    {
        var d = ground - piece.Transform.Position;
        // X comes before Z to match Axes: a point straight towards +X gives 90.
        return MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg);
    }

    /// <summary>The length and width (in the piece's scale units) that put the size handle at a ground point.</summary>
    public static Vector2 SizeTowards(Entity piece, Vector3 ground)
    {
        var (r, f) = Axes(piece);
        var d = ground - piece.Transform.Position;
        // The inverse of SizeHandleAt: 3.9 along the right axis leaves 3, so a Size piece becomes
        // 6 wide. Abs lets the handle cross to the other side, and a point within the gap gives 0.
        float hx = MathF.Max(0, MathF.Abs(Vector3.Dot(d, r)) - HandleGap), hz = MathF.Max(0, MathF.Abs(Vector3.Dot(d, f)) - HandleGap);
        return LevelEditModel.ResizeKindOf(piece) switch
        {
            ResizeKind.HalfSize => new Vector2(hx, hz),
            ResizeKind.Length => new Vector2(2 * hx, piece.Transform.LocalScale.Z),
            _ => new Vector2(2 * hx, 2 * hz),
        };
    }

    void Grid(float step)
    {
        if (step <= 0) { _grid.SetActive(false); return; }
        _grid.SetActive(true);
        if (step == _gridStep) return;
        _gridStep = step;
        // Lines every unit at the finest steps, every step above that: a field of lines stays readable.
        float every = MathF.Max(1, step);
        const float half = 80, t = 0.04f;
        var mb = new MeshBuilder();
        // The small allowance keeps the last line at 80 despite rounding in the running sum; x
        // serves as the offset for both directions.
        for (float x = -half; x <= half + 1e-3f; x += every)
        {
            // Lines at multiples of ten are 2.5 times as wide, 0.1 instead of 0.04.
            float w = MathF.Abs(x % 10) < 1e-3f ? t * 2.5f : t;
            mb.AddBox(new Vector3(x, 0.03f, 0), new Vector3(w, 0.005f, 2 * half), Color.White);
            mb.AddBox(new Vector3(0, 0.03f, x), new Vector3(2 * half, 0.005f, w), Color.White);
        }
        _gridMr.Mesh = mb.Build("EditorGrid");
    }
}
