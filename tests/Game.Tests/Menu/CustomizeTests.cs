/*
 * Drives the menu's customize screen, where paints and rims are previewed, bought and applied bike
 * by bike. A test stores coins, owned items or earlier choices in Prefs, opens the menu, shows a
 * bike and selects items; selecting previews on the bike's material and fills the cart. Buy then
 * asks through the prompt, while the apply button takes items already owned. Results are read back
 * from three places that must agree: the Prefs keys, the labels of the panel and the textures on
 * the materials. The materials keep their textures between two menu loads, so a test of reloading
 * has to reset them first.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Tests.Menu;

public class CustomizeTests : SettingsMenuRig
{
    // The starter: paints Meadow (free), Sky 400, Sunset 600, Chalk 800; rims Steel (free), Black 300, Lime 500, Gold 700.
    const string Starter = "Sprout125";
    /// <summary>
    /// A bike with its own prices and keys, used to show that what is bought or chosen for the
    /// starter does not carry over.
    /// </summary>
    const string Second = "Scrambler250";

    /// <summary>
    /// Reads the label as the player sees it, so the result is either "Owned" or a formatted price,
    /// not a number.
    /// </summary>
    static string Price(MenuManager mm, int paint) => mm.bodyColors[paint].priceText!.Value;

    [Fact]
    public void FirstPaintAndRimAreOwnedFromTheStartAndTheRestPriced()
    {
        OpenMenu();
        CustomizeBike(Starter);
        // Ownership is a 1 stored under the item's kind, its index and the bike's name, as in
        // "BodyColor0Sprout125". An item not yet owned has no key at all, which is why the next
        // check asks HasKey instead of reading a 0.
        Assert.Equal(1, Prefs.GetInt("BodyColor0" + Starter));
        Assert.Equal(1, Prefs.GetInt("VehicleRim0" + Starter));
        Assert.False(Prefs.HasKey("BodyColor1" + Starter));
        Assert.Equal("Owned", Price(mm, 0));
        Assert.Equal("400", Price(mm, 1));
        Assert.Equal("800", Price(mm, 3));
        Assert.Equal("300", mm.rims[1].priceText!.Value);
        Assert.Equal("Sky", mm.bodyColors[1].name);

        // Another bike's names and prices replace them when it is shown.
        mm.Back();
        CustomizeBike("Redline600");
        // A price of four digits shows the thousands separator, which the starter's prices are too
        // small to do.
        Assert.Equal("1,100", Price(mm, 2));
        Assert.Equal("Carbon", mm.bodyColors[2].name);
        Assert.True(mm.customizePanel!.ActiveSelf);
        Assert.Equal(MenuManager.State.Customize, mm.state);
    }

    /// <summary>
    /// The sums are Sky 400 + Black 300 = 700, Chalk 800 + Gold 700 = 1500, and Lime 500 alone. So
    /// 600 is short, 700 and 500 match exactly and must pass, and 1499 fails by a single coin. A
    /// paint of -1 means that no paint is selected.
    /// </summary>
    [Theory]
    // paint, rim, coins → prompt title, text
    [InlineData(1, 1, 600, "NOT ENOUGH CURRENCY", "You do not have enough currency to make this purchase")]
    [InlineData(1, 1, 700, "CONFIRM ACTION", "Do you really want to make this purchase?")]
    [InlineData(3, 3, 1499, "NOT ENOUGH CURRENCY", "You do not have enough currency to make this purchase")]
    [InlineData(-1, 2, 500, "CONFIRM ACTION", "Do you really want to make this purchase?")]
    public void TheCartAddsPaintAndRimAndIsComparedWithTheBalance(int paint, int rim, int coins, string title, string text)
    {
        Prefs.SetInt("Currency", coins);
        OpenMenu();
        CustomizeBike(Starter);
        if (paint >= 0) mm.SelectColor(paint);
        if (rim >= 0) mm.SelectRim(rim);
        // Works the total out from the bike's own data. The rim index is used without a check, so
        // every data row has to name a rim; a -1 there would throw.
        int cart = (paint >= 0 ? Bike(Starter).Paints[paint].Price : 0) + Bike(Starter).Rims[rim].Price;
        Assert.Equal(cart, mm.incartCr);
        // The invariant culture makes 1500 read "1,500" whatever the locale of the machine running
        // the test.
        Assert.Equal(cart.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), mm.cartTotal!.Value);
        // Buy and apply take turns: a cart that costs something shows buy, and a total of 0 shows
        // apply.
        Assert.True(mm.buy!.Entity.ActiveSelf);
        Assert.False(mm.apply!.Entity.ActiveSelf);

        mm.buy.OnClick.Invoke();
        Assert.True(mm.promptPanel!.ActiveSelf);
        Assert.Equal(title, mm.promptTitle!.Value);
        Assert.Equal(text, mm.promptText!.Value);

        // Refused: the only way on closes the prompt, charges nothing and takes the preview off.
        if (title == "NOT ENOUGH CURRENCY")
        {
            // The accept button serves both prompts. Under this title it only dismisses, so cancel
            // has to be hidden to leave a single way out.
            Assert.False(mm.cancel!.Entity.ActiveSelf);
            mm.accept!.OnClick.Invoke();
            Assert.False(mm.promptPanel.ActiveSelf);
            Assert.Equal(coins, PlayerData.GetCurrency());
            Assert.Equal(0, mm.incartCr);
            // Same compares references, so the material must hold the very texture object of item
            // 0, not merely one that looks like it.
            Assert.Same(Bike(Starter).PaintTexture(0), Bike(Starter).BodyMaterial.MainTexture);
            Assert.Same(Bike(Starter).RimTexture(0), Bike(Starter).RimMaterial.MainTexture);
            Assert.False(Prefs.HasKey("CurrentBodyColor" + Starter));
        }
    }

    [Fact]
    public void BuyingTheCartChargesItAndOwnsThePaintAndRimOnThatBikeOnly()
    {
        Prefs.SetInt("Currency", 2000);
        OpenMenu();
        CustomizeBike(Starter);
        mm.SelectColor(2);
        mm.SelectRim(1);
        // Sunset 600 + Black 300 = 900, which leaves 1100 of the 2000 coins.
        Assert.Equal(900, mm.incartCr);
        mm.Buy();
        mm.accept!.OnClick.Invoke();

        // The balance is read through PlayerData and straight from Prefs, so a charge that reached
        // just one of them would fail.
        Assert.Equal(1100, PlayerData.GetCurrency());
        Assert.Equal(1100, Prefs.GetInt("Currency"));
        Assert.Equal(1, Prefs.GetInt("BodyColor2" + Starter));
        Assert.Equal(1, Prefs.GetInt("VehicleRim1" + Starter));
        Assert.Equal(2, Prefs.GetInt("CurrentBodyColor" + Starter));
        Assert.Equal(1, Prefs.GetInt("CurrentRim" + Starter));
        Assert.Same(Bike(Starter).PaintTexture(2), Bike(Starter).BodyMaterial.MainTexture);
        Assert.Same(Bike(Starter).RimTexture(1), Bike(Starter).RimMaterial.MainTexture);
        // A confirmed purchase leaves the customize screen by itself, so the bike has to be opened
        // again below before its new labels can be read.
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);
        Assert.False(mm.promptPanel!.ActiveSelf);
        Assert.Equal(0, mm.incartCr);

        CustomizeBike(Starter);
        Assert.Equal("Owned", Price(mm, 2));
        Assert.Equal("Owned", mm.rims[1].priceText!.Value);
        mm.Back();
        CustomizeBike(Second);
        Assert.NotEqual("Owned", Price(mm, 2));
        // The bike's name at the end of the key is what keeps the two apart: paint 2 is now owned
        // under the starter's name and has no key under this one.
        Assert.False(Prefs.HasKey("BodyColor2" + Second));
        Assert.Same(Bike(Second).PaintTexture(0), Bike(Second).BodyMaterial.MainTexture);
    }

    [Fact]
    public void AnOwnedPaintIsAppliedWithoutCharge()
    {
        // Fifty coins pay for none of the starter's priced items, the cheapest being 300, so
        // success here can rest on ownership alone.
        Prefs.SetInt("Currency", 50);
        Prefs.SetInt("BodyColor3" + Starter, 1);
        OpenMenu();
        CustomizeBike(Starter);
        Assert.Equal("Owned", Price(mm, 3));
        mm.SelectColor(3);
        Assert.Equal(0, mm.incartCr);
        Assert.Equal("0", mm.cartTotal!.Value);
        Assert.True(mm.apply!.Entity.ActiveSelf);
        Assert.False(mm.buy!.Entity.ActiveSelf);

        mm.apply.OnClick.Invoke();
        Assert.Equal(3, Prefs.GetInt("CurrentBodyColor" + Starter));
        // The rim was not touched, so no choice is written for it, not even a 0.
        Assert.False(Prefs.HasKey("CurrentRim" + Starter));
        Assert.Equal(50, PlayerData.GetCurrency());
        Assert.Same(Bike(Starter).PaintTexture(3), Bike(Starter).BodyMaterial.MainTexture);
        Assert.Equal(MenuManager.State.VehicleSelect, mm.state);
    }

    [Fact]
    public void ApplyDoesNotGiveAwayWhatIsStillPriced()
    {
        Prefs.SetInt("Currency", 5000);
        OpenMenu();
        CustomizeBike(Starter);
        mm.SelectColor(1);
        // Called directly because the apply button is hidden while the cart has a price. With 5000
        // coins the balance is no obstacle, so what refuses the call is that Sky is not owned.
        mm.ApplyCustomizationChanges();
        Assert.Equal(MenuManager.State.Customize, mm.state);
        Assert.False(Prefs.HasKey("BodyColor1" + Starter));
        Assert.False(Prefs.HasKey("CurrentBodyColor" + Starter));
    }

    /// <summary>
    /// The two ways out end on different screens: cancelling the prompt stays in Customize, the
    /// panel's Back returns to VehicleSelect. Both must undo the preview.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingWithoutBuyingPutsThePaintBack(bool throughThePrompt)
    {
        Prefs.SetInt("Currency", 5000);
        // The stored paint is 1 and not 0, so that going back to the player's choice can be told
        // from going back to the first paint.
        Prefs.SetInt("BodyColor1" + Starter, 1);
        Prefs.SetInt("CurrentBodyColor" + Starter, 1);
        OpenMenu();
        var starter = Bike(Starter);
        Assert.Same(starter.PaintTexture(1), starter.BodyMaterial.MainTexture);

        CustomizeBike(Starter);
        mm.SelectColor(3);
        // Two paints are previewed in a row on purpose. The paint to restore is the stored 1, not
        // the 3 that was on the material just before this selection.
        mm.SelectColor(2);
        mm.SelectRim(3);
        Assert.Same(starter.PaintTexture(2), starter.BodyMaterial.MainTexture);
        Assert.Same(starter.RimTexture(3), starter.RimMaterial.MainTexture);

        if (throughThePrompt)
        {
            mm.Buy();
            mm.cancel!.OnClick.Invoke();
            Assert.Equal(MenuManager.State.Customize, mm.state);
        }
        else
        {
            Find<Button>(mm.customizePanel!, "CustomizeBox/Back").OnClick.Invoke();
            Assert.Equal(MenuManager.State.VehicleSelect, mm.state);
        }
        Assert.Same(starter.PaintTexture(1), starter.BodyMaterial.MainTexture);
        Assert.Same(starter.RimTexture(0), starter.RimMaterial.MainTexture);
        Assert.Equal(0, mm.incartCr);
        // Nothing selected is -1, because 0 is the index of a real item.
        Assert.Equal(-1, mm.selectedColorID);
        Assert.Equal(-1, mm.selectedRimID);
        Assert.Null(mm.lastColTex);
        Assert.Equal(1, Prefs.GetInt("CurrentBodyColor" + Starter));
        Assert.Equal(5000, PlayerData.GetCurrency());
    }

    [Fact]
    public void TheChosenPaintIsBackAtTheNextMenuLoadAndOnTheBikeInTheRace()
    {
        Prefs.SetInt("Currency", 3000);
        OpenMenu();
        CustomizeBike(Starter);
        mm.SelectColor(1);
        mm.SelectRim(2);
        mm.Buy();
        mm.accept!.OnClick.Invoke();
        mm.Back();
        CustomizeBike(Second);
        mm.SelectColor(1);
        mm.Buy();
        mm.accept.OnClick.Invoke();

        // A new run of the game: the materials start on their first pictures again.
        ResetBikeMaterials();
        // Without the reset above, the checks that follow would pass on textures left over from
        // the purchases. Now they can hold only if loading the menu reads the stored choices and
        // paints the materials.
        OpenMenu();
        Assert.Same(Bike(Starter).PaintTexture(1), Bike(Starter).BodyMaterial.MainTexture);
        Assert.Same(Bike(Starter).RimTexture(2), Bike(Starter).RimMaterial.MainTexture);
        Assert.Same(Bike(Second).PaintTexture(1), Bike(Second).BodyMaterial.MainTexture);
        // A bike that was never customized stays on its first paint, so loading does not spread
        // one bike's choice to the others.
        Assert.Same(Bike("Redline600").PaintTexture(0), Bike("Redline600").BodyMaterial.MainTexture);

        StartRace(vehicle: BikeIndex(Starter));
        var player = Entity.FindWithTag(Tags.Player)!;
        var renderers = new List<MeshRenderer>();
        player.GetComponentsInChildren(renderers, true);
        // The race bike must carry the same material object that the menu painted; the texture set
        // there then shows in the race.
        Assert.Contains(renderers, r => Array.IndexOf(r.Materials, Bike(Starter).BodyMaterial) >= 0);
        Assert.Contains(renderers, r => Array.IndexOf(r.Materials, Bike(Starter).RimMaterial) >= 0);
        Assert.Same(Bike(Starter).PaintTexture(1), Bike(Starter).BodyMaterial.MainTexture);
        Assert.Same(Bike(Starter).RimTexture(2), Bike(Starter).RimMaterial.MainTexture);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMissingEntryIsReportedAndLeavesTheBikeAsItWas(bool paint)
    {
        OpenMenu();
        CustomizeBike(Starter);
        var starter = Bike(Starter);
        // The starter has four paints and four rims, indices 0 to 3, so 9 lies past the end of
        // both lists.
        if (paint) mm.SelectColor(9);
        else mm.SelectRim(9);
        string kind = paint ? "color" : "rim";
        Assert.Contains("You haven't properly configured " + kind + " customizations for this vehicle! Ensure you have assigned a material for your vehicle and the index [9] of this customization exists or isn't null.",
            Lines(LogLevel.Info));
        // The refused index must not stay behind as the selection, or a later purchase could refer
        // to an item that does not exist.
        Assert.Equal(-1, paint ? mm.selectedColorID : mm.selectedRimID);
        Assert.Same(starter.PaintTexture(0), starter.BodyMaterial.MainTexture);
        Assert.Same(starter.RimTexture(0), starter.RimMaterial.MainTexture);

        // A stored choice the bike does not have is an error line at load, and the bike keeps its paint.
        Prefs.SetInt((paint ? "CurrentBodyColor" : "CurrentRim") + Starter, 9);
        OpenMenu();
        // A bad index picked by hand is logged as information, but one read from Prefs is logged
        // as an error, hence the other log level here.
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("You haven't properly configured " + kind) && l.Contains("[9]"));
        Assert.Same(starter.PaintTexture(0), starter.BodyMaterial.MainTexture);
        Assert.Same(starter.RimTexture(0), starter.RimMaterial.MainTexture);
    }

    [Fact]
    public void SwatchesShowTheShownBikesPicturesAndMarkTheChosenOne()
    {
        OpenMenu();
        CustomizeBike(Second);
        var panel = mm.customizePanel!;
        mm.SelectColor(2);
        // Runs a frame before the pictures, frames and names of the panel are read.
        host.Step();
        Assert.Same(Bike(Second).PaintTexture(2), Find<Image>(panel, "CustomizeBox/Paint2/Swatch").Texture);
        Assert.Same(Bike(Second).RimTexture(1), Find<Image>(panel, "CustomizeBox/Rim1/Swatch").Texture);
        Assert.True(Find<Image>(panel, "CustomizeBox/Paint2/Frame").Enabled);
        Assert.False(Find<Image>(panel, "CustomizeBox/Paint1/Frame").Enabled);
        Assert.Equal("Rust", Find<Text>(panel, "CustomizeBox/Paint2/Name").Value);

        // Pressing a swatch is selecting its item.
        Find<Button>(panel, "CustomizeBox/Rim3/Swatch").OnClick.Invoke();
        Assert.Equal(3, mm.selectedRimID);
        // The paint was selected by a call and the rim by pressing its swatch; both must end up in
        // the same cart.
        Assert.Equal(Bike(Second).Paints[2].Price + Bike(Second).Rims[3].Price, mm.incartCr);
    }
}
