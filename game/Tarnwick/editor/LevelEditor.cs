/*
 * Turns mouse, key and field input into edits of one LevelEditModel and shows the result in the
 * panels, the status line and the overlay. Start restores a kept session, opens a requested level
 * or makes a new one, and all three reach the model through Replace. After that, Update reads
 * input each frame, while PointerDown, PointerDrag, PointerUp and PointerClick carry the left
 * button's work between them through _drag, _dragOffset and _pressedOnPiece. Undo rebuilds the
 * whole entity tree, so a piece must be carried across it by its index and not by its Entity.
 * Refresh copies the model into the widgets and runs after nearly every change, and Say puts a
 * timed message over the standing hint.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Editor;

/// <summary>
/// The level editor's behaviour: picking and hovering, placing from the palette, dragging to move, the
/// turn and size handles, the keys, the fields, saving and the test drive. The level itself and every
/// change to it live in <see cref="LevelEditModel"/>.
/// </summary>
public sealed class LevelEditor : Component
{
    /// <summary>
    /// Start wires the fields' callbacks once, so the widgets must be assigned before it runs. A
    /// null widget is tolerated: its wiring and its updates are skipped.
    /// </summary>
    public EditorCamera? Rig;
    public EditorOverlay? Overlay;
    public Entity? Viewport, Help;
    public Button? BtnMode, BtnGrid;
    public TextView? Status, Summary, PieceTitle, LevelInfo;
    public EditorField? NumberField, FieldX, FieldZ, FieldYaw, FieldLength, FieldWidth, FieldMax, FieldBronze, FieldSilver, FieldGold, FieldPath;
    /// <summary>
    /// Tab buttons and Pages share the tab's name as key; palette buttons are keyed by the template
    /// that Arm takes.
    /// </summary>
    public readonly Dictionary<string, Button> TabButtons = new(), PaletteButtons = new();
    public readonly Dictionary<string, Entity> Pages = new();

    public LevelEditModel? Model { get; private set; }
    /// <summary>
    /// Points into Model's current tree, so it goes stale when the piece is deleted or the tree is
    /// rebuilt; Refresh drops it once the entity is destroyed or inactive.
    /// </summary>
    public Entity? Selected { get; private set; }
    public Entity? Hovered { get; private set; }
    /// <summary>The template a click places (null: clicks select).</summary>
    public string? Armed { get; private set; }
    /// <summary>
    /// The snap step in world units; 0 means snapping is off.
    /// </summary>
    public float GridStep { get; private set; } = 0.5f;
    /// <summary>Where the last save went (null before one).</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>
    /// Kept in rising order, since CycleGrid walks it by index and goes to off after the last.
    /// </summary>
    static readonly float[] GridSteps = { 0.25f, 0.5f, 1, 2 };
    /// <summary>
    /// The last step above 0 that CycleGrid chose, so that ToggleGrid can return to it after
    /// switching the grid off.
    /// </summary>
    float _lastGrid = 0.5f;
    string _tab = "Lot";
    /// <summary>
    /// Empty when nothing is being said, and the status line then shows Hint instead.
    /// </summary>
    string _message = "";
    float _messageUntil;
    /// <summary>
    /// Set while a first request to drop unsaved changes waits for its repeat; _confirmWhat holds
    /// which request it was.
    /// </summary>
    bool _confirmDiscard;
    string? _confirmWhat;

    enum Drag { None, Move, Turn, Size }
    Drag _drag;
    /// <summary>
    /// The piece's position minus the ground point first pressed, so a piece does not jump to
    /// centre itself under the pointer. A piece at x 5 grabbed at 4.2 keeps 0.8, and a pointer at
    /// 6.2 then asks for x 7 before snapping.
    /// </summary>
    Vector3 _dragOffset;
    /// <summary>
    /// Tells PointerClick that the press began on a piece, so the click that follows must not clear
    /// the selection.
    /// </summary>
    bool _pressedOnPiece;
    Vector2 _lastMouse;

    /// <summary>
    /// The order here is also the order in which the Tab key moves between fields.
    /// </summary>
    readonly List<EditorField> _fields = new();

    public static LevelEditor? Current => SceneManager.ActiveScene?.FindObjectOfType<LevelEditor>();

    /// <summary>
    /// Wires the fields before any level is loaded, because loading already writes into them and
    /// refreshes the panels. Each Commit returns null when the value is taken, or the reason it is
    /// refused.
    /// </summary>
    protected override void Start()
    {
        _fields.AddRange(new[] { NumberField, FieldX, FieldZ, FieldYaw, FieldLength, FieldWidth, FieldMax, FieldBronze, FieldSilver, FieldGold, FieldPath }.Where(f => f != null)!);
        foreach (var f in _fields) f.Focused = OnFieldFocused;
        // Typed coordinates pass useGrid false, so a number off the grid is kept as typed;
        // dragging and placing do snap.
        if (FieldX != null) FieldX.Commit = v => WithSelected(e => Num(v, out float x) ? Do(() => Model!.Move(e, Snap(new Vector3(x, e.Transform.Position.Y, e.Transform.Position.Z), false))) : "X is a number");
        if (FieldZ != null) FieldZ.Commit = v => WithSelected(e => Num(v, out float z) ? Do(() => Model!.Move(e, Snap(new Vector3(e.Transform.Position.X, e.Transform.Position.Y, z), false))) : "Z is a number");
        if (FieldYaw != null) FieldYaw.Commit = v => WithSelected(e => Num(v, out float y) ? Do(() => Model!.SetYaw(e, y)) : "the turn is a number of degrees");
        // The other dimension is passed unchanged. Model.Resize rounds to whole units and clamps,
        // so a typed 7.4 becomes 7.
        if (FieldLength != null) FieldLength.Commit = v => WithSelected(e => Num(v, out float l) ? Do(() => Model!.Resize(e, l, e.Transform.LocalScale.Z)) : "the length is a number");
        if (FieldWidth != null) FieldWidth.Commit = v => WithSelected(e => Num(v, out float w) ? Do(() => Model!.Resize(e, e.Transform.LocalScale.X, w)) : "the width is a number");
        // All four times share one handler, which finds out which time was edited by comparing the
        // captured field.
        foreach (var f in new[] { FieldMax, FieldBronze, FieldSilver, FieldGold }) if (f != null) f.Commit = v => CommitTime(f, v);
        // Committing the path is itself a save, with SaveTo's reason for failing as the reason for
        // refusal.
        if (FieldPath != null) FieldPath.Commit = v => SaveTo(v);
        // Committing the number just checks it; loading the level waits for OpenLevel.
        if (NumberField != null) NumberField.Commit = v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 999 ? null : "a level number is 1 to 999";

        // A kept session wins over a level requested at start. That request is cleared before Open
        // runs, so it is used once.
        if (EditorSession.Kept is { } kept) Restore(kept);
        else if (EditorSession.OpenOnStart is { } open) { EditorSession.OpenOnStart = null; Open(open.mode, open.number); }
        else StartNew(GameMode.ParkingLot);
        // Cleared after use, so that a later start of the editor does not bring this state back.
        EditorSession.Kept = null;
        ShowTab(_tab);
        Refresh();
        if (Model != null && _message.Length == 0) Say("Pick a piece on the left and click the ground to place it; F1 lists every key.", 8);
    }

    // ---------------------------------------------------------------- levels

    static GameMode ModeOf(GameMode m) => m is GameMode.ExtremeParking or GameMode.AdvancedParking ? m : GameMode.ParkingLot;

    /// <summary>
    /// Goes through ModeOf, so a mode that is neither extreme nor advanced reads as "Parking Lot".
    /// </summary>
    public static string ModeName(GameMode m) => ModeOf(m) switch
    {
        GameMode.ExtremeParking => "Extreme Parking",
        GameMode.AdvancedParking => "Advanced Parking",
        _ => "Parking Lot",
    };

    /// <summary>
    /// Swaps in a new level. The old tree is retired and Model set before Select(null), because
    /// Select calls Refresh, which reads Model. Callers that want a selection or a camera view of
    /// their own must set them afterwards, since this clears the first and reframes the second.
    /// </summary>
    void Replace(LevelEditModel m, string? savePath)
    {
        if (Model != null && Model.Root != m.Root) { Model.Root.SetActive(false); Entity.Destroy(Model.Root); }
        Model = m;
        ShowGround(m.Mode);
        Select(null);
        Armed = null;
        // A null savePath means the default: the mode's data folder and the level's number, such
        // as 26.txt.
        if (FieldPath != null) FieldPath.Value = savePath ?? DefaultSavePath(m);
        if (NumberField != null) NumberField.Value = m.Number.ToString(CultureInfo.InvariantCulture);
        FrameLevel();
    }

    /// <summary>The ground of the mode (asphalt or concrete), as the game will show it.</summary>
    void ShowGround(GameMode mode)
    {
        // SetPlane is given no mode, so the shared mode has to be changed before the loop asks the
        // pieces to pick their ground.
        Const.GameMod = ModeOf(mode);
        if (Model == null) return;
        foreach (var p in Model.Pieces) p.GetComponent<PlaneSelector>()?.SetPlane();
    }

    static string DefaultSavePath(LevelEditModel m) => Path.Combine(LevelLoader.DataFolder(m.Mode), m.Number.ToString(CultureInfo.InvariantCulture) + ".txt");

    void StartNew(GameMode mode)
    {
        mode = ModeOf(mode);
        // NextNumber is one past the highest listed, so a mode whose highest level is 25 gives 26,
        // even when a lower number is free.
        var m = LevelEditModel.NewLevel(mode, LevelEditModel.NextNumber(mode));
        Replace(m, null);
        Say($"New {ModeName(mode)} level {m.Number}: it saves as the next number of the mode.", 6);
    }

    /// <summary>Opens level n of a mode (the data folder's copy first, as the game reads it); a damaged file is reported and nothing changes.</summary>
    public bool Open(GameMode mode, int number)
    {
        mode = ModeOf(mode);
        string? path = LevelLoader.LevelPath(number, mode);
        if (path == null)
        {
            // The editor needs some level to work on, so a failed first open falls back to a new
            // one. StartNew's own message is then replaced by the reason below.
            if (Model == null) StartNew(mode);
            Say($"{ModeName(mode)} has no level {number}.", 6, true);
            return false;
        }
        try
        {
            // The new model is read and built in full before Replace touches the old one, so a
            // failure here leaves the current level as it was.
            var m = LevelEditModel.FromText(LevelLoader.ReadText(path), path, mode, number, path);
            // The save path goes back to the mode's default, which need not be the path the level
            // was read from.
            Replace(m, null);
            Say($"Opened {ModeName(mode)} level {number} ({path}).", 6);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"level editor: cannot open {path}: {e.Message}");
            if (Model == null) StartNew(mode);
            Say("Cannot open it: " + e.Message, 10, true);
            return false;
        }
    }

    /// <summary>
    /// Returns true when the caller may drop the level: it has no unsaved changes, or the same
    /// request was just refused and is now repeated. The key must match, so pressing New and then
    /// Open asks again instead of counting as the second press.
    /// </summary>
    bool ConfirmDiscard(string what)
    {
        if (Model?.Dirty != true || (_confirmDiscard && _confirmWhat == what)) { _confirmDiscard = false; return true; }
        _confirmDiscard = true; _confirmWhat = what;
        Say("The level has unsaved changes: press again to drop them (Ctrl+S saves).", 6, true);
        return false;
    }

    public void NewLevel()
    {
        if (!ConfirmDiscard("new")) return;
        StartNew(Model?.Mode ?? GameMode.ParkingLot);
        Refresh();
    }

    public void OpenLevel()
    {
        // The number may still be in a focused field, so it is committed before Value is read.
        FinishFields();
        if (Model == null || !int.TryParse(NumberField?.Value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) { Say("Type a level number first.", 5, true); return; }
        if (!ConfirmDiscard("open")) return;
        Open(Model.Mode, n);
        Refresh();
    }

    public void CycleMode()
    {
        if (Model == null) return;
        // Neither the mode nor the renumbering below is an undo step: the history holds level
        // text, and undo leaves Model.Mode alone.
        var next = Model.Mode switch { GameMode.ParkingLot => GameMode.ExtremeParking, GameMode.ExtremeParking => GameMode.AdvancedParking, _ => GameMode.ParkingLot };
        Model.Mode = next;
        ShowGround(next);
        // A new level moved to another mode becomes that mode's next number; an opened one keeps its number and path.
        if (Model.SourcePath == null)
        {
            Model.Renumber(LevelEditModel.NextNumber(next));
            if (FieldPath != null) FieldPath.Value = DefaultSavePath(Model);
            if (NumberField != null) NumberField.Value = Model.Number.ToString(CultureInfo.InvariantCulture);
        }
        Say($"Mode: {ModeName(next)} (its ground; Open reads this mode's levels).", 4);
        Refresh();
    }

    // ---------------------------------------------------------------- saving

    public void Save()
    {
        // Values still being typed must reach the model before its text is written.
        FinishFields();
        // SaveTo returns its refusals without showing them, so they are shown here.
        if (FieldPath != null) { var why = SaveTo(FieldPath.Value); if (why != null) Say(why, 10, true); }
    }

    /// <summary>Saves to a path whose file name is the level number; returns why not, or null.</summary>
    public string? SaveTo(string path)
    {
        if (Model == null) return "no level";
        path = path.Trim();
        if (path.Length == 0) return "type where to save (a folder and the level number, like …/26.txt)";
        // "26.txt" and a bare "26" both pass, while "26.bak", "+26" and "0" are refused:
        // NumberStyles.None allows digits alone, with no sign or spaces.
        string stem = Path.GetFileNameWithoutExtension(path), ext = Path.GetExtension(path);
        if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 999 || (ext.Length > 0 && ext != ".txt"))
            return "a level file is named by its number, 1 to 999, like 26.txt";
        // A folder named "26" would pass the number test above, so it is caught here.
        if (Directory.Exists(path)) return "that is a folder; add the level number, like 26.txt";
        // Made absolute first, so that a bare "26.txt" has a folder: the working directory.
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        try
        {
            // Save also takes n as the level's number and clears Dirty, so both fields are then
            // set to what was really written.
            string saved = Model.Save(folder, n);
            LastSavedPath = saved;
            if (FieldPath != null) FieldPath.Value = saved;
            if (NumberField != null) NumberField.Value = n.ToString(CultureInfo.InvariantCulture);
            // A level that cannot be driven yet is still saved; what it lacks just turns the
            // message into a warning.
            var missing = Model.MissingForDrive();
            Say(missing == null ? $"Saved {saved}" : $"Saved {saved} - it still needs {missing} to be driven.", 8, missing != null);
            Log.Info($"level editor: saved {saved}");
            Refresh();
            return null;
        }
        catch (Exception e)
        {
            Log.Error($"level editor: saving {path}: {e.Message}");
            return "Not saved: " + e.Message;
        }
    }

    // ---------------------------------------------------------------- test drive

    public void TestDrive()
    {
        // Commits typed values first, so that the drive and the kept state both hold them.
        FinishFields();
        if (Model == null) return;
        var missing = Model.MissingForDrive();
        if (missing != null) { Say($"A test drive needs {missing}.", 6, true); return; }
        LevelDocument doc;
        // The drive runs from the text a save would write, read back by the level reader, so
        // unsaved edits can be driven without touching a file.
        try { doc = LevelLoader.Parse(Model.Text, "editor"); }
        catch (LevelFileException e) { Say("The level does not read back: " + e.Message, 8, true); return; }
        EditorSession.TestDrive(Keep(), doc);
    }

    /// <summary>
    /// Captures the session as plain values, because the entities go away with the scene. The
    /// selection is kept as an index into Pieces, -1 for none. Model must not be null; TestDrive
    /// checks that first.
    /// </summary>
    EditorSession.State Keep()
    {
        var m = Model!;
        var (undo, redo) = m.History;
        return new EditorSession.State
        {
            Text = m.Text, Mode = m.Mode, Number = m.Number, SourcePath = m.SourcePath, SavePath = FieldPath?.Value, Dirty = m.Dirty,
            Undo = undo, Redo = redo, Focus = Rig?.Focus ?? Vector3.Zero, Yaw = Rig?.Yaw ?? 0, Pitch = Rig?.Pitch ?? 55, Distance = Rig?.Distance ?? 48,
            Selected = m.IndexOf(Selected), Grid = GridStep,
        };
    }

    void Restore(EditorSession.State k)
    {
        try
        {
            var m = LevelEditModel.FromText(k.Text, "editor", k.Mode, k.Number, k.SourcePath);
            // A model read from text starts clean with no history, so the undo lists and the
            // unsaved mark are put back by hand.
            m.RestoreHistory(k.Undo, k.Redo, k.Dirty);
            Replace(m, k.SavePath);
            GridStep = k.Grid;
            // Must follow Replace, which frames the level and clears the selection and would
            // otherwise undo this view and the selection below. Place is called once all four
            // camera values are set.
            if (Rig != null) { Rig.Focus = k.Focus; Rig.Yaw = k.Yaw; Rig.Pitch = k.Pitch; Rig.Distance = k.Distance; Rig.Place(); }
            Select(m.PieceAt(k.Selected));
            Say("Back from the test drive.", 4);
        }
        catch (Exception e)
        {
            Log.Error($"level editor: the kept level does not read: {e.Message}");
            StartNew(k.Mode);
        }
    }

    // ---------------------------------------------------------------- palette and tools

    public void ShowTab(string tab)
    {
        // Shows the page whose key equals the name and hides the others, so an unknown name leaves
        // every page hidden.
        _tab = tab;
        foreach (var (name, page) in Pages) page.SetActive(name == tab);
        foreach (var (name, b) in TabButtons) Tint(b, name == tab);
    }

    public void Arm(string template)
    {
        // Arming the armed template again disarms it. The selection is cleared too, because clicks
        // now place pieces.
        Armed = Armed == template ? null : template;
        Select(null);
        Say(Armed == null ? "Placing stopped." : $"Click the ground to place {EditorPalette.Label(template)}; Esc or a right click stops.", 6);
        Refresh();
    }

    public void CycleGrid()
    {
        int i = Array.IndexOf(GridSteps, GridStep);
        // Runs 0.25, 0.5, 1, 2, off and round again. Off (0) is not in the table, so IndexOf gives
        // -1 and the cycle restarts at 0.25.
        GridStep = i < 0 ? GridSteps[0] : i == GridSteps.Length - 1 ? 0 : GridSteps[i + 1];
        if (GridStep > 0) _lastGrid = GridStep;
        Say(GridStep > 0 ? $"Grid snap {GridStep:0.##} units." : "Grid snap off.", 3);
        Refresh();
    }

    void ToggleGrid()
    {
        GridStep = GridStep > 0 ? 0 : _lastGrid;
        Say(GridStep > 0 ? $"Grid snap {GridStep:0.##} units." : "Grid snap off.", 3);
        Refresh();
    }

    public void ToggleHelp()
    {
        if (Help == null) return;
        Help.SetActive(!Help.ActiveSelf);
        if (Help.ActiveSelf) Help.Transform.SetAsLastSibling();
    }

    /// <summary>Sizes the level's kerb box to fit inside its boundary (the boundary's own rule: 2 × half size − 3).</summary>
    public void FitKerbs()
    {
        if (Model == null) return;
        var b = Model.Pieces.FirstOrDefault(p => p.GetComponent<BoundarySizer>() != null);
        var k = Model.Pieces.FirstOrDefault(p => p.GetComponent<KerbCompoundResizer>() != null);
        if (b == null || k == null) { Say("Fit kerbs needs a boundary and a kerb box (Kerbs tab).", 6, true); return; }
        // By that rule a boundary scaled 12 by 18 asks for a kerb box of 21 by 33.
        var (length, width) = BoundarySizer.CompoundSize(b.Transform.LocalScale);
        // One undo step for the three changes.
        Model.BeginGesture();
        // While the gesture is open the model's snapshots add no undo entries; EndGesture adds a
        // single one, and only if the text changed. Do turns an ArgumentException into a message,
        // so EndGesture is still reached after one.
        Do(() =>
        {
            Model.Move(k, b.Transform.Position);
            Model.SetYaw(k, LevelEditModel.Yaw(b));
            Model.Resize(k, length, width);
        });
        Model.EndGesture();
        Select(k);
        Say($"The kerb box is {length} x {width}, inside the boundary.", 5);
    }

    // ---------------------------------------------------------------- editing

    public void Select(Entity? e)
    {
        Selected = e;
        Refresh();
    }

    public void DeleteSelected()
    {
        if (Model == null || Selected == null) { Say("Select a piece first.", 3, true); return; }
        // The name is read before the delete, as the entity is destroyed by the time the message
        // is made.
        string name = Selected.Name;
        Do(() => Model.Delete(Selected));
        Select(null);
        Say($"Deleted {name} (Ctrl+Z brings it back).", 4);
    }

    public void DuplicateSelected()
    {
        if (Model == null || Selected == null) { Say("Select a piece first.", 3, true); return; }
        // The copy goes two steps away on X and Z: 2 units for a grid of 1 or less or with the
        // grid off, 4 for a grid of 2. Each is a whole number of grid steps, so a piece on the
        // grid gets a copy on the grid.
        float step = MathF.Max(1, GridStep);
        var copy = Model.Duplicate(Selected, new Vector3(step * 2, 0, step * 2));
        Select(copy);
        Say($"Copied as {copy.Name}.", 4);
    }

    public void UndoStep()
    {
        if (Model == null) return;
        // Undo destroys the tree Selected points into, so the index is taken first and looked up
        // in the new tree. An index past the end selects nothing.
        int sel = Model.IndexOf(Selected);
        if (Model.Undo()) { Select(Model.PieceAt(sel)); Say("Undone.", 2); } else Say("Nothing to undo.", 2, true);
    }

    public void RedoStep()
    {
        if (Model == null) return;
        // The index is taken before the tree is rebuilt, as in UndoStep.
        int sel = Model.IndexOf(Selected);
        if (Model.Redo()) { Select(Model.PieceAt(sel)); Say("Redone.", 2); } else Say("Nothing to redo.", 2, true);
    }

    void Turn(float degrees)
    {
        if (Model == null || Selected == null) return;
        // The sum may leave 0 to 360, because SetYaw wraps it: 350 + 15 becomes 5.
        Model.SetYaw(Selected, LevelEditModel.Yaw(Selected) + degrees);
        Refresh();
    }

    void Grow(float dx, float dz)
    {
        if (Model == null || Selected == null) return;
        if (LevelEditModel.ResizeKindOf(Selected) == ResizeKind.None) { Say($"{Selected.Name} has one size.", 3, true); return; }
        var s = Selected.Transform.LocalScale;
        // Resize rounds and clamps, and adds no undo step when nothing changes: shrinking a box
        // already at length 2 does nothing. For a row, the width change is ignored.
        Do(() => Model.Resize(Selected, s.X + dx, s.Z + dz));
    }

    void Nudge(Vector2 units)
    {
        if (Model == null || Selected == null) return;
        var (right, forward) = Rig?.GroundAxes() ?? (Vector3.UnitX, Vector3.UnitZ);
        // Along whichever world axis is nearest the view's, so a nudge stays on the grid.
        Vector3 Axis(Vector3 v) => MathF.Abs(v.X) >= MathF.Abs(v.Z) ? new Vector3(MathF.Sign(v.X), 0, 0) : new Vector3(0, 0, MathF.Sign(v.Z));
        // With right at (0.6, 0, -0.8), Z is the larger part, so a Right press at a step of 0.5
        // moves the piece by (0, 0, -0.5). Equal parts go to X. The move is relative, so a piece
        // that was off the grid stays off it by the same amount.
        var d = Axis(right) * units.X + Axis(forward) * units.Y;
        Model.Move(Selected, Selected.Transform.Position + d);
        Refresh();
    }

    /// <summary>
    /// Runs an edit and turns a refusal by the model, thrown as ArgumentException, into a warning
    /// and a returned reason; null means it worked, which is what a field's Commit expects. Other
    /// exceptions pass through.
    /// </summary>
    string? Do(Action a)
    {
        try { a(); Refresh(); return null; }
        catch (ArgumentException e) { Say(e.Message, 5, true); Refresh(); return e.Message; }
    }

    string? WithSelected(Func<Entity, string?> f) => Selected == null || Model == null ? "select a piece first" : f(Selected);

    /// <summary>
    /// Takes a decimal point whatever the system's language and refuses "1,5". The parser accepts
    /// NaN and infinity, so those are ruled out separately, along with values of 30000 or more
    /// either way.
    /// </summary>
    static bool Num(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && MathF.Abs(v) < 30000;

    string? CommitTime(EditorField f, string v)
    {
        if (Model == null) return "no level";
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int t)) return "a time is whole seconds";
        // One time is replaced and then the whole set is checked, so the order must hold after
        // each single edit. With bronze at 90, a silver of 95 is refused until bronze has been
        // raised.
        var lv = Model.Values;
        if (f == FieldMax) lv.MaxTimeLimit = t; else if (f == FieldBronze) lv.BronzeTimeLimit = t;
        else if (f == FieldSilver) lv.SilverTimeLimit = t; else lv.GoldTimeLimit = t;
        var why = LevelEditModel.CheckTimes(lv);
        if (why != null) { Say(why, 6, true); return why; }
        Model.SetTimes(lv);
        Refresh();
        return null;
    }

    Vector3 Snap(Vector3 p, bool useGrid = true)
    {
        if (!useGrid || GridStep <= 0) return p;
        // At a step of 0.5, x 3.3 is 6.6 steps, rounds to 7 and becomes 3.5. An exact half goes to
        // the even step, so 2.25 becomes 2. Height is left alone.
        return new Vector3(MathF.Round(p.X / GridStep) * GridStep, p.Y, MathF.Round(p.Z / GridStep) * GridStep);
    }

    // ---------------------------------------------------------------- picking

    /// <summary>The piece under a screen point: the nearest piece whose looks the ray meets; the boundary only near its rim.</summary>
    public Entity? Pick(Vector2 screen)
    {
        if (Model == null || Rig?.Cam == null) return null;
        var ray = Rig.Cam.ScreenPointToRay(screen);
        Entity? best = null;
        float bestD = float.MaxValue;
        Entity? boundary = null;
        foreach (var p in Model.Pieces)
        {
            // Set aside and not tested with the ray, so a piece inside the lot wins over it. If
            // there are several, the first in file order is used.
            if (p.GetComponent<BoundarySizer>() != null) { boundary ??= p; continue; }
            foreach (var mr in p.GetComponentsInChildren<MeshRenderer>())
            {
                if (mr.Mesh == null) continue;
                var b = mr.WorldBounds;
                // Flat markings and thin fences get some thickness, so a click near them still takes them.
                b.Extents = Vector3.Max(b.Extents, new Vector3(0.35f, 0.15f, 0.35f));
                // The test is against the renderer's bounds, not its triangles, so a click in a
                // gap of a piece's shape can still take it.
                if (b.IntersectRay(ray, out float d) && d < bestD) { bestD = d; best = p; }
            }
        }
        if (best != null || boundary == null) return best;
        if (!Rig.GroundPoint(screen, 0, out var g)) return null;
        var s = boundary.Transform.LocalScale;
        // Turned into the boundary's own axes, where its scale is the half size and the rim lies
        // at |x| = s.X and |z| = s.Z.
        var local = Vector3.Transform(g - boundary.Transform.Position, Quaternion.Inverse(boundary.Transform.Rotation));
        float ex = MathF.Abs(MathF.Abs(local.X) - MathF.Abs(s.X)), ez = MathF.Abs(MathF.Abs(local.Z) - MathF.Abs(s.Z));
        // Keeps the rim's lines from reaching past the corners. For a 12 by 18 boundary, (11, 5)
        // is 1 from the rim and hits, (5, 5) is too far inside, and (12, 30) is on the line of a
        // side but beyond its end.
        bool inside = MathF.Abs(local.X) <= MathF.Abs(s.X) + 1.5f && MathF.Abs(local.Z) <= MathF.Abs(s.Z) + 1.5f;
        return inside && (ex < 1.5f || ez < 1.5f) ? boundary : null;
    }

    bool NearHandle(Vector2 screen, Vector3 world)
    {
        if (Rig?.Cam == null) return false;
        var p = Rig.Cam.WorldToScreenPoint(world);
        // The Z test drops points behind the camera, which could otherwise project close to the
        // pointer.
        return p.Z > 0 && Vector2.Distance(new Vector2(p.X, p.Y), screen) < 22;
    }

    // ---------------------------------------------------------------- pointer (left button on the view)

    public void PointerDown(Vector2 at)
    {
        // Typed values are committed while the piece they belong to is still selected; the press
        // may select another.
        FinishFields();
        _drag = Drag.None;
        _pressedOnPiece = false;
        // With a template armed the press does nothing, and PointerClick does the placing.
        if (Model == null || Rig == null || Armed != null) return;
        // Handles are tested before pieces, so a handle drawn over another piece still takes the
        // press.
        if (Selected != null && NearHandle(at, EditorOverlay.TurnHandleAt(Selected))) { _drag = Drag.Turn; Model.BeginGesture(); return; }
        if (Selected != null && LevelEditModel.ResizeKindOf(Selected) != ResizeKind.None && NearHandle(at, EditorOverlay.SizeHandleAt(Selected)))
        { _drag = Drag.Size; Model.BeginGesture(); return; }
        var hit = Pick(at);
        if (hit == null) return;
        _pressedOnPiece = true;
        if (hit != Selected) Select(hit);
        // The ground plane is taken at the piece's own height, so the pointer and the piece move
        // together. If the ray misses it, the piece is selected but no drag starts.
        if (Rig.GroundPoint(at, hit.Transform.Position.Y, out var g))
        {
            _dragOffset = hit.Transform.Position - g;
            _drag = Drag.Move;
            Model.BeginGesture();
        }
    }

    public void PointerDrag(Vector2 at)
    {
        // The live changes below add no undo entry of their own; the gesture begun in PointerDown
        // and ended in PointerUp makes one step of the whole drag.
        if (Model == null || Rig == null || Selected == null || _drag == Drag.None) return;
        if (!Rig.GroundPoint(at, Selected.Transform.Position.Y, out var g)) return;
        bool free = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        switch (_drag)
        {
            case Drag.Move:
            {
                // It is the piece's position that snaps, not the pointer's, so a piece lands on
                // the grid wherever it was grabbed.
                var p = Snap(g + _dragOffset);
                Model.MoveLive(Selected, new Vector3(p.X, Selected.Transform.Position.Y, p.Z));
                break;
            }
            case Drag.Turn:
            {
                float yaw = EditorOverlay.YawTowards(Selected, g);
                // Without Shift a yaw of 52 becomes 45, the nearest multiple of 15; with Shift it
                // goes to whole degrees.
                Model.SetYawLive(Selected, free ? MathF.Round(yaw) : MathF.Round(yaw / 15) * 15);
                break;
            }
            case Drag.Size:
            {
                var s = EditorOverlay.SizeTowards(Selected, g);
                Model.ResizeLive(Selected, s.X, s.Y);
                break;
            }
        }
        Refresh();
    }

    public void PointerUp(Vector2 at)
    {
        if (Model == null || _drag == Drag.None) return;
        var what = _drag;
        _drag = Drag.None;
        // False when the text is the same as at the press, so a plain click on a piece leaves no
        // undo step and no message.
        if (Model.EndGesture())
            Say(what switch { Drag.Turn => $"Turned to {LevelEditModel.Yaw(Selected!):0.#}°.", Drag.Size => "Resized.", _ => "Moved." }, 2);
        Refresh();
    }

    public void PointerClick(Vector2 at)
    {
        if (Model == null || Rig == null) return;
        if (Armed != null)
        {
            if (!Rig.GroundPoint(at, 0, out var g)) return;
            var p = Snap(g);
            // Armed stays set after a placement, so each further click places another. A camera
            // yaw of 100 is 1.11 quarter turns and gives the piece 90.
            try
            {
                // Facing up the screen, to the nearest quarter turn, so pieces stay on the grid.
                var e = Model.Place(Armed, new Vector3(p.X, 0, p.Z), MathF.Round(Rig.Yaw / 90) * 90);
                Hovered = e;
                Say($"Placed {EditorPalette.Label(Armed)} at {p.X:0.##}, {p.Z:0.##}; click again for another, Esc stops.", 5);
            }
            catch (Exception e) { Say("Cannot place it: " + e.Message, 6, true); }
            Refresh();
            return;
        }
        // A press on a piece has already selected it, so just a click that began and ended on
        // empty view clears the selection.
        if (!_pressedOnPiece && Pick(at) == null) Select(null);
    }

    // ---------------------------------------------------------------- fields

    void OnFieldFocused(EditorField f)
    {
        // Keeps a single field in focus. The one being left is committed, or put back with Cancel
        // when its value is refused, so a bad value cannot hold the focus.
        foreach (var o in _fields) if (o != f && o.HasFocus) { if (!o.Accept(out var why)) { o.Cancel(); if (why != null) Say(why, 5, true); } }
    }

    EditorField? FocusedField => _fields.FirstOrDefault(f => f.HasFocus);

    /// <summary>
    /// Settles a field still being typed in before an action reads the model or the fields. A
    /// refused value is cancelled with a warning, and the action goes on.
    /// </summary>
    void FinishFields()
    {
        foreach (var f in _fields)
            if (f.HasFocus && !f.Accept(out var why)) { f.Cancel(); if (why != null) Say(why, 6, true); }
    }

    // ---------------------------------------------------------------- every frame

    protected internal override void Update()
    {
        if (Model == null) return;
        var focused = FocusedField;
        // While a field has the focus the view's mouse and the shortcuts are skipped, so typing a
        // T does not start a drive and Backspace does not delete the piece.
        if (focused != null) { FieldKeys(focused); Hover(); Overlay?.Update(Selected, Hovered, _drag == Drag.None || _drag != Drag.Move, ResizableSelected, GridStep); Tick(); return; }
        ViewMouse();
        Keys();
        Hover();
        // Comes after input and hover, so that it shows this frame's selection and not the last
        // one's.
        Overlay?.Update(Selected, Hovered, true, ResizableSelected, GridStep);
        Tick();
    }

    bool ResizableSelected => Selected != null && LevelEditModel.ResizeKindOf(Selected) != ResizeKind.None;

    void FieldKeys(EditorField f)
    {
        f.Type(Input.TypedText, Input.GetKeyDown(Key.Backspace));
        // Consumed so that the same press is not acted on again elsewhere.
        if (Input.GetKeyDown(Key.Escape)) { f.Cancel(); Input.Consume(Key.Escape); return; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Tab))
        {
            bool tab = Input.GetKeyDown(Key.Tab);
            // A refused value keeps the focus, so it can be corrected in place.
            if (!f.Accept(out var why)) { if (why != null) Say(why, 6, true); return; }
            if (tab)
            {
                int i = _fields.IndexOf(f);
                // Starts at the next field, wraps round and stops short of the field itself,
                // passing over hidden ones. With a piece of fixed size selected, Tab goes from the
                // yaw past length and width to the time limit.
                for (int k = 1; k < _fields.Count; k++)
                {
                    var n = _fields[(i + k) % _fields.Count];
                    if (n.Entity.ActiveInHierarchy) { n.Focus(); break; }
                }
            }
        }
    }

    /// <summary>
    /// True when the viewport is what the UI raycast meets at the point, so a panel lying over the
    /// view blocks it.
    /// </summary>
    bool OverView(Vector2 p) => Viewport != null && EventSystem.Raycast(p) == Viewport;

    void ViewMouse()
    {
        if (Rig == null) return;
        var m = Input.MousePosition;
        var delta = m - _lastMouse;
        _lastMouse = m;
        bool over = OverView(m);
        if (over && Input.MouseWheel != 0) Rig.Zoom(Input.MouseWheel);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetMouseButtonDown(1) && Armed != null && over) { Armed = null; Say("Placing stopped.", 3); Refresh(); }
        // The frame of the press is left out, so movement made before the button went down does
        // not turn the view. Being over the view is not required, so a turn can go on past its
        // edge.
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1)) { if (shift) Rig.Pan(delta); else Rig.Orbit(delta); }
        if (Input.GetMouseButton(2) && !Input.GetMouseButtonDown(2)) Rig.Pan(delta);
    }

    void Keys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.F1)) ToggleHelp();
        if (Input.GetKeyDown(Key.Escape))
        {
            // Each press undoes one thing: the help first, then placing, then the selection.
            if (Help?.ActiveSelf == true) Help.SetActive(false);
            else if (Armed != null) { Armed = null; Say("Placing stopped.", 3); Refresh(); }
            else if (Selected != null) Select(null);
            else Say("Esc stops placing and clears the selection; the editor closes with its window.", 4);
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (shift) RedoStep(); else UndoStep(); }
            if (Input.GetKeyDown(Key.Y)) RedoStep();
            if (Input.GetKeyDown(Key.D)) DuplicateSelected();
            if (Input.GetKeyDown(Key.S)) Save();
            // Leaves before the plain keys, so Ctrl with E or an arrow does not also turn or nudge
            // the piece.
            return;
        }
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelected();
        if (Input.GetKeyDown(Key.G)) ToggleGrid();
        if (Input.GetKeyDown(Key.T)) TestDrive();
        if (Input.GetKeyDown(Key.Home)) FrameLevel();
        float turn = shift ? 1 : 15;
        if (Input.GetKeyDown(Key.Q)) Turn(-turn);
        if (Input.GetKeyDown(Key.E)) Turn(turn);
        if (Input.GetKeyDown(Key.LeftBracket)) Grow(-1, 0);
        if (Input.GetKeyDown(Key.RightBracket)) Grow(1, 0);
        if (Input.GetKeyDown(Key.Comma)) Grow(0, -1);
        if (Input.GetKeyDown(Key.Period)) Grow(0, 1);
        // Opposite arrows pressed together cancel out.
        var arrows = new Vector2((Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0), (Input.GetKeyDown(Key.Up) ? 1 : 0) - (Input.GetKeyDown(Key.Down) ? 1 : 0));
        // At a grid of 0.5 an arrow moves 0.5, or 2.5 with Shift; with the grid off the step is
        // 0.25, so the keys still work.
        if (arrows != Vector2.Zero && Selected != null) Nudge(arrows * MathF.Max(GridStep, 0.25f) * (shift ? 5 : 1));
        if (Selected == null && Rig != null)
        {
            var held = new Vector2((Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.Left) ? 1 : 0), (Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.Down) ? 1 : 0));
            // Grows with the camera's distance, so the view crosses the screen at a similar pace
            // near and far. Unscaled time keeps it going whatever TimeScale is.
            if (held != Vector2.Zero) Rig.Slide(held * Rig.Distance * 0.8f * GameTime.UnscaledDeltaTime);
        }
    }

    void Hover()
    {
        var m = Input.MousePosition;
        // Nothing is hovered during a drag or when the pointer is over a panel.
        var h = _drag == Drag.None && OverView(m) ? Pick(m) : null;
        // This runs every frame, so the text is redone just when the hovered piece changes, and
        // without a full Refresh.
        if (h != Hovered) { Hovered = h; RefreshStatusOnly(); }
    }

    void FrameLevel()
    {
        if (Model == null || Rig == null) return;
        var b = Model.Pieces.FirstOrDefault(p => p.GetComponent<BoundarySizer>() != null);
        // The boundary's scale is already its half size, which matches the half extents passed at
        // the end of this method.
        if (b != null) { var s = b.Transform.LocalScale; Rig.Frame(b.Transform.Position, MathF.Abs(s.X), MathF.Abs(s.Z)); return; }
        var all = Model.Pieces.Select(EditorOverlay.BoundsOf).ToList();
        if (all.Count == 0) { Rig.Frame(Vector3.Zero, 15, 15); return; }
        var u = all[0];
        foreach (var x in all.Skip(1)) u.Encapsulate(x);
        Rig.Frame(u.Center, u.Extents.X, u.Extents.Z);
    }

    // ---------------------------------------------------------------- status and panels

    void Say(string text, float seconds, bool warn = false)
    {
        // A new message replaces the old one and restarts the clock; Tick clears it when the time
        // is up and brings the hint back.
        _message = text;
        _messageUntil = GameTime.RealTime + seconds;
        if (Status != null) Status.Color = warn ? new Color(1f, 0.72f, 0.45f) : Color.White;
        RefreshStatusOnly();
    }

    void Tick()
    {
        if (_message.Length > 0 && GameTime.RealTime > _messageUntil) { _message = ""; if (Status != null) Status.Color = Color.White; RefreshStatusOnly(); }
    }

    string Hint()
    {
        // Goes from the most immediate state to the least: a running drag, an armed template, the
        // selection, then the hovered piece.
        if (_drag == Drag.Turn) return "Turning: 15° steps, hold Shift to turn freely.";
        if (_drag == Drag.Size) return "Resizing: the resizer lays whole units.";
        if (_drag == Drag.Move) return "Moving on the ground" + (GridStep > 0 ? $", snapped to {GridStep:0.##}." : ".");
        if (Armed != null) return $"Placing {EditorPalette.Label(Armed)}: click the ground; right click or Esc stops.";
        if (Selected != null) return $"{Selected.Name}: drag to move, orange ball turns, " + (ResizableSelected ? "blue box resizes, " : "") + "Del deletes, Ctrl+D copies.";
        if (Hovered != null) return $"{Hovered.Name}: click to select it.";
        return "Click a piece to select it, or pick one on the left to place it. F1: every key.";
    }

    void RefreshStatusOnly()
    {
        if (Status != null) Status.Text = _message.Length > 0 ? _message : Hint();
        if (Summary != null && Model != null)
            Summary.Text = $"{ModeName(Model.Mode)} · level {Model.Number} · {Model.Pieces.Count} pieces" + (Model.Dirty ? " · unsaved" : " · saved");
    }

    public void Refresh()
    {
        if (Model == null) return;
        RefreshStatusOnly();
        if (BtnMode?.Label is { } ml) ml.Text = ModeName(Model.Mode);
        if (BtnGrid?.Label is { } gl) gl.Text = GridStep > 0 ? $"Grid {GridStep:0.##}" : "Grid off";
        foreach (var (t, b) in PaletteButtons) Tint(b, t == Armed);
        var e = Selected;
        // Deletes and undo can leave Selected on a dead entity, so it is dropped before the lines
        // below read its transform.
        if (e != null && (e.IsDestroyed || !e.ActiveInHierarchy)) { Selected = e = null; }
        if (PieceTitle != null) PieceTitle.Text = e == null ? "Nothing selected" : TextClip.Clip(e.Name, 28);
        bool sel = e != null, sized = sel && LevelEditModel.ResizeKindOf(e!) != ResizeKind.None;
        // A row is sized by its length alone, so its width field is hidden.
        bool width = sized && LevelEditModel.ResizeKindOf(e!) != ResizeKind.Length;
        void Show(EditorField? f, bool on, string v)
        {
            if (f == null) return;
            f.Entity.SetActive(on);
            // A field's label is its sibling, named like the field with "Label" added, and must be
            // shown and hidden with it.
            f.Entity.Parent?.FindChild(f.Entity.Name + "Label")?.SetActive(on);
            // A focused field keeps its text, or a refresh would overwrite what is being typed.
            if (on && !f.HasFocus) f.Value = v;
        }
        // Written with the invariant culture, so that Num can read the text back when the field is
        // committed.
        string N(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
        Show(FieldX, sel, sel ? N(e!.Transform.Position.X) : "");
        Show(FieldZ, sel, sel ? N(e!.Transform.Position.Z) : "");
        Show(FieldYaw, sel, sel ? N(LevelEditModel.Yaw(e!)) : "");
        Show(FieldLength, sized, sized ? N(e!.Transform.LocalScale.X) : "");
        Show(FieldWidth, width, width ? N(e!.Transform.LocalScale.Z) : "");
        var v = Model.Values;
        Show(FieldMax, true, v.MaxTimeLimit.ToString(CultureInfo.InvariantCulture));
        Show(FieldBronze, true, v.BronzeTimeLimit.ToString(CultureInfo.InvariantCulture));
        Show(FieldSilver, true, v.SilverTimeLimit.ToString(CultureInfo.InvariantCulture));
        Show(FieldGold, true, v.GoldTimeLimit.ToString(CultureInfo.InvariantCulture));
        if (LevelInfo != null)
        {
            var missing = Model.MissingForDrive();
            string kind = !sel ? "" : LevelEditModel.ResizeKindOf(e!) switch
            {
                ResizeKind.HalfSize => "Boundary: length and width are half the lot's size.\n",
                ResizeKind.Length => "A row: its length in units.\n",
                ResizeKind.Size => "A box: its inner length and width.\n",
                _ => "",
            };
            LevelInfo.Text = kind + (missing == null ? "Ready to drive (T)." : $"Still needs {missing} to be driven.");
        }
    }

    static void Tint(Button b, bool on)
    {
        if (b.TargetGraphic is Image img) img.Color = on ? UIStyle.Accent : UIFactory.ButtonColors(ButtonStyle.Secondary).bg;
    }
}
