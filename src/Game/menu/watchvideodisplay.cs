/*
 * Shows the selected bike's watched-video count, worked out from a stored counter of videos left.
 * Start seeds the counters once per preference store, and OnFrame polls the menu's bike index and
 * that counter, rewriting the text only when either changes.
 */
using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;

namespace Tarn;

#pragma warning disable CS8981 // the class keeps the name the menu scene knows it by

/// <summary>On the menu manager's object: how many of the shown bike's five videos have been watched.</summary>
public class watchvideodisplay : Component
{
    public const int CounterCount = 31;

    public int Totalvideos = 5;
    public Text? watchedvideos;

    [NoCopy] MenuManager? menu;
    /// <summary>
    /// No real reading is expected to match this starting pair, so the first frame writes the text.
    /// </summary>
    int shownBike = -1, shownLeft = int.MinValue;

    protected override void Start()
    {
        menu = GetComponent<MenuManager>();
        // The flag lives in the same store as the counters, so PlayerData.ClearData removes both
        // and the next Start seeds them again.
        if (Prefs.GetInt("FirstTime") == 0)
        {
            Prefs.SetInt("FirstTime", 1);
            for (int n = 0; n < CounterCount; n++) Prefs.SetInt(MenuManager.VideoKey(n), 5);
        }
    }

    protected override void OnFrame()
    {
        if (menu == null || watchedvideos == null) return;
        int bike = menu.vehicleIndex;
        // An index outside the prepared keys gets its key built on the spot instead of overrunning
        // the array.
        int left = Prefs.GetInt(bike >= 0 && bike < Keys.Length ? Keys[bike] : MenuManager.VideoKey(bike));
        if (bike == shownBike && left == shownLeft) return;
        shownBike = bike;
        shownLeft = left;
        // The store counts down: 3 left gives "2/5".
        watchedvideos.Value = (Totalvideos - left).ToString(CultureInfo.InvariantCulture) + "/5";
    }

    /// <summary>
    /// Built once, so the per-frame lookup needn't ask for a key string each time.
    /// </summary>
    static readonly string[] Keys = MakeKeys();

    static string[] MakeKeys()
    {
        var k = new string[CounterCount];
        for (int n = 0; n < k.Length; n++) k[n] = MenuManager.VideoKey(n);
        return k;
    }
}
