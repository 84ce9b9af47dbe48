/*
 * Loads the free ride scene through the registered build list and walks through it as a player
 * would: check the wiring, ride off, then change the control type by key. Preferences live in
 * memory and are installed before the scene loads, so no stored choice affects the result. The
 * steps in the single test depend on each other, since the later key presses act on the state the
 * earlier ones left.
 */
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Hosting;
using Dustline.Engine.Inputs;
using Dustline.Engine.Storage;
using Dustline.Game.Content;
using Tarn;
using Dustline.Game.Content.Dev;

namespace Dustline.Game.Tests.Riding;

public class ControlsFreeRideTests : IDisposable
{
    public ControlsFreeRideTests() => Prefs.Use(PreferenceStore.InMemory());

    public void Dispose()
    {
        ControlsTestStore.ForgetSingletons();
        Prefs.Close();
    }

    [Fact]
    public void FreeRideOpensFirstWithTheBikeOnTheGridAndEverythingWired()
    {
        var host = new HeadlessHost(1f / 50f, DevBuildList.Register);
        var input = InputSystem.UseScripted(host.Runtime);
        host.Load(FreeRideScene.Name);
        Assert.Equal(FreeRideScene.Name, host.Runtime.Scenes.Active.Name);
        host.Run(10);

        var bike = Entity.FindWithTag("Player")!;
        var pc = bike.GetComponent<PlayerControl>()!;
        Assert.Equal(InputTypes.Desktop, pc.inputType);
        Assert.NotNull(pc.bike_controller);
        var grid = Entity.FindFirst<TrackManager>()!.SpawnPointObj!.Transform.GetChild(0);
        // The tolerance leaves room for the bike settling during the ten frames already run.
        Assert.True((bike.Transform.Position - grid.Position).Length() < 1.5f);

        Assert.Single(Entity.FindAll<AudioListener>());
        // Nobody counts down in free ride, so the scene starts the engine itself.
        Assert.True(pc.bike_controller!.engineAudioSource!.IsPlaying);
        Assert.True(SoundManager.instance!.bgmAudio!.IsPlaying);
        var cam = Entity.FindFirst<PlayerCamera>()!;
        Assert.Same(cam.Transform, CameraManager.instance!.audioListener!.Transform.Parent);
        Assert.Equal(2, cam.fixedCamPosition.Count);
        Assert.NotEmpty(CameraManager.instance.cinematicCamera!.GetComponent<CinematicCamera>()!.cameraPositions);
        var mcm = MobileControlManager.instance!;
        // With desktop input neither on-screen panel may show.
        Assert.False(mcm.touchPanel!.ActiveSelf || mcm.tiltPanel!.ActiveSelf);

        var start = bike.Transform.Position;
        input.Press(KeyCode.UpArrow);
        host.RunSeconds(3f);
        Assert.True(pc.bike_controller!.currentSpeed > 20f, $"speed {pc.bike_controller.currentSpeed}");
        Assert.True((bike.Transform.Position - start).Length() > 20f);
        input.Release(KeyCode.UpArrow);

        // M changes to mobile input. No steering type was stored beforehand, so the tilt panel is
        // the one that appears.
        input.Tap(KeyCode.M);
        host.Step();
        Assert.Equal(InputTypes.Mobile, pc.inputType);
        Assert.True(mcm.tiltPanel!.ActiveSelf);
        // Both panels can hold an accelerate button; the input manager has to point at the one on
        // the visible panel.
        Assert.Same(mcm.tiltPanel.GetComponentsInChildren<UIButton>(true).First(b => b.buttonAction == ButtonAction.Accelerate),
            InputManager.instance!.mobileInput.accelerate);
        input.Tap(KeyCode.T);
        host.Step();
        Assert.Equal(MobileSteerType.TouchSteer, pc.mobileSteerType);
        Assert.True(mcm.touchPanel.ActiveSelf);
        Assert.False(mcm.tiltPanel.ActiveSelf);
    }
}
