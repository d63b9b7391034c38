/*
 * Builds the level editor's scene in code and links its controls to one LevelEditor, which holds
 * the references that the parts share. Build sets the global game state, then creates light,
 * ground and camera, then the LevelEditor, and then the viewport and panels, whose builders store
 * fields and buttons on it and bind clicks to its methods. That order matters, because the
 * builders need a live editor and later panels lie above earlier ones. Pointer events on the
 * uncovered view reach the same editor through EditorViewport. TestDriveReturn serves the other
 * direction, leading from a test drive back through EditorSession.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Editor;

/// <summary>
/// The "LevelEditor" scene: the level in the middle, the toolbar on top, the palette on the left, the
/// inspector (piece, times, where to save) on the right and the status line at the bottom. The maker's
/// tool, in English only, reached from the command line.
/// </summary>
public static class LevelEditorScene
{
    public const string SceneName = "LevelEditor";

    /// <summary>
    /// Hands over Build as a callback and creates nothing itself, so this has to run before the
    /// scene is requested by name.
    /// </summary>
    public static void Register() => SceneManager.Register(SceneName, Build);

    public static readonly Color Bar = new(0.07f, 0.1f, 0.16f, 0.9f), Card = new(0.07f, 0.1f, 0.16f, 0.82f);

    /// <summary>
    /// Runs once per scene load and expects an empty scene. Everything the LevelEditor needs from
    /// the UI is assigned here or in the Build helpers, so a control that is removed must also be
    /// dropped from the editor's use of it.
    /// </summary>
    public static void Build(Scene s)
    {
        // These are static values that outlive a scene, so they are set again on each build; a
        // time scale left by an earlier scene would otherwise carry over.
        Const.IsParkingLevel = true;
        Const.Vehicle = VehicleType.Car;
        GameTime.TimeScale = 1;

        var sun = new Entity("Directional Light", null, s);
        sun.Transform.Rotation = MathUtil.FromEuler(55f, -35f, 0f);
        sun.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.05f; });

        var field = new Entity("Field", null, s);
        field.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        // The ground's top face ends up at world height 0: the entity sits at -0.5, the box centre
        // at 0.49 and half its thickness is 0.01. Change one of these and the other must follow,
        // or the ground shifts against the level.
        Content.ParkingPrefabs.Render(field, Content.ParkingPrefabs.Cached("ParkingField", b => b.AddBox(new Vector3(0, 0.49f, 0), new Vector3(600, 0.02f, 600), new Color(0.52f, 0.70f, 0.40f))));

        var camE = new Entity("Main Camera", null, s) { Tag = "MainCamera" };
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 45; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 900;
        // Inverts a mask with the single minimap bit set, so the camera draws every layer except
        // the one for minimap objects.
        cam.CullingMask = ~(1 << Content.VehicleFactory.LayerMinimap);
        var rig = camE.AddComponent<EditorCamera>();
        rig.Cam = cam;

        var canvas = UIFactory.CreateCanvas("EditorCanvas");
        var ed = new Entity("LevelEditor", null, s).AddComponent<LevelEditor>();
        // Rig and Overlay are set after AddComponent has returned, so code that runs inside that
        // call can't count on them yet.
        ed.Rig = rig;
        ed.Overlay = new EditorOverlay(s);

        // The viewport first, so every panel drawn after it is on top and takes its own clicks.
        var vp = UIFactory.CreateImage(canvas.Transform, "EditorViewport", null, new Color(0, 0, 0, 0));
        vp.Stretch();
        vp.Entity.AddComponent<EditorViewport>().Editor = ed;
        ed.Viewport = vp.Entity;

        BuildToolbar(canvas.Transform, ed);
        BuildPalette(canvas.Transform, ed);
        BuildInspector(canvas.Transform, ed);
        BuildStatus(canvas.Transform, ed);
        BuildHelp(canvas.Transform, ed);
    }

    /// <summary>
    /// Places a 36 high button by its top left corner, measured from the parent's top left; y grows
    /// upwards, so positions further down are negative. The Image lookup is asserted non-null, so
    /// it relies on CreateButton putting an Image on the same entity.
    /// </summary>
    static Button SmallButton(Transform parent, string name, string text, Vector2 at, float width, Action onClick, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = UIFactory.CreateButton(parent, name, text, style, new Vector2(width, 36), 17);
        b.GetComponent<Image>()!.CornerRadius = 8;
        b.Place(UIAnchor.TopLeft, new Vector2(width, 36), at, UIAnchor.TopLeft);
        b.onClick.AddListener(onClick);
        return b;
    }

    static void BuildToolbar(Transform root, LevelEditor ed)
    {
        var bar = UIFactory.CreatePanel(root, "EditorToolbar", Bar, 0);
        bar.RectTransform.Place(UIAnchor.Top, new Vector2(1280, 52), Vector2.Zero, UIAnchor.Top);
        float x = 8;
        // Lays buttons out from left to right: each one starts at the shared x, which then moves
        // on by its width plus a gap of 6. New starts at 8 and is 62 wide, so Open starts at 76.
        // The order of the calls is therefore the order on screen.
        Button B(string name, string text, float w, Action a, ButtonStyle st = ButtonStyle.Secondary)
        {
            var b = SmallButton(bar.Transform, name, text, new Vector2(x, -8), w, a, st);
            x += w + 6;
            return b;
        }
        B("BtnNew", "New", 62, ed.NewLevel);
        B("BtnOpen", "Open", 66, ed.OpenLevel);
        ed.BtnMode = B("BtnMode", "Parking Lot", 150, ed.CycleMode);
        ed.NumberField = EditorField.Create(bar.Transform, "LevelNumberField", "Level", new Vector2(x, -11), 44, 52, true);
        // The number field doesn't go through B, so x is advanced by hand: 44 for the label, 52
        // for the input and 6 for the gap. Adjust this if either width changes, or Save will
        // overlap the field or drift away.
        x += 102;
        B("BtnSave", "Save", 70, ed.Save, ButtonStyle.Primary);
        B("BtnUndo", "Undo", 66, ed.UndoStep);
        B("BtnRedo", "Redo", 66, ed.RedoStep);
        B("BtnDuplicate", "Duplicate", 96, ed.DuplicateSelected);
        B("BtnDelete", "Delete", 74, ed.DeleteSelected);
        ed.BtnGrid = B("BtnGrid", "Grid 0.5", 92, ed.CycleGrid);
        B("BtnFit", "Fit kerbs", 92, ed.FitKerbs);
        B("BtnTestDrive", "Test drive", 108, ed.TestDrive, ButtonStyle.Success);
        // Help starts at 1118 and ends at 1182 on a bar 1280 wide, so there is little room left
        // for another button.
        B("BtnHelp", "Help", 64, ed.ToggleHelp);
    }

    static void BuildPalette(Transform root, LevelEditor ed)
    {
        var card = UIFactory.CreatePanel(root, "EditorPalette", Card, 12);
        card.RectTransform.Place(UIAnchor.TopLeft, new Vector2(244, 560), new Vector2(8, -60), UIAnchor.TopLeft);
        var title = UIFactory.CreateText(card.Transform, "PaletteTitle", "Pieces", 20, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        title.Place(UIAnchor.TopLeft, new Vector2(200, 28), new Vector2(12, -6), UIAnchor.TopLeft);
        float tx = 8;
        foreach (var tab in EditorPalette.Tabs)
        {
            string t = tab;
            // Width follows the length of the name: five letters or more get 50, four get 46 and
            // shorter ones 40. "Pieces" gets 50, and the next tab starts 53 further right.
            float w = t.Length > 4 ? 50 : t.Length > 3 ? 46 : 40;
            var b = SmallButton(card.Transform, "Tab" + t, t, new Vector2(tx, -38), w, () => ed.ShowTab(t));
            // The standard size 17 is too large for such narrow tabs, so the label gets a fixed
            // size of 14 with thin margins; switching BestFit off keeps all tabs at the same text
            // size.
            if (b.Label is { } l) { l.FontSize = 14; l.BestFit = false; l.RectTransform.Stretch(2, 2, 2, 2); }
            ed.TabButtons[t] = b;
            tx += w + 3;
        }
        foreach (var tab in EditorPalette.Tabs)
        {
            // Each page stretches over the whole card and starts its rows at the same height, so
            // pages overlap if more than one is shown. They are stored by tab name for the editor
            // to switch.
            var page = new Entity("PalettePage" + tab, card.Transform);
            page.AddComponent<RectTransform>().Stretch();
            int i = 0;
            foreach (var template in EditorPalette.InTab(tab))
            {
                string tpl = template;
                // Fills row by row, three columns for "Pieces" and two for other tabs. Entry 4
                // lands in column 1, row 1 under "Pieces", at x 86 and y -122, but in column 0,
                // row 2 elsewhere, at x 8 and y -162. The card's height of 560 holds twelve rows.
                int col = tab == "Pieces" ? i % 3 : i % 2, row = tab == "Pieces" ? i / 3 : i / 2;
                float w = tab == "Pieces" ? 74 : 112;
                var b = SmallButton(page.Transform, "Palette" + tpl, EditorPalette.Label(tpl), new Vector2(8 + col * (w + 4), -82 - row * 40), w, () => ed.Arm(tpl));
                // Keyed by template alone, not by tab, so template names need to be unique across
                // tabs for each button to stay reachable.
                ed.PaletteButtons[tpl] = b;
                i++;
            }
            ed.Pages[tab] = page;
        }
    }

    /// <summary>
    /// Creates the fields empty of level data and only stores them on the editor, which has to fill
    /// and read them. Rows are 36 apart, and positions are fixed numbers, so inserting a row means
    /// moving everything below it.
    /// </summary>
    static void BuildInspector(Transform root, LevelEditor ed)
    {
        var card = UIFactory.CreatePanel(root, "EditorInspector", Card, 12);
        card.RectTransform.Place(UIAnchor.TopRight, new Vector2(262, 560), new Vector2(-8, -60), UIAnchor.TopRight);
        var t = card.Transform;
        ed.PieceTitle = UIFactory.CreateText(t, "PieceTitle", "Nothing selected", 20, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        ed.PieceTitle.Place(UIAnchor.TopLeft, new Vector2(240, 28), new Vector2(12, -6), UIAnchor.TopLeft);
        ed.FieldX = EditorField.Create(t, "FieldX", "X", new Vector2(12, -40), 28, 90, true);
        ed.FieldZ = EditorField.Create(t, "FieldZ", "Z", new Vector2(134, -40), 28, 90, true);
        ed.FieldYaw = EditorField.Create(t, "FieldYaw", "Turn °", new Vector2(12, -76), 66, 80, true);
        ed.FieldLength = EditorField.Create(t, "FieldLength", "Length", new Vector2(12, -112), 66, 52, true);
        ed.FieldWidth = EditorField.Create(t, "FieldWidth", "Width", new Vector2(136, -112), 56, 52, true);

        var times = UIFactory.CreateText(t, "TimesTitle", "Times (seconds)", 20, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        times.Place(UIAnchor.TopLeft, new Vector2(240, 28), new Vector2(12, -160), UIAnchor.TopLeft);
        ed.FieldMax = EditorField.Create(t, "FieldMaxTimeLimit", "Time limit", new Vector2(12, -194), 150, 88, true);
        ed.FieldBronze = EditorField.Create(t, "FieldBronzeTimeLimit", "Bronze (1 star)", new Vector2(12, -230), 150, 88, true);
        ed.FieldSilver = EditorField.Create(t, "FieldSilverTimeLimit", "Silver (2 stars)", new Vector2(12, -266), 150, 88, true);
        ed.FieldGold = EditorField.Create(t, "FieldGoldTimeLimit", "Gold (3 stars)", new Vector2(12, -302), 150, 88, true);

        var save = UIFactory.CreateText(t, "SaveTitle", "Save as", 20, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        save.Place(UIAnchor.TopLeft, new Vector2(240, 28), new Vector2(12, -350), UIAnchor.TopLeft);
        // An empty label of width 0 leaves the full 238 to the input. The last argument is false
        // here, unlike for the numeric fields, because a path is free text.
        ed.FieldPath = EditorField.Create(t, "FieldSavePath", "", new Vector2(12, -384), 0, 238, false);
        var hint = UIFactory.CreateText(t, "SaveHint", "The file is named by its level number (26.txt); Enter saves there.", 14, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.6f));
        hint.WordWrap = true;
        hint.Place(UIAnchor.TopLeft, new Vector2(238, 40), new Vector2(12, -420), UIAnchor.TopLeft);
        ed.LevelInfo = UIFactory.CreateText(t, "LevelInfo", "", 15, TextAnchor.UpperLeft, new Color(1, 1, 1, 0.75f));
        ed.LevelInfo.WordWrap = true;
        ed.LevelInfo.Place(UIAnchor.TopLeft, new Vector2(238, 80), new Vector2(12, -466), UIAnchor.TopLeft);
    }

    static void BuildStatus(Transform root, LevelEditor ed)
    {
        var bar = UIFactory.CreatePanel(root, "EditorStatusBar", Bar, 0);
        bar.RectTransform.Place(UIAnchor.Bottom, new Vector2(1280, 34), Vector2.Zero, UIAnchor.Bottom);
        ed.Status = UIFactory.CreateText(bar.Transform, "EditorStatus", "", 16, TextAnchor.MiddleLeft, Color.White);
        ed.Status.Place(UIAnchor.Left, new Vector2(880, 30), new Vector2(12, 0), UIAnchor.Left);
        ed.Summary = UIFactory.CreateText(bar.Transform, "EditorSummary", "", 16, TextAnchor.MiddleRight, new Color(1, 1, 1, 0.75f));
        ed.Summary.Place(UIAnchor.Right, new Vector2(380, 30), new Vector2(-12, 0), UIAnchor.Right);
    }

    /// <summary>
    /// Text for the help panel only; changing an entry doesn't rebind a key, so keep it in step
    /// with the input code.
    /// </summary>
    public static readonly (string keys, string what)[] Shortcuts =
    {
        ("Click a piece", "select it (the hovered piece is outlined)"),
        ("Drag a piece", "move it on the ground (snaps to the grid)"),
        ("Drag the orange ball", "turn it (15° steps; Shift: free)"),
        ("Drag the blue box", "resize it (kerb rows, boxes, hedges, boundary)"),
        ("Pick in the palette, click", "place pieces (Esc or right click stops)"),
        ("Right drag / middle drag", "orbit / pan the view (Shift + right: pan)"),
        ("Wheel", "zoom"),
        ("Q / E", "turn 15° (Shift: 1°)"),
        ("[ / ]   , / .", "length - / +    width - / +"),
        ("Arrow keys", "nudge the selection one grid step (Shift: 5); no selection: pan"),
        ("Delete, Backspace", "delete the selection"),
        ("Ctrl+D", "duplicate"),
        ("Ctrl+Z / Ctrl+Y", "undo / redo (Ctrl+Shift+Z redoes too)"),
        ("G", "grid snap on / off"),
        ("Home", "show the whole lot"),
        ("Ctrl+S", "save to the path on the right"),
        ("T", "test drive (the Editor button or F5 comes back)"),
        ("F1", "this help"),
        ("Esc", "stop placing, then clear the selection"),
    };

    static void BuildHelp(Transform root, LevelEditor ed)
    {
        var panel = UIFactory.CreatePanel(root, "EditorHelp", new Color(0.05f, 0.08f, 0.13f, 0.95f), 18);
        panel.RectTransform.Place(UIAnchor.Center, new Vector2(760, 600), Vector2.Zero);
        var title = UIFactory.CreateText(panel.Transform, "HelpTitle", "Level editor keys", 26, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont);
        title.Place(UIAnchor.TopLeft, new Vector2(600, 40), new Vector2(24, -14), UIAnchor.TopLeft);
        float y = -62;
        // Rows step down by 27 from -62. The 19 entries end at 574 of the panel's 600; a twentieth
        // would end at 601, so adding one calls for a taller panel or tighter rows.
        foreach (var (keys, what) in Shortcuts)
        {
            var k = UIFactory.CreateText(panel.Transform, "HelpKeys", keys, 16, TextAnchor.MiddleLeft, EditorOverlay.SelectColor, UIStyle.MediumFont);
            k.Place(UIAnchor.TopLeft, new Vector2(260, 26), new Vector2(24, y), UIAnchor.TopLeft);
            var w = UIFactory.CreateText(panel.Transform, "HelpWhat", what, 16, TextAnchor.MiddleLeft, Color.White);
            w.Place(UIAnchor.TopLeft, new Vector2(460, 26), new Vector2(286, y), UIAnchor.TopLeft);
            y -= 27;
        }
        SmallButton(panel.Transform, "BtnCloseHelp", "Close", new Vector2(640, -14), 96, ed.ToggleHelp);
        // The panel starts hidden, and the toolbar's Help button and this Close button both call
        // ToggleHelp. Being built last, it covers the other panels when shown.
        panel.Entity.SetActive(false);
        ed.Help = panel.Entity;
    }
}

/// <summary>The 3D view behind the panels: its pointer events go to the editor.</summary>
public sealed class EditorViewport : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Set by Build right after the component is added; while it is null, pointer events are
    /// dropped without an error.
    /// </summary>
    public LevelEditor? Editor;
    /// <summary>
    /// Just the position is passed on, here and in the handlers below, so the editor must learn the
    /// mouse button or modifier keys in another way.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => Editor?.PointerDown(e.Position);
    public void OnDrag(PointerEventData e) => Editor?.PointerDrag(e.Position);
    public void OnPointerUp(PointerEventData e) => Editor?.PointerUp(e.Position);
    public void OnPointerClick(PointerEventData e) => Editor?.PointerClick(e.Position);
}

/// <summary>In a test drive: the way back to the editor (a button and F5).</summary>
public sealed class TestDriveReturn : Component
{
    /// <summary>
    /// Call this with the canvas of the test drive scene. The component is put on the button's own
    /// entity, so the F5 check lives and dies with the button.
    /// </summary>
    public static void AddTo(Transform canvas)
    {
        var b = UIFactory.CreateButton(canvas, "BtnBackToEditor", "Editor", ButtonStyle.Accent, new Vector2(130, 48), 20);
        // Beside the map button, clear of the gauges and the speed chip.
        b.Place(UIAnchor.TopLeft, new Vector2(130, 48), new Vector2(96, -188), UIAnchor.TopLeft);
        b.onClick.AddListener(EditorSession.BackToEditor);
        b.Entity.AddComponent<TestDriveReturn>();
    }

    protected internal override void Update()
    {
        // Reacts to the press and not to the key being held, so one press asks for one return, by
        // the same call as the button.
        if (Input.GetKeyDown(Key.F5)) EditorSession.BackToEditor();
    }
}
