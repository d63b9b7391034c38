#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Content;
using Tarnwick.Driving.Flow;
using Tarnwick.Menus;

namespace Tarnwick.Parking;

/// <summary>
/// The maps of a parking level. The corner map shows the whole lot from above, with the car and the
/// parking box marked, while driving; it draws into a small texture a few times a second, so it costs
/// little. The map button shows the whole lot full screen and freezes the game (and its countdown)
/// until the map is closed.
/// </summary>
public sealed class MiniMapController : Component
{
    public Button? BtnMap, BtnClose;
    public Entity? MiniMap, CarStatPanel;
    public ParkingCamera? Rig;
    /// <summary>Where the corner map goes (the driving gauges' layer); none: no corner map.</summary>
    public Transform? CornerParent;
    public Entity? CornerMap;
    public Camera? CornerCam;
    /// <summary>Pixels of the corner map's picture (square) and how many frames apart it is redrawn.</summary>
    public int CornerPixels = 160, CornerInterval = 4;
    bool _mapDisplayed;
    public bool MapDisplayed => _mapDisplayed;
    Entity? _targetMark, _levelSeen, _box;

    static readonly Color TargetColour = new(1f, 0.85f, 0.1f);

    protected override void Start()
    {
        BtnMap?.onClick.AddListener(MapBtnClickEvent);
        BtnClose?.onClick.AddListener(MapBtnClickEvent);
        MiniMap?.SetActive(false);
        if (CornerParent != null && CornerMap == null) BuildCorner(CornerParent);
    }

    void BuildCorner(Transform parent)
    {
        var frame = UIFactory.CreatePanel(parent, "CornerMap", new Color(0.06f, 0.1f, 0.18f, 0.8f), 14);
        frame.RaycastTarget = false;
        frame.RectTransform.Place(UIAnchor.TopRight, new Vector2(CornerPixels + 10, CornerPixels + 10), new Vector2(-124, -14), UIAnchor.TopRight);
        var tex = new RenderTexture(CornerPixels, CornerPixels) { Name = "CornerMap" };
        var pic = UIFactory.CreateImage(frame.Transform, "CornerMapPicture", tex, Color.White);
        pic.RaycastTarget = false;
        pic.CornerRadius = 10;
        pic.Stretch(5, 5, 5, 5);
        var camE = new Entity("MinimapCamera", null, Entity.Scene);
        camE.Transform.Rotation = MathUtil.FromEuler(90, 0, 0);
        var cam = camE.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.TargetTexture = tex;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.45f, 0.62f, 0.36f);
        cam.NearClipPlane = 1; cam.FarClipPlane = 120;
        cam.Depth = -10;
        cam.RenderInterval = Math.Max(1, CornerInterval);
        cam.Enabled = false;
        CornerCam = cam;
        CornerMap = frame.Entity;
        CornerMap.SetActive(false);
        // The parking box's mark, seen only by map cameras.
        _targetMark = new Entity("TargetMark", null, Entity.Scene) { Layer = VehicleFactory.LayerMinimap };
        var mat = Material.Lamp(TargetColour, "MinimapTarget");
        mat.DoubleSided = true;
        ParkingPrefabs.Render(_targetMark, ParkingPrefabs.Cached("MinimapTargetMark", b =>
        {
            b.AddBox(new Vector3(-1.45f, 0, 0), new Vector3(0.5f, 0.05f, 5.8f), Color.White);
            b.AddBox(new Vector3(1.45f, 0, 0), new Vector3(0.5f, 0.05f, 5.8f), Color.White);
            b.AddBox(new Vector3(0, 0, 2.65f), new Vector3(3.4f, 0.05f, 0.5f), Color.White);
            b.AddBox(new Vector3(0, 0, -2.65f), new Vector3(3.4f, 0.05f, 0.5f), Color.White);
            b.AddTriangle(new Vector3(-0.9f, 0, 0.4f), new Vector3(0, 0, 1.9f), new Vector3(0.9f, 0, 0.4f), Color.White);
            return b;
        }), mat);
        _targetMark.SetActive(false);
    }

    protected internal override void LateUpdate()
    {
        if (CornerMap == null || CornerCam == null) return;
        var view = ParkingLevelControllerNew.GetInstance();
        bool show = view != null && view.LevelStarted && !_mapDisplayed && !ParkingLevelController.AttemptOver
            && GameStateController.GetInstance()?.AnyWindowOpen != true;
        if (CornerMap.ActiveSelf != show) CornerMap.SetActive(show);
        CornerCam.Enabled = show;
        if (!show || view == null) { _targetMark?.SetActive(false); return; }
        // Framed on the level once per level: the lot does not move, the car and the box marks do.
        if (_levelSeen != view._levelObj)
        {
            _levelSeen = view._levelObj;
            _box = view.SetEndPoint();
            var b = view.Boundary;
            var sc = b?.Transform.LocalScale ?? new Vector3(20, 1, 20);
            var c = b?.Transform.Position ?? Vector3.Zero;
            CornerCam.OrthographicSize = MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z)) + 2;
            CornerCam.Transform.Position = new Vector3(c.X, 60, c.Z);
        }
        if (_targetMark != null)
        {
            bool box = _box != null && !_box.IsDestroyed;
            if (_targetMark.ActiveSelf != box) _targetMark.SetActive(box);
            if (box)
            {
                _targetMark.Transform.Position = _box!.Transform.Position + new Vector3(0, 3.2f, 0);
                _targetMark.Transform.Rotation = _box.Transform.Rotation;
            }
        }
    }

    public void MapBtnClickEvent()
    {
        var view = ParkingLevelControllerNew.GetInstance();
        // Only while driving, and not over a result, failure or pause window.
        if (!_mapDisplayed && (view?.LevelStarted != true || GameStateController.GetInstance()?.AnyWindowOpen == true
            || ParkingLevelController.AttemptOver)) return;
        _mapDisplayed = !_mapDisplayed;
        MenuKit.PlayToggle();
        UpdateMapDisplay();
    }

    public void UpdateMapDisplay()
    {
        var view = ParkingLevelControllerNew.GetInstance();
        if (_mapDisplayed)
        {
            var b = view?.Boundary;
            var s = b?.Transform.LocalScale ?? new Vector3(20, 1, 20);
            Rig?.ShowMap(b?.Transform.Position ?? Vector3.Zero, MathF.Abs(s.X), MathF.Abs(s.Z));
        }
        else Rig?.HideMap();
        GameTime.TimeScale = _mapDisplayed ? 0 : 1;
        CarStatPanel?.SetActive(!_mapDisplayed);
        MiniMap?.SetActive(_mapDisplayed);
    }

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.M)) MapBtnClickEvent();
        else if (_mapDisplayed && Input.BackPressed) MapBtnClickEvent();
    }
}
