using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Picks the car or bus model of the four-wheeler rig for the current level and hands out its
/// record. Also used by the parking scene and street parking.
/// </summary>
public class VehicleList : Component
{
    static VehicleList _instance;

    public List<Entity> BusList = new();
    public List<Entity> CarList = new();
    public List<Entity> BikeList = new();
    public List<Entity> ScooterList = new();
    public bool VehilcleReady;
    VehicleComponents _vComp;

    public static VehicleList GetInstance()
    {
        if (_instance != null && !_instance.IsDestroyed) return _instance;
        _instance = FindObjectOfType<VehicleList>() ?? SceneManager.FindObjectOfType<VehicleList>(true);
        return _instance;
    }

    protected override void Awake() { _instance ??= this; if (_instance.IsDestroyed) _instance = this; }
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    /// <summary>The chosen vehicle record; chooses it on the first request.</summary>
    public VehicleComponents GetActiveVehicle()
    {
        if (_vComp == null || _vComp.IsDestroyed) ChooseVehicle(Settings.GetCurrentLevel());
        return _vComp;
    }

    /// <summary>Switches off every car and bus model and switches on the one the level asks for.</summary>
    public void ChooseVehicle(string level)
    {
        level ??= "";
        foreach (var e in CarList) if (e != null) e.SetActive(false);
        foreach (var e in BusList) if (e != null) e.SetActive(false);
        // The game scene always builds the first model.
        const int index = 0;
        Entity chosen = null;
        if (level.StartsWith(GameController.BikePrefix, StringComparison.Ordinal)) chosen = Pick(BikeList, 0);
        else if (level.StartsWith(GameController.ScooterPrefix, StringComparison.Ordinal)) chosen = Pick(ScooterList, index);
        // A two-wheeler identifier also ends with the car model: the four-wheeler rig is off for those levels.
        if (level.StartsWith(GameController.BusPrefix, StringComparison.Ordinal)) chosen = Pick(BusList, index);
        else chosen = Pick(CarList, index) ?? chosen;
        if (chosen == null)
        {
            Log.Warn($"no vehicle model for level \"{level}\" on '{Entity.Path}'");
            return;
        }
        _vComp = chosen.GetComponent<VehicleComponents>() ?? chosen.GetComponentInChildren<VehicleComponents>(true);
        chosen.SetActive(true);
        VehilcleReady = _vComp != null;
        if (_vComp == null) Log.Warn($"vehicle model '{chosen.Path}' has no VehicleComponents");
    }

    static Entity Pick(List<Entity> list, int index)
    {
        if (list == null || list.Count == 0) return null;
        return list[Math.Clamp(index, 0, list.Count - 1)];
    }
}
