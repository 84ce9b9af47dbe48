/*
 * Loads the race scene without a window and checks that the chosen bike arrives with its model,
 * figures, materials and nitro. Racing loads a race, takes over the input and runs until the
 * start; Ride does the same for one fixed bike and then drives 250 frames, so that two runs can be
 * compared. LoadRace, Lines and Race are inherited from SetupTestRace, and Race is how the tests
 * reach the player's bike once a race is loaded. Saved paint and rim choices must be stored before
 * the load.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Engine.UI;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Race;
using Dustline.Game.Tests.Race;
using Tarn;

namespace Dustline.Game.Tests.Bikes;

/// <summary>The player's chosen bike in the race scene as built: its model, figures, looks and nitro.</summary>
public class PlayerBikeRaceTests(Xunit.Abstractions.ITestOutputHelper output) : SetupTestRace
{
    /// <summary>
    /// The order matters: beforeLoad stores preferences that must be there when the scene is built,
    /// and the scripted input needs the runtime of a host that already exists. Callers that press
    /// nothing discard the input.
    /// </summary>
    static HeadlessHost Racing(RaceLaunch.Settings settings, out ScriptedInput input, Action? beforeLoad = null)
    {
        beforeLoad?.Invoke();
        var host = LoadRace(settings);
        input = InputSystem.UseScripted(host.Runtime);
        // A race that never starts fails here after 600 frames instead of hanging the test.
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        host.Step();
        return host;
    }

    /// <summary>
    /// Looked up again at each use, so it follows the race loaded last.
    /// </summary>
    static Motorbike_Controller PlayerBike => Race.mainplayer!.GetComponent<Motorbike_Controller>()!;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    public void TheChosenBikeIsTheOneRacedWithItsTopSpeedRiderPaintAndRims(int index)
    {
        // Index 7 needs a catalog of at least eight bikes.
        var entry = BikeCatalog.Bikes[index];
        Racing(new RaceLaunch.Settings { Opponents = 1, Vehicle = index }, out _, () =>
        {
            // Paint 2 and rims 3 were put on this bike in the menu.
            Prefs.SetInt(entry.PaintKey, 2);
            Prefs.SetInt(entry.RimKey, 3);
        });
        var bike = PlayerBike;
        var root = Race.mainplayer!;
        Assert.Equal(entry.MaxSpeed, bike.topSpeed);
        // Nitro changes topSpeed while it burns and topspeedCache is the value it returns to, so
        // both must hold this bike's figure.
        Assert.Equal(entry.MaxSpeed, bike.topspeedCache);
        Assert.Equal(entry.Tuning.EngineTorque, bike.engineTorque);
        Assert.Equal(entry.Tuning.NitroFillRate, bike.nitroRegenerationRate);
        Assert.True(bike.enableNitro);

        // Only the chosen model is shown, in the catalog's order.
        var switcher = root.GetComponent<selectedBikescript>()!;
        // Vehicle picks a model by its position, so the switcher's array has to match the catalog
        // in length and order.
        Assert.Equal(BikeCatalog.Bikes.Count, switcher.PlayerBikes.Length);
        for (int i = 0; i < switcher.PlayerBikes.Length; i++)
        {
            Assert.Equal(BikeCatalog.Bikes[i].ResourceName, switcher.PlayerBikes[i].Name);
            // Comparing with i == index catches a hidden chosen model as well as a second model
            // left showing.
            Assert.Equal(i == index, switcher.PlayerBikes[i].ActiveInHierarchy);
        }
        var body = switcher.PlayerBikes[index].GetComponent<MeshRenderer>()!;
        Assert.Same(entry.BodyMaterial, body.Materials[0]);
        // The 2 here and the 3 for the rims below must match the numbers stored before the load.
        Assert.Same(entry.PaintTexture(2), entry.BodyMaterial.MainTexture);
        var wheel = root.Transform.Find("chassis/FrontWheel")!.Entity.GetComponent<MeshRenderer>()!;
        Assert.Same(entry.RimMaterial, wheel.Material);
        Assert.Same(entry.RimTexture(3), entry.RimMaterial.MainTexture);
        var rider = BikeFactory.RiderMaterialOf(root)!;
        Assert.Same(entry.RiderMaterial, rider);
        Assert.Same(entry.RiderTexture, rider.MainTexture);
        // The axles stand where this bike's wheelbase puts them.
        float axle = root.Transform.Find("FrontWheelCollider")!.LocalPosition.Z;
        // The front axle stands half a wheelbase ahead of the root, scaled by the bike's own
        // factor: a factor of 1.1 would put it a tenth further forward. The comparison is to three
        // decimals.
        Assert.Equal(BikeFactory.WheelBase * 0.5f * entry.Shape.WheelBase, axle, 3);
        Assert.Equal(entry.Name, root.GetComponent<Statistics>()!.racerDetails.vehicleName);
    }

    [Fact]
    public void AStoredBikeIndexThatIsNoBikeRacesTheStarterWithAWarning()
    {
        Racing(new RaceLaunch.Settings { Opponents = 1, Vehicle = 42 }, out _);
        var starter = BikeCatalog.Bikes[0];
        var switcher = Race.mainplayer!.GetComponent<selectedBikescript>()!;
        Assert.True(switcher.PlayerBikes[0].ActiveInHierarchy);
        Assert.Equal(starter.MaxSpeed, PlayerBike.topSpeed);
        // The bad index is reported twice, once for the selected vehicle and once for its missing
        // top speed. Both stay warnings, since the race still goes ahead with the starter.
        Assert.Contains(Lines(Dustline.Engine.Core.LogLevel.Warning), l => l.Contains("SelectedVehicle 42"));
        Assert.Contains(Lines(Dustline.Engine.Core.LogLevel.Warning), l => l.Contains("no top speed for bike 42"));
        Assert.Empty(Lines(Dustline.Engine.Core.LogLevel.Error));
    }

    /// <summary>Full throttle from the grid; nitro held with left Shift from <paramref name="nitroFrom"/> for two seconds.</summary>
    static (float SpeedAtEnd, float LowestCapacity, float CapacityAfter, float PeakVolume) Ride(int nitroFrom)
    {
        var host = LoadRace(new RaceLaunch.Settings { Opponents = 1, Vehicle = BikeCatalog.IndexOf("Redline600") });
        var input = InputSystem.UseScripted(host.Runtime);
        Assert.True(host.RunUntil(() => Race.raceStarted, 600));
        var bike = PlayerBike;
        input.Press(KeyCode.UpArrow);
        // Lowest starts at 1, a full bottle, so a run that never burns nitro returns exactly 1.
        float lowest = 1f, volume = 0f, end = 0f;
        for (int frame = 0; frame < 250; frame++)
        {
            // A negative nitroFrom never holds the key. With 100 it is held on frames 100 to 199,
            // which leaves the last fifty frames for the bottle to refill.
            input.SetKey(KeyCode.LeftShift, nitroFrom >= 0 && frame >= nitroFrom && frame < nitroFrom + 100);
            host.Step();
            lowest = MathF.Min(lowest, bike.nitroCapacity);
            // What reaches the listener: the source's volume over the distance from the riding camera.
            var src = bike.nitroAudioSource!;
            var ear = Entity.FindFirst<Dustline.Engine.Audio.AudioListener>();
            // Without a listener the distance counts as zero.
            float distance = ear == null ? 0f : System.Numerics.Vector3.Distance(src.Transform.Position, ear.Transform.Position);
            // The blend decides how much of the distance loss applies: with volume 1, attenuation
            // 0.8 and blend 0.5 the result is 1 + (0.8 - 1) * 0.5 = 0.9. A blend of 0 leaves the
            // volume as it is.
            float heard = src.Volume * (1f + (Dustline.Engine.Audio.Spatial.Attenuation(distance, src.MinDistance, src.MaxDistance, src.Rolloff) - 1f) * src.SpatialBlend);
            volume = MathF.Max(volume, heard);
            // Frame 200 comes straight after the last boosted frame of a run started at 100, and
            // both runs are read on this same frame.
            if (frame == 200) end = bike.ExactSpeed;
        }
        return (end, lowest, bike.nitroCapacity, volume);
    }

    [Fact]
    public void HoldingNitroOnTheKeyboardRaisesTheSpeedDrainsTheBottleAndItRefills()
    {
        // The two rides share bike, throttle and frame count, so the nitro key is the only input
        // that differs.
        var plain = Ride(-1);
        var boosted = Ride(100);
        output.WriteLine($"at 4 s: {plain.SpeedAtEnd:0.0} mph without nitro, {boosted.SpeedAtEnd:0.0} mph with 2 s of it; bottle {boosted.LowestCapacity:0.00} then {boosted.CapacityAfter:0.00}; heard {boosted.PeakVolume:0.00}");
        // Exact values are right here: an unused bottle stays full and its sound stays silent.
        Assert.Equal(1f, plain.LowestCapacity);
        Assert.Equal(0f, plain.PeakVolume);
        // Two seconds at 0.25 a second take half the bottle; a second at 0.1 a second gives a tenth back.
        Assert.InRange(boosted.LowestCapacity, 0.48f, 0.52f);
        Assert.InRange(boosted.CapacityAfter, boosted.LowestCapacity + 0.08f, boosted.LowestCapacity + 0.12f);
        Assert.True(boosted.SpeedAtEnd > plain.SpeedAtEnd + 8f, $"with nitro {boosted.SpeedAtEnd:0.0} mph, without {plain.SpeedAtEnd:0.0} mph");
        // The whoosh is heard from the player's camera at nearly its full volume while it burns.
        Assert.True(boosted.PeakVolume > 0.8f, $"nitro heard at {boosted.PeakVolume}");
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("pad")]
    [InlineData("screen")]
    public void EveryNitroControlReachesTheBikeInTheRace(string control)
    {
        // Only the screen case asks for touch controls, because its nitro button has to be active
        // before it can be pressed.
        var host = Racing(new RaceLaunch.Settings { Opponents = 1, Vehicle = BikeCatalog.IndexOf("Redline600"), OnScreenControls = control == "screen" ? "Touch" : null }, out var input);
        var bike = PlayerBike;
        Assert.True(bike.enableNitro);
        UIButton? button = null;
        switch (control)
        {
            case "keyboard": input.Press(KeyCode.LeftShift); break;
            case "pad": input.SetGamepadButton(0, true); break;
            default:
                button = InputManager.instance!.mobileInput.nitro!;
                Assert.True(button.Entity.ActiveInHierarchy);
                // The handler is called directly, so this case covers the path from the button to
                // the bike and not the finding of the button under a finger.
                button.OnPointerDown(new PointerEvent());
                break;
        }
        host.Run(50);
        // Fifty frames are one second at 0.25 a second: 1 - 0.25 = 0.75, with 0.02 allowed on
        // either side.
        Assert.InRange(bike.nitroCapacity, 0.73f, 0.77f);
        Assert.Equal(bike.nitroTopSpeed, bike.topSpeed);
        switch (control)
        {
            // Each case lets go of the control it pressed; one left held would go on draining the
            // bottle.
            case "keyboard": input.Release(KeyCode.LeftShift); break;
            case "pad": input.SetGamepadButton(0, false); break;
            default: button!.OnPointerUp(new PointerEvent()); break;
        }
        host.Run(50);
        // A second of refilling at 0.1 a second brings about 0.75 up to about 0.85.
        Assert.InRange(bike.nitroCapacity, 0.8f, 0.9f);
        Assert.Equal(bike.topspeedCache, bike.topSpeed);
    }
}
