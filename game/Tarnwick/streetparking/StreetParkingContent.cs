#nullable enable
using System.Numerics;
using Tarnwick.City;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Menus;
using Tarnwick.Scenes;

namespace Tarnwick.StreetParking;

/// <summary>
/// What the city scene holds for street parking: the city controller with a prepared root per level (built
/// from assets/streetparking), the junction volumes, the street-parking gauges (the parking challenges'
/// own), the corner map, the wrong-signal display, engine smoke and the top view. Built only when a
/// street-parking level is played; a lesson gets the controller alone, which hides the gauges.
/// </summary>
public static class StreetParkingContent
{
    public const int LevelCount = Const.StreetParkingLastLevel;

    static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathUtil.Deg2Rad);

    public static CityGameController Build(Scene s, Transform canvas, Entity? car)
    {
        var ctlE = new Entity("CityGameController", null, s);
        var city = ctlE.AddComponent<CityGameController>();
        city.CarObject = car;
        if (Const.GameMod != GameMode.StreetParking) return city;

        var layout = CityBuilder.Layout ?? CityLayout.Load();
        var root = new Entity("StreetParking", null, s);
        Safe("levels", () => BuildLevels(city, root.Transform, layout));
        Safe("route", () =>
        {
            // The city's traffic keeps the level's own way to its space clear.
            int n = CityGameController.LevelNumber(Settings.GetCurrentLevel());
            if (n >= 1 && n <= city.LevelFiles.Length && city.LevelFiles[n - 1] is { Usable: true } f) s.Services.Register<ILevelRoute>(new LevelRoute(f.Lesson));
        });
        Safe("junction checks", () => JunctionIndicatorCheck.BuildAll(layout, new Entity("JunctionChecks", root.Transform).Transform));
        Safe("gauges", () => BuildGauges(city, canvas));
        Safe("map", () => BuildMap(s, city, canvas, layout, car));
        Safe("wrong-signal display", () => BuildIndicatorDisplay(city, canvas));
        Safe("engine smoke", () => BuildSmoke(city, car));
        Safe("top view", () => BuildTopView(s, canvas, car));
        Safe("lesson clock", () =>
        {
            // The level's own countdown replaces the dashboard's lesson clock, plate and all.
            if (canvas.Entity.GetComponentInChildren<Driving.Car.CarUiController>(true) is { } carUi)
            {
                (carUi.GameTimer?.Entity.Parent ?? carUi.GameTimer?.Entity)?.SetActive(false);
                carUi.GameTimer = null!;
            }
        });
        new Entity("StreetParkingDemoPark", null, s).AddComponent<StreetParkingDemoPark>();
        city.DisableCarStatCanvas();
        return city;
    }

    sealed class LevelRoute : ILevelRoute
    {
        public IReadOnlyList<System.Numerics.Vector2> RoutePath { get; }
        public LevelRoute(City.LessonFile f)
        {
            var path = new List<System.Numerics.Vector2>();
            if (f.HasStart) path.Add(new(f.Start.X, f.Start.Y));
            foreach (var w in f.Waypoints) path.Add(w.Position);
            if (f.HasGoal) path.Add(new(f.Goal.X, f.Goal.Y));
            RoutePath = path;
        }
    }

    static void Safe(string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"street parking: {what}"); }
    }

    // ---------------------------------------------------------------- levels

    static void BuildLevels(CityGameController city, Transform parent, CityLayout layout)
    {
        city.ParkingLevels = new Entity?[LevelCount];
        city.LevelFiles = new StreetParkingLevelFile?[LevelCount];
        int want = CityGameController.LevelNumber(Settings.GetCurrentLevel());
        for (int n = 1; n <= LevelCount; n++)
        {
            var f = StreetParkingLevelFile.Load(n);
            city.LevelFiles[n - 1] = f;
            // Only the level played is built in full: the others are named roots, so the set stays complete.
            if (!f.Usable) continue;
            var lvl = BuildLevel(f, parent, layout, full: n == want || (want < 1 && n == 1));
            city.ParkingLevels[n - 1] = lvl;
        }
    }

    /// <summary>A level's root: child 0 the start, child 1 the target, child 2 the arrows; then its pieces.</summary>
    public static Entity BuildLevel(StreetParkingLevelFile f, Transform parent, CityLayout? layout, bool full = true)
    {
        var root = new Entity($"StreetParkingRoot{f.Level}", parent);
        root.AddComponent<LevelTimeLimit>(t => t.TimeLimit = f.TimeLimit);
        float H(float x, float z) => layout?.GroundHeight(x, z) ?? 0;

        var start = new Entity("CarStartPoint", root.Transform);
        start.Transform.Position = new Vector3(f.Start.X, H(f.Start.X, f.Start.Y), f.Start.Y);
        start.Transform.Rotation = Yaw(f.Start.Z);

        var target = ParkingPrefabs.Create(Const.ParkingBox, root.Transform);
        target.Name = "ParkingTarget";
        float ty = TargetHeight(f);
        target.Transform.Position = new Vector3(f.Target.X, ty, f.Target.Y);
        target.Transform.Rotation = Yaw(f.Target.Z);
        // The parking challenges' own volume answers to their controller; the street's car reads the tag itself.
        foreach (var v in target.GetComponentsInChildren<Parking.ParkingBoxVolume>(true)) v.Enabled = false;
        MiniMapCameraController.TargetMark(target.Transform);

        var arrows = new Entity("Arrows", root.Transform);
        if (full)
        {
            var group = new Entity("Lesson", root.Transform);
            LessonContent.BuildGroup(f.Lesson, group.Transform, layout!);
            // The guide arrows belong in child 2, in route order.
            var built = group.FindChild("Arrows");
            if (built != null)
                foreach (var a in built.Transform.Children.ToArray()) a.SetParent(arrows.Transform, true);
            var pieces = new Entity("Pieces", root.Transform);
            foreach (var p in f.Pieces) Piece(pieces.Transform, p, layout, Floor(f, p));
            if (f.NextTarget is { } nt && f.NextTrigger is { } tr)
            {
                var final = new Entity("FinalTarget", root.Transform);
                final.Transform.Position = new Vector3(nt.X, H(nt.X, nt.Y), nt.Y);
                final.Transform.Rotation = Yaw(nt.Z);
                var changer = new Entity("TargetChanger", root.Transform);
                changer.Transform.Position = new Vector3(tr.X, H(tr.X, tr.Y), tr.Y);
                changer.Transform.Rotation = Yaw(tr.Z);
                changer.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(2 * CityLayout.HalfRoad, 3, 2); c.Center = new Vector3(0, 1.5f, 0); });
                changer.AddComponent<TargetChanger>(c => { c.InitialTarget = target; c.FinalTarget = final; });
            }
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>A target on a deck stands on the deck.</summary>
    static float TargetHeight(StreetParkingLevelFile f) => FloorAt(f, new Vector2(f.Target.X, f.Target.Y));

    /// <summary>Height of the deck under a point, 0 on the street.</summary>
    static float FloorAt(StreetParkingLevelFile f, Vector2 at)
    {
        float h = 0;
        foreach (var p in f.Pieces)
            if (p.Kind == "deck" && Inside(p, at)) h = MathF.Max(h, p.Height);
        return h;
    }

    /// <summary>Parked cars, cones and bollards on a deck stand on it; walls and the deck itself stand on the ground.</summary>
    static float Floor(StreetParkingLevelFile f, StreetPiece p) => p.Kind is "parked" or "cone" or "bollard" ? FloorAt(f, p.Position) : 0;

    static bool Inside(StreetPiece p, Vector2 at)
    {
        var d = at - p.Position;
        var fwd = CityLayout.Heading(p.Yaw); var right = CityLayout.RightOf(p.Yaw);
        return MathF.Abs(Vector2.Dot(d, right)) <= p.Width / 2 && MathF.Abs(Vector2.Dot(d, fwd)) <= p.Depth / 2;
    }

    static readonly Material WallPaint = Material.Opaque(new Color(0.78f, 0.74f, 0.68f), "StreetWall");
    static readonly Material DeckPaint = Material.Opaque(new Color(0.58f, 0.58f, 0.6f), "StreetDeck");
    static readonly Material BollardPaint = Material.Opaque(new Color(0.95f, 0.78f, 0.12f), "StreetBollard");

    static void Piece(Transform parent, StreetPiece p, CityLayout? layout, float floor)
    {
        float gy = MathF.Max(layout?.GroundHeight(p.Position.X, p.Position.Y) ?? 0, floor);
        var at = new Vector3(p.Position.X, gy, p.Position.Y);
        switch (p.Kind)
        {
            case "parked":
            {
                var car = CityProps.ParkedCar(parent, at, p.Yaw, p.Paint);
                car.Tag = "ParkedCar";
                break;
            }
            case "cone":
                CityProps.Cone(parent, at);
                break;
            case "bollard":
            {
                var e = new Entity("Bollard", parent);
                e.Transform.Position = at;
                CityProps.AddRenderer(e, CityProps.Cached("StreetBollard", b => b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.3f, 1f, 0.3f), Color.White)), BollardPaint);
                CityProps.Solid(e, new Vector3(0.3f, 1f, 0.3f), new Vector3(0, 0.5f, 0));
                break;
            }
            case "wall":
            {
                var e = new Entity("Wall", parent);
                e.Transform.Position = at; e.Transform.Rotation = Yaw(p.Yaw);
                CityProps.AddRenderer(e, new MeshBuilder().AddBox(new Vector3(0, p.Height / 2, 0), new Vector3(p.Width, p.Height, p.Depth), Color.White).Build("StreetWall"), WallPaint);
                CityProps.Solid(e, new Vector3(p.Width, p.Height, p.Depth), new Vector3(0, p.Height / 2, 0));
                break;
            }
            case "deck":
            {
                // A drivable floor at the piece's height (the wheels find it like the road).
                var e = new Entity(CityBuilder.RoadPrefix + "Deck", parent);
                e.Transform.Position = at; e.Transform.Rotation = Yaw(p.Yaw);
                CityProps.AddRenderer(e, new MeshBuilder().AddBox(new Vector3(0, p.Height - 0.15f, 0), new Vector3(p.Width, 0.3f, p.Depth), Color.White).Build("StreetDeck"), DeckPaint);
                e.AddComponent<BoxCollider>(c => { c.Size = new Vector3(p.Width, 0.3f, p.Depth); c.Center = new Vector3(0, p.Height - 0.15f, 0); });
                // Its edge stands on pillars.
                foreach (var (sx, sz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                {
                    var pl = new Entity("DeckPillar", e.Transform);
                    pl.Transform.LocalPosition = new Vector3(sx * (p.Width / 2 - 0.4f), 0, sz * (p.Depth / 2 - 0.4f));
                    CityProps.AddRenderer(pl, new MeshBuilder().AddBox(new Vector3(0, (p.Height - 0.3f) / 2, 0), new Vector3(0.6f, p.Height - 0.3f, 0.6f), Color.White).Build("DeckPillar"), WallPaint);
                }
                break;
            }
            case "ramp":
            {
                // Rises from the ground at its near end (local -z) to its height at the far end.
                float len = MathF.Sqrt(p.Depth * p.Depth + p.Height * p.Height);
                float pitch = MathF.Atan2(p.Height, p.Depth);
                var e = new Entity(CityBuilder.RoadPrefix + "Ramp", parent);
                e.Transform.Position = at + new Vector3(0, p.Height / 2, 0);
                e.Transform.Rotation = Yaw(p.Yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -pitch);
                CityProps.AddRenderer(e, new MeshBuilder().AddBox(new Vector3(0, -0.15f, 0), new Vector3(p.Width, 0.3f, len), Color.White).Build("StreetRamp"), DeckPaint);
                e.AddComponent<BoxCollider>(c => { c.Size = new Vector3(p.Width, 0.3f, len); c.Center = new Vector3(0, -0.15f, 0); });
                break;
            }
        }
    }

    // ---------------------------------------------------------------- gauges, map, displays

    static void BuildGauges(CityGameController city, Transform canvas)
    {
        // The parking challenges' gauges, filled by the street's own checks.
        var hud = ParkingScene.BuildHud(canvas, out _);
        city.CarstatCanvas = hud;
        Image? Img(string name) => hud.FindChild(name)?.GetComponent<Image>();
        city.TimerImage = Img("TimerImage");
        city.HealthBar = Img("HealthBar");
        city.ParkMeter = Img("ParkMeter");
        city.TimerText = hud.FindChild("TimerText")?.GetComponent<TextView>();
        city.ParkBtn = hud.FindChild("ParkBtn")?.GetComponent<Button>();
        city.CollisionIcon = Enumerable.Range(0, 3).Select(i => Img("CollisionIcon" + i)).Where(i => i != null).Select(i => i!).ToArray();
        // Level number of the street.
        hud.GetComponent<Parking.LevelInfoComponents>()?.SetLevelNumber(Math.Max(1, CityGameController.LevelNumber(Settings.GetCurrentLevel())));
        // Between the left mirror and the gear box, a little smaller than in the parking scene.
        var card = hud.FindChild("ParkingStats")?.GetComponent<RectTransform>();
        if (card != null)
        {
            card.Place(UIAnchor.TopLeft, new Vector2(300, 150), new Vector2(16, -166), UIAnchor.TopLeft);
            card.LocalScale = new Vector2(0.84f, 0.84f);
        }
    }

    /// <summary>Pixels of the map texture; small, as it shows a plan, and it is drawn every other frame.</summary>
    public const int MapPixels = 160;

    static void BuildMap(Scene s, CityGameController city, Transform canvas, CityLayout layout, Entity? car)
    {
        MiniMapCameraController.BuildMapPlan(layout, new Entity("MiniMap", null, s).Transform);
        var camE = new Entity("MinimapCamera", null, s);
        camE.Transform.Position = new Vector3(0, 60, 0);
        var cam = camE.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MiniMapCameraController.ViewSize;
        cam.NearClipPlane = 1; cam.FarClipPlane = 200;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.22f, 0.3f);
        cam.TargetTexture = new RenderTexture(MapPixels, MapPixels);
        cam.RenderInterval = 2;
        cam.CullingMask = (1 << MiniMapCameraController.MapLayer) | (1 << VehicleFactory.LayerMinimap);
        var mm = camE.AddComponent<MiniMapCameraController>();
        mm.cam = cam;
        mm.Player = car;
        city.MinimapCamera = cam;

        var panel = UIFactory.CreatePanel(canvas, "MiniMapPanel", new Color(0.06f, 0.1f, 0.18f, 0.8f), 18);
        panel.RaycastTarget = false;
        // Under the right mirror, left of the horn: clear of every control of the dashboard.
        panel.RectTransform.Place(UIAnchor.TopRight, new Vector2(170, 170), new Vector2(-230, -166), UIAnchor.TopRight);
        var view = UIFactory.CreateImage(panel.Transform, "MiniMapView", cam.TargetTexture, Color.White);
        view.RaycastTarget = false;
        view.CornerRadius = 12;
        view.Stretch(8, 8, 8, 8);
        var pointer = UIFactory.CreateImage(panel.Transform, "TargetPointer", MenuIcons.ChevronRight, new Color(1f, 0.82f, 0.1f));
        pointer.RaycastTarget = false;
        pointer.RectTransform.Place(UIAnchor.Center, new Vector2(40, 40));
        // The chevron points right; a holder turned by the controller keeps it on the rim, pointing out.
        var holder = new Entity("TargetPointerHolder", panel.Transform);
        holder.AddComponent<RectTransform>().Place(UIAnchor.Center, new Vector2(10, 10));
        pointer.Transform.SetParent(holder.Transform, false);
        pointer.RectTransform.Place(UIAnchor.Center, new Vector2(34, 34), new Vector2(0, 64));
        pointer.RectTransform.LocalRotation = 90;
        mm.TargetPointerImg = holder.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0); i.RaycastTarget = false; });
        city.MiniMapPanel = panel.Entity;
        // The car's marker reads at the map's scale.
        var marker = car?.FindChild("Quad4Minimap");
        if (marker != null) marker.Transform.LocalScale = new Vector3(5f, 9f, 1f);
    }

    static void BuildIndicatorDisplay(CityGameController city, Transform canvas)
    {
        var panel = UIFactory.CreatePanel(canvas, "IndicationMistakeIndicator", new Color(0.55f, 0.12f, 0.1f, 0.85f), 16);
        panel.RaycastTarget = false;
        panel.RectTransform.Place(UIAnchor.Top, new Vector2(220, 64), new Vector2(0, -150));
        var comp = panel.Entity.AddComponent<IndicationMistakeIndicatorComponents>();
        for (int i = 0; i < Const.MaxIndicationMistakes; i++)
        {
            var back = UIFactory.CreateImage(panel.Transform, "MistakeSlot" + i, null, new Color(1, 1, 1, 0.25f));
            back.CornerRadius = 20; back.RaycastTarget = false;
            back.RectTransform.Place(UIAnchor.Left, new Vector2(40, 40), new Vector2(24 + i * 62, 0), UIAnchor.Left);
            var icon = UIFactory.CreateImage(back.Transform, "MistakeIcon" + i, MenuIcons.Close, new Color(1f, 0.85f, 0.2f));
            icon.RaycastTarget = false;
            icon.Stretch();
            icon.Entity.SetActive(false);
            comp.MistakeIcons.Add(icon.Entity);
        }
        city.IndicationMistakeIndicator = panel.Entity;
        panel.Entity.SetActive(false);
    }

    static void BuildSmoke(CityGameController city, Entity? car)
    {
        if (car == null) return;
        var e = new Entity("EngineSmoke", car.Transform);
        e.Transform.LocalPosition = new Vector3(0, 1.0f, 1.6f);
        var ps = e.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnAwake = false; p.Rate = 0; p.Lifetime = 1.6f; p.Speed = 1.2f; p.StartSize = 0.35f; p.EndSize = 1.2f;
            p.StartColor = new Color(0.3f, 0.3f, 0.32f, 0.8f); p.EndColor = new Color(0.5f, 0.5f, 0.52f, 0);
            p.SpreadAngle = 25f; p.MaxParticles = 60;
        });
        city.EngineSmokeParticleSystem = ps;
        e.SetActive(false);
    }

    /// <summary>A view from straight above the car for the last metres into a space (V or the button).</summary>
    static void BuildTopView(Scene s, Transform canvas, Entity? car)
    {
        var camE = new Entity("TopViewCamera", null, s);
        var cam = camE.AddComponent<Camera>();
        cam.FieldOfView = 50; cam.NearClipPlane = 0.5f; cam.FarClipPlane = 200;
        cam.Depth = 5;
        cam.CullingMask = ~((1 << VehicleFactory.LayerMinimap) | (1 << MiniMapCameraController.MapLayer));
        camE.AddComponent<TopViewCamScript>(t => t.target = car);
        camE.SetActive(false);
        var btn = MenuKit.IconButton(canvas, "BtnTopView", MenuIcons.ParkingP, ButtonStyle.Secondary, 64);
        btn.Place(UIAnchor.TopRight, new Vector2(64, 64), new Vector2(-410, -166), UIAnchor.TopRight);
        var toggle = btn.Entity.AddComponent<TopViewToggle>();
        toggle.TopCamera = camE;
        btn.onClick.AddListener(toggle.Toggle);
    }
}

/// <summary>Switches the top view on and off (the button, or V on the keyboard).</summary>
public sealed class TopViewToggle : Component
{
    public Entity? TopCamera;

    public void Toggle()
    {
        if (TopCamera == null) return;
        if (!TopCamera.ActiveSelf && GameStateController.GetInstance()?.AnyWindowOpen == true) return;
        Show(!TopCamera.ActiveSelf);
        MenuKit.PlayToggle();
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.V)) Toggle();
        // A window over the level gets the chase camera's view behind it.
        if (TopCamera != null && TopCamera.ActiveSelf && GameStateController.GetInstance()?.AnyWindowOpen == true) Show(false);
    }

    /// <summary>One of the two views draws the city, never both (a second full view would double the frame).</summary>
    void Show(bool top)
    {
        TopCamera!.SetActive(top);
        var chase = Driving.Cameras.CameraFollow.GetInstance()?.OurCamera;
        if (chase != null) chase.Enabled = !top;
    }
}
