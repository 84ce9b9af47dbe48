using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Game.Content.Bikes;

namespace Tarn;

/// <summary>
/// Shows the model of the bike the player chose in the menu: every model of <see cref="PlayerBikes"/> (in the
/// menu's bike order) is switched off and the one at "SelectedVehicle" on. The chosen bike's figures, proportions,
/// rider and stored paint and rims are put on the bike as it is created, so whatever writes the top speed next (the
/// race) and the controller's own start see that bike.
/// </summary>
public class selectedBikescript : Component
{
    public Entity[] PlayerBikes = [];

    /// <summary>The index that was shown, for the race's log and checks.</summary>
    public int shownIndex = -1;

    protected override void OnCreate()
    {
        int i = SelectedIndex();
        var list = BikeCatalog.Bikes;
        if ((uint)i >= (uint)list.Count)
        {
            Log.Warning("SelectedVehicle " + i + " is not a bike; riding " + list[0].ResourceName);
            i = 0;
        }
        shownIndex = i;
        BikeFactory.ApplyBike(Entity, list[i]);
        var stats = GetComponent<Statistics>();
        if (stats != null) stats.racerDetails.vehicleName = list[i].Name;
    }

    protected override void Start()
    {
        foreach (var bike in PlayerBikes) bike?.SetActive(false);
        if ((uint)shownIndex < (uint)PlayerBikes.Length) PlayerBikes[shownIndex]?.SetActive(true);
    }

    static int SelectedIndex()
    {
        try { return Prefs.GetInt("SelectedVehicle", 0); }
        catch (Exception e)
        {
            Log.Warning("SelectedVehicle could not be read: " + e.Message);
            return 0;
        }
    }
}
