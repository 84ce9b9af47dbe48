using System.Globalization;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;

namespace Tarn;

/// <summary>Something the customisation screen sells; <see cref="ID"/> is what its button passes.</summary>
public class CustomizeItem
{
    public string name = "";
    public int ID;
    public int price;
    public Text? priceText;
    public bool unlocked;
}

/// <summary>A bike's picture of one paint or rim.</summary>
public class BodyColorAndRims
{
    public string vehicle_name = "";
    public Texture? texture;
}

/// <summary>A paint or a rim: one picture per bike, indexed by bike index.</summary>
public class VisualUpgrade : CustomizeItem
{
    public BodyColorAndRims[] visualUpgrade = Array.Empty<BodyColorAndRims>();
}

/// <summary>Declared for performance parts; the menu sells none.</summary>
public class VehicleUpgrade : CustomizeItem
{
    public string vehicle_name = "";
    public float speed, acceleration, handling, braking;
}

// The customisation screen: paint and rim previews on the turntable bike, the cart, buying and applying.
public partial class MenuManager
{
    public VisualUpgrade[] bodyColors = Array.Empty<VisualUpgrade>();
    public VisualUpgrade[] rims = Array.Empty<VisualUpgrade>();
    public Entity? colorsPanel;
    public int incartCr;
    public int bodyColPrice, rimPrice, upgradePrice;
    public int selectedColorID = -1, selectedRimID = -1, selectedUpgradeID = -1;
    public Texture? lastColTex, lastRimTex;

    /// <summary>The cart total as the screen shows it; set by the screen's builder.</summary>
    public Text? cartTotal;
    /// <summary>Paint and rim swatches, one per item index; those the shown bike lacks are hidden.</summary>
    public Entity?[] paintSwatches = Array.Empty<Entity?>(), rimSwatches = Array.Empty<Entity?>();

    static readonly CultureInfo CustomNumbers = CultureInfo.InvariantCulture;

    /// <summary>
    /// The paint and rim tables from the bike catalog: item i holds every bike's picture of its paint (rim) i,
    /// empty for a bike with fewer. Names and prices are the shown bike's (see <see cref="CheckForUnlockedCustomizations"/>).
    /// </summary>
    public void BuildCustomizationTables()
    {
        var bikes = BikeCatalog.Bikes;
        bodyColors = BuildTable(bikes, b => b.Paints.Count, (b, i) => b.PaintTexture(i));
        rims = BuildTable(bikes, b => b.Rims.Count, (b, i) => b.RimTexture(i));
    }

    static VisualUpgrade[] BuildTable(IReadOnlyList<BikeEntry> bikes, Func<BikeEntry, int> count, Func<BikeEntry, int, Texture> picture)
    {
        int n = 0;
        foreach (var b in bikes) n = Math.Max(n, count(b));
        var table = new VisualUpgrade[n];
        for (int i = 0; i < n; i++)
        {
            var item = new VisualUpgrade { ID = i, visualUpgrade = new BodyColorAndRims[bikes.Count] };
            for (int b = 0; b < bikes.Count; b++)
                item.visualUpgrade[b] = new BodyColorAndRims
                {
                    vehicle_name = bikes[b].ResourceName,
                    texture = i < count(bikes[b]) ? picture(bikes[b], i) : null,
                };
            table[i] = item;
        }
        return table;
    }

    partial void ApplyCustomizationsAtLoad() => LoadCustomizations();

    partial void RefreshCustomizeScreen()
    {
        incartCr = rimPrice + bodyColPrice + upgradePrice;
        RefreshItems(bodyColors, paintSwatches, PaintCount(vehicleIndex));
        RefreshItems(rims, rimSwatches, RimCount(vehicleIndex));
        colorsPanel?.SetActive(true);
        buy?.Entity.SetActive(incartCr > 0);
        apply?.Entity.SetActive(incartCr <= 0 && (selectedColorID >= 0 || selectedRimID >= 0 || selectedUpgradeID >= 0));
        string total = incartCr.ToString("N0", CustomNumbers);
        if (itemPrice != null) itemPrice.Value = total;
        if (cartTotal != null) cartTotal.Value = total;
    }

    static void RefreshItems(VisualUpgrade[] items, Entity?[] swatches, int shown)
    {
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item.priceText != null) item.priceText.Value = item.unlocked ? "Owned" : item.price.ToString("N0", CustomNumbers);
        }
        for (int i = 0; i < swatches.Length; i++) swatches[i]?.SetActive(i < shown && i < items.Length);
    }

    partial void RevertCustomizationPreview() => RevertCustomizationChanges();

    partial void CustomizeCartPrice(ref int price) => price = incartCr;

    partial void AcceptCustomizePurchase()
    {
        // The prompt's accept may be pressed again before it closes: only a cart that still holds something is paid.
        if (incartCr <= 0) return;
        PlayerData.DeductCurrency(incartCr);
        ApplySelected();
        Back();
    }

    public void Customize()
    {
        ClickSound();
        state = State.Customize;
        CheckForUnlockedCustomizations();
        UpdateUI();
    }

    /// <summary>
    /// Who owns what on the shown bike: paint (rim) i is owned when "BodyColor" (+ "VehicleRim") + i + the
    /// bike's key is 1. The bike's free paints and rims are owned from the start and stored so on first look.
    /// </summary>
    public void CheckForUnlockedCustomizations()
    {
        if (bodyColors.Length == 0 && rims.Length == 0) BuildCustomizationTables();
        var entry = EntryOf(vehicleIndex);
        string r = ResourceOf(vehicleIndex);
        for (int i = 0; i < bodyColors.Length; i++)
        {
            var upgrade = entry != null && i < entry.Paints.Count ? entry.Paints[i] : null;
            Check(bodyColors[i], upgrade, PaintOwnedKey(i, r));
        }
        for (int i = 0; i < rims.Length; i++)
        {
            var upgrade = entry != null && i < entry.Rims.Count ? entry.Rims[i] : null;
            Check(rims[i], upgrade, RimOwnedKey(i, r));
        }
    }

    static void Check(VisualUpgrade item, BikeUpgrade? upgrade, string key)
    {
        item.name = upgrade?.Name ?? "";
        item.price = upgrade?.Price ?? 0;
        if (upgrade != null && upgrade.Price == 0 && Prefs.GetInt(key) != 1) Prefs.SetInt(key, 1);
        item.unlocked = upgrade != null && Prefs.GetInt(key) == 1;
    }

    public static string PaintOwnedKey(int i, string resourceName) => "BodyColor" + i.ToString(CustomNumbers) + resourceName;
    public static string RimOwnedKey(int i, string resourceName) => "VehicleRim" + i.ToString(CustomNumbers) + resourceName;

    public void SelectColor(int ID)
    {
        ClickSound();
        var body = BodyOf(vehicleIndex);
        if (body == null) return;
        int i = IndexOfItem(bodyColors, ID);
        var tex = PictureOf(bodyColors, i, vehicleIndex);
        if (tex == null)
        {
            Log.Info(ColorMessage(i < 0 ? ID : i));
            return;
        }
        lastColTex ??= body.MainTexture;
        selectedColorID = i;
        bodyColPrice = bodyColors[i].unlocked ? 0 : bodyColors[i].price;
        body.MainTexture = tex;
        UpdateUI();
    }

    public void SelectRim(int ID)
    {
        ClickSound();
        var rim = RimOf(vehicleIndex);
        if (rim == null) return;
        int i = IndexOfItem(rims, ID);
        var tex = PictureOf(rims, i, vehicleIndex);
        if (tex == null)
        {
            Log.Info(RimMessage(i < 0 ? ID : i));
            return;
        }
        lastRimTex ??= rim.MainTexture;
        selectedRimID = i;
        rimPrice = rims[i].unlocked ? 0 : rims[i].price;
        rim.MainTexture = tex;
        UpdateUI();
    }

    /// <summary>The apply button: puts the owned paint and rim chosen on the bike for good.</summary>
    public void ApplyCustomizationChanges()
    {
        // Apply is only for what the player owns; a cart with a price is bought through the prompt.
        if (incartCr > 0) return;
        ApplySelected();
        Back();
    }

    void ApplySelected()
    {
        if (selectedColorID >= 0) ApplyColorCustomization(selectedColorID, vehicleIndex);
        if (selectedRimID >= 0) ApplyRimCustomization(selectedRimID, vehicleIndex);
    }

    public void ApplyColorCustomization(int i, int b)
    {
        var tex = PictureOf(bodyColors, i, b);
        var body = BodyOf(b);
        if (tex == null || body == null)
        {
            Log.Error(ColorMessage(i));
            return;
        }
        string r = ResourceOf(b);
        if (b == vehicleIndex) bodyColors[i].unlocked = true;
        string owned = PaintOwnedKey(i, r);
        if (!Prefs.HasKey(owned)) Prefs.SetInt(owned, 1);
        Prefs.SetInt("CurrentBodyColor" + r, i);
        body.MainTexture = tex;
        lastColTex = null;
    }

    public void ApplyRimCustomization(int i, int b)
    {
        var tex = PictureOf(rims, i, b);
        var rim = RimOf(b);
        if (tex == null || rim == null)
        {
            Log.Error(RimMessage(i));
            return;
        }
        string r = ResourceOf(b);
        if (b == vehicleIndex) rims[i].unlocked = true;
        string owned = RimOwnedKey(i, r);
        if (!Prefs.HasKey(owned)) Prefs.SetInt(owned, 1);
        Prefs.SetInt("CurrentRim" + r, i);
        rim.MainTexture = tex;
        lastRimTex = null;
    }

    /// <summary>Puts back the paint and rim the shown bike had before the previews, and empties the cart.</summary>
    public void RevertCustomizationChanges()
    {
        if (lastColTex != null && BodyOf(vehicleIndex) is { } body) body.MainTexture = lastColTex;
        if (lastRimTex != null && RimOf(vehicleIndex) is { } rim) rim.MainTexture = lastRimTex;
        incartCr = bodyColPrice = rimPrice = upgradePrice = 0;
        selectedColorID = selectedRimID = selectedUpgradeID = -1;
        lastColTex = lastRimTex = null;
    }

    /// <summary>Every bike wears the paint and rims stored for it.</summary>
    public void LoadCustomizations()
    {
        if (bodyColors.Length == 0 && rims.Length == 0) BuildCustomizationTables();
        for (int b = 0; b < menuVehicles.Length; b++)
        {
            string r = ResourceOf(b);
            if (Prefs.HasKey("CurrentBodyColor" + r)) ApplyColorCustomization(Prefs.GetInt("CurrentBodyColor" + r), b);
            if (Prefs.HasKey("CurrentRim" + r)) ApplyRimCustomization(Prefs.GetInt("CurrentRim" + r), b);
        }
    }

    static string ColorMessage(int index) =>
        "You haven't properly configured color customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [" + index + "] of this customization exists or isn't null.";

    static string RimMessage(int index) =>
        "You haven't properly configured rim customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [" + index + "] of this customization exists or isn't null.";

    static int IndexOfItem(VisualUpgrade[] items, int id)
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i] != null && items[i].ID == id) return i;
        return -1;
    }

    static Texture? PictureOf(VisualUpgrade[] items, int i, int b)
    {
        if (i < 0 || i >= items.Length || items[i] == null) return null;
        var pictures = items[i].visualUpgrade;
        return b >= 0 && b < pictures.Length ? pictures[b]?.texture : null;
    }

    string ResourceOf(int b) => b >= 0 && b < menuVehicles.Length ? menuVehicles[b].resourceName : "";

    static BikeEntry? EntryOf(int b) => b >= 0 && b < BikeCatalog.Bikes.Count ? BikeCatalog.Bikes[b] : null;

    Material? BodyOf(int b) => b >= 0 && b < menuVehicles.Length ? menuVehicles[b].vehicleBody : null;

    Material? RimOf(int b) => b >= 0 && b < menuVehicles.Length ? menuVehicles[b].VehicleRims : null;

    int PaintCount(int b) => EntryOf(b)?.Paints.Count ?? 0;

    int RimCount(int b) => EntryOf(b)?.Rims.Count ?? 0;
}
