/*
 * Builds the replay's control bar and keeps it in step with ReplaySession, which holds the
 * recording, time, speed and pause. ReplaySession calls Build after each level load it starts,
 * jumps included. Buttons, marks and track clicks only call into ReplaySession or change its
 * properties; Update then reads that state back and redraws what differs, so keys and buttons need
 * no link between them. OrbitCamera sits on the full-screen surface below the bar, takes its
 * drags, and places the main camera itself while it is on.
 */
#nullable enable
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Core;
using Tarnwick.Driving.Cameras;
using Tarnwick.Driving.Flow;
using Tarnwick.Localization;

namespace Tarnwick.Replay;

/// <summary>
/// The replay's controls over the level: a timeline with a mark at each warning and at the mistake (a click
/// jumps a little before it), play and pause, 0.5×/1×/2×, a free orbit camera around the vehicle and the way out.
/// </summary>
public sealed class ReplayOverlay : Component
{
    public const string CanvasName = "ReplayCanvas";
    /// <summary>
    /// Shared by the track, the progress fill and the mark positions, so that a given time falls on
    /// the same spot in each.
    /// </summary>
    public const float TimelineWidth = 1100f;
    /// <summary>Seconds shown before a mark that is jumped to, so the lead-up can be watched.</summary>
    public const float LeadSeconds = 3f;
    public static readonly Color MistakeColour = UIStyle.Danger;
    public static readonly Color WarningColour = new(1f, 0.72f, 0.1f, 1f);

    public Image? Progress;
    public TextView? TimeText, MarkText;
    public Button? BtnPlayPause, BtnFreeCamera;
    /// <summary>
    /// Filled in the order of ReplaySession.Speeds; Update pairs the two by index to colour the
    /// chosen speed.
    /// </summary>
    public readonly List<Button> SpeedButtons = new();
    public readonly List<Button> Marks = new();
    OrbitCamera? _orbit;
    Image? _surface;
    /// <summary>
    /// Starts below any replay time, so the first Update fills in the bar and the time text.
    /// </summary>
    float _shownTime = -1;
    AttemptMark? _shownMark;

    /// <summary>
    /// Returns null and builds nothing when no recording is set. ReplaySession seeds the random
    /// numbers and installs the recorded actions before it calls this.
    /// </summary>
    public static ReplayOverlay? Build(Scene scene)
    {
        var rec = ReplaySession.Recording;
        if (rec == null) return null;
        var canvas = UIFactory.CreateCanvas(CanvasName, 50);
        var o = canvas.Entity.AddComponent<ReplayOverlay>();

        // The learner's controls stay in sight, showing what the recording does with them, under a clear
        // surface that keeps pointers off them and turns the free camera; the level's own windows (the
        // mistake's failure window at the end) lift it.
        var under = UIFactory.CreateCanvas("ReplayDragCanvas", 40);
        var surface = UIFactory.CreateImage(under.Transform, "ReplayDragSurface", null, Color.Clear);
        surface.RectTransform.Stretch();
        o._surface = surface;
        // On the surface's own entity, so drags that land there reach OnDrag. When Update lifts
        // the surface for a window, the free camera gets no drags either.
        o._orbit = surface.Entity.AddComponent<OrbitCamera>();

        var bar = UIFactory.CreatePanel(canvas.Transform, "ReplayBar", new Color(0.08f, 0.09f, 0.12f, 0.88f), 0);
        bar.Place(new Vector2(0.5f, 0), new Vector2(1280, 150), new Vector2(0, 0), new Vector2(0.5f, 0));

        var title = Loc(UIFactory.CreateText(bar.Transform, "ReplayTitle", "Replay", 26, TextAnchor.MiddleLeft, Color.White, UIStyle.MediumFont), "Replay");
        title.Place(new Vector2(0, 1), new Vector2(240, 36), new Vector2(24, -6), new Vector2(0, 1));
        o.MarkText = UIFactory.CreateText(bar.Transform, "ReplayMarkText", "", 22, TextAnchor.MiddleLeft, Color.White);
        o.MarkText.Place(new Vector2(0, 1), new Vector2(900, 36), new Vector2(270, -6), new Vector2(0, 1));
        o.MarkText.BestFit = true; o.MarkText.BestFitMinSize = 12;

        var track = UIFactory.CreateImage(bar.Transform, "ReplayTimeline", null, new Color(1, 1, 1, 0.25f));
        track.CornerRadius = 6;
        track.Place(new Vector2(0.5f, 1), new Vector2(TimelineWidth, 12), new Vector2(0, -62), new Vector2(0.5f, 0.5f));
        var trackClick = track.Entity.AddComponent<TimelineClick>();
        trackClick.Width = TimelineWidth;
        o.Progress = UIFactory.CreateImage(track.Transform, "ReplayProgress", null, UIStyle.Primary);
        o.Progress.CornerRadius = 6;
        // The fill covers the played part of the track; without this it could take clicks meant
        // for the track's TimelineClick.
        o.Progress.RaycastTarget = false;
        o.Progress.Place(new Vector2(0, 0.5f), new Vector2(0, 12), Vector2.Zero, new Vector2(0, 0.5f));

        // The floor of 0.1 s keeps the divisions by end valid for a recording of no length. Update
        // uses the same floor, so marks and fill share one scale.
        float end = MathF.Max(0.1f, rec.EndTime);
        int i = 0;
        foreach (var m in rec.Marks)
        {
            var colour = m.Kind == MarkKind.Mistake ? MistakeColour : WarningColour;
            var mark = UIFactory.CreateButton(track.Transform, "ReplayMark" + i.ToString(CultureInfo.InvariantCulture), null, ButtonStyle.Danger, new Vector2(18, 38));
            if (mark.TargetGraphic is Image img) { img.Color = colour; img.CornerRadius = 4; }
            // Position is the time's share of the track: a mark at 15 s of 60 s sits at 1100 ×
            // 0.25 = 275. The clamp keeps a mark timed past the end on the track.
            mark.Place(new Vector2(0, 0.5f), new Vector2(m.Kind == MarkKind.Mistake ? 22 : 16, 38), new Vector2(TimelineWidth * Math.Clamp(m.Time / end, 0, 1), 0), new Vector2(0.5f, 0.5f));
            var at = m;
            // A mark at 2 s asks for -1, which SeekTo raises to 0, so the replay starts from the
            // beginning. SeekTo also clears the pause.
            mark.onClick.AddListener(() => ReplaySession.SeekTo(at.Time - LeadSeconds));
            o.Marks.Add(mark);
            i++;
        }

        var row = new Entity("ReplayButtons", bar.Transform).AddComponent<RectTransform>();
        var size = new Vector2(150, 52);
        // Only flips the flag; Update changes the label, since Space flips the same flag.
        o.BtnPlayPause = LocButton(row.Transform, "BtnReplayPlayPause", "Pause", ButtonStyle.Primary, size, () => { ReplaySession.Paused = !ReplaySession.Paused; });
        foreach (var s in ReplaySession.Speeds)
        {
            float speed = s;
            // The format "0" shows whole numbers only, so 0.5 is spelled out; another fractional
            // speed would need the same care.
            string label = (s == 0.5f ? "0.5" : s.ToString("0", CultureInfo.InvariantCulture)) + "×";
            var b = UIFactory.CreateButton(row.Transform, "BtnReplaySpeed" + label.TrimEnd('×'), label, ButtonStyle.Secondary, new Vector2(90, 52));
            b.onClick.AddListener(() => ReplaySession.SetSpeed(speed));
            o.SpeedButtons.Add(b);
        }
        o.BtnFreeCamera = LocButton(row.Transform, "BtnReplayFreeCamera", "Free camera", ButtonStyle.Secondary, new Vector2(180, 52), () => o._orbit?.Toggle());
        LocButton(row.Transform, "BtnReplayRestart", "Watch again", ButtonStyle.Secondary, new Vector2(180, 52), () => ReplaySession.SeekTo(0));
        LocButton(row.Transform, "BtnReplayExit", "Exit replay", ButtonStyle.Accent, new Vector2(180, 52), ReplaySession.LeaveToLevel);
        UIFactory.ArrangeRow(row, 14, 0);
        // Passes on the row's SizeDelta as it stands after ArrangeRow, so keep this order.
        row.Place(new Vector2(0, 0), row.SizeDelta, new Vector2(24, 14), new Vector2(0, 0));
        o.TimeText = UIFactory.CreateText(bar.Transform, "ReplayTime", "", 22, TextAnchor.MiddleRight, Color.White);
        o.TimeText.Place(new Vector2(1, 0), new Vector2(150, 52), new Vector2(-20, 14), new Vector2(1, 0));
        o.TimeText.BestFit = true; o.TimeText.BestFitMinSize = 12;

        return o;
    }

    static TextView Loc(TextView t, string key)
    {
        t.Entity.AddComponent<LocText>(l => l.key = key);
        return t;
    }

    /// <summary>
    /// The key is also the text the button is created with; a button without a label still gets its
    /// click handler.
    /// </summary>
    static Button LocButton(Transform parent, string name, string key, ButtonStyle style, Vector2 size, Action onClick)
    {
        var b = UIFactory.CreateButton(parent, name, key, style, size);
        if (b.Label is { } label) Loc(label, key);
        b.onClick.AddListener(onClick);
        return b;
    }

    protected internal override void Update()
    {
        var rec = ReplaySession.Recording;
        if (rec == null) return;
        if (_surface != null)
        {
            var gs = GameStateController.GetInstance();
            bool windowOpen = LevelFailedController.WaitingForUserAction || GameStateController.pausePanelDisplay
                || gs?.PanelCompleted?.ActiveInHierarchy == true || gs?.PanelTrialPass?.ActiveInHierarchy == true;
            // The two flags should be opposites; equal values mean the surface is out of step, and
            // only then is it written.
            if (_surface.RaycastTarget == windowOpen) _surface.RaycastTarget = !windowOpen;
        }
        if (Input.GetKeyDown(Key.Escape)) { ReplaySession.LeaveToLevel(); return; }
        if (Input.GetKeyDown(Key.Space)) ReplaySession.Paused = !ReplaySession.Paused;
        float t = ReplaySession.Time, end = MathF.Max(0.1f, rec.EndTime);
        // Steps under 0.05 s are skipped, as the text shows tenths. Abs lets a backward change
        // through too.
        if (MathF.Abs(t - _shownTime) >= 0.05f)
        {
            _shownTime = t;
            if (Progress != null) Progress.RectTransform.SizeDelta = new Vector2(TimelineWidth * Math.Clamp(t / end, 0, 1), 12);
            if (TimeText != null) TimeText.Text = FormattableString.Invariant($"{Math.Min(t, end):0.0} / {end:0.0} s");
        }
        // The latest mark passed names its rule.
        AttemptMark? last = null;
        // Keeps the last match in list order, so this relies on rec.Marks being sorted by time.
        // With the 0.05 s allowance a mark at 12 s shows from 11.95 s.
        foreach (var m in rec.Marks) if (m.Time <= t + 0.05f) last = m;
        if (last != _shownMark && MarkText != null)
        {
            _shownMark = last;
            // The rule in the learner's language (its own font), not a mix of numbers and Devanagari.
            var lt = MarkText.GetComponent<LocText>() ?? MarkText.Entity.AddComponent<LocText>();
            if (last is { } lm) { MarkText.Enabled = true; lt.SetLocalizedText(lm.Key); MarkText.Color = lm.Kind == MarkKind.Mistake ? MistakeColour : WarningColour; }
            else MarkText.Enabled = false;
        }
        if (BtnPlayPause?.Label?.GetComponent<LocText>() is { } pl)
        {
            string want = ReplaySession.Paused ? "Play" : "Pause";
            // Compared first, so the text is localized again only when the state changes.
            if (pl.key != want) pl.SetLocalizedText(want);
        }
        for (int i = 0; i < SpeedButtons.Count && i < ReplaySession.Speeds.Length; i++)
            if (SpeedButtons[i].TargetGraphic is Image img)
                img.Color = ReplaySession.Speed == ReplaySession.Speeds[i] ? UIStyle.Primary : UIFactory.ButtonColors(ButtonStyle.Secondary).bg;
    }

    /// <summary>A click on the timeline's track jumps to that time.</summary>
    sealed class TimelineClick : Component, IPointerClickHandler
    {
        public float Width;
        public void OnPointerClick(PointerEventData e)
        {
            var rec = ReplaySession.Recording;
            var rt = Entity.GetComponent<RectTransform>();
            if (rec == null || rt == null) return;
            var rect = rt.GetScreenRect();
            if (rect.Width <= 0) return;
            // Measured against the track's rectangle on screen, not TimelineWidth: with its left
            // edge at 400 and a width of 1100, a click at 950 gives 0.5, or 30 s of 60 s.
            float f = Math.Clamp((e.Position.X - rect.X) / rect.Width, 0, 1);
            ReplaySession.SeekTo(f * rec.EndTime);
        }
    }
}

/// <summary>
/// The replay's free camera: when on, the chase camera lets go and a drag on open screen circles the vehicle
/// (Page Up and Page Down for distance).
/// </summary>
public sealed class OrbitCamera : Component, IDragHandler
{
    public bool On { get; private set; }
    /// <summary>
    /// Angles are in degrees. Toggle and the input handlers keep Pitch within 5 to 80 and Distance
    /// within 4 to 60; Yaw may grow freely, as only its sine and cosine are used.
    /// </summary>
    public float Yaw = 200f, Pitch = 25f, Distance = 14f;
    CameraFollow? _follow;

    public void Toggle()
    {
        On = !On;
        _follow ??= CameraFollow.GetInstance();
        if (_follow != null) _follow.Enabled = !On;
        // Takes yaw, pitch and distance from where the camera is now, so the view carries on from
        // there unless a limit moves it. Without a vehicle or main camera the earlier values stay.
        if (On && Target() is { } t && Camera.Main is { } cam)
        {
            var d = cam.Transform.Position - t;
            Distance = Math.Clamp(d.Length(), 4f, 60f);
            // X before Z matches LateUpdate, which puts the sine on X and the cosine on Z; change
            // both together.
            Yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            // Height over length is the sine of the pitch: 5 up at length 10 gives 30 degrees. The
            // 0.01 floor avoids dividing by zero when camera and vehicle coincide.
            Pitch = Math.Clamp(MathF.Asin(Math.Clamp(d.Y / MathF.Max(0.01f, d.Length()), -1, 1)) * MathUtil.Rad2Deg, 5f, 80f);
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!On) return;
        Yaw += e.Delta.X * 0.3f;
        Pitch = Math.Clamp(Pitch + e.Delta.Y * 0.2f, 5f, 80f);
    }

    static Vector3? Target() => GameController.GetInstance()?.ActiveVehicle?.Transform.Position;

    protected internal override void LateUpdate()
    {
        if (!On) return;
        // Unscaled time keeps the 20 units a second independent of the game's time scale.
        if (Input.GetKey(Key.PageUp)) Distance = MathF.Max(4f, Distance - 20f * GameTime.UnscaledDeltaTime);
        if (Input.GetKey(Key.PageDown)) Distance = MathF.Min(60f, Distance + 20f * GameTime.UnscaledDeltaTime);
        if (Target() is not { } t || Camera.Main is not { } cam) return;
        float yaw = Yaw * MathUtil.Deg2Rad, pitch = Pitch * MathUtil.Deg2Rad;
        // A point on a sphere around the vehicle: yaw 0, pitch 30 and distance 14 give about (0,
        // 7, 12.1).
        var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)) * Distance;
        cam.Transform.Position = t + offset;
        cam.Transform.LookAt(t + new Vector3(0, 1f, 0));
    }

    protected override void OnDestroy()
    {
        // Hands the camera back if the overlay goes while the free camera is on; the chase camera
        // may already have been destroyed.
        if (_follow != null && !_follow.IsDestroyed) _follow.Enabled = true;
    }
}
