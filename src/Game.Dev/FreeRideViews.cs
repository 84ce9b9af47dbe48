using Dustline.Engine.Core;
using Dustline.Engine.Storage;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// The free-ride scene opened on a chosen view, for screenshots and checks that cannot press keys:
/// the first-person camera point, or the on-screen touch controls.
/// </summary>
public static class FreeRideViews
{
    public const string FirstPersonName = "FreeRide.FirstPerson";
    public const string TouchName = "FreeRide.Touch";
    /// <summary>Full throttle down the straight, then a hard stop, seen from the side: the skid marks.</summary>
    public const string BrakeName = "FreeRide.Brake";

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(FirstPersonName, BuildFirstPerson);
        runtime.Scenes.Add(TouchName, BuildTouch);
        runtime.Scenes.Add(BrakeName, BuildBrake);
    }

    static void BuildBrake(Scene scene)
    {
        FreeRideScene.Build(scene);
        new Entity("BrakeRun").AddComponent<BrakeRun>();
    }

    /// <summary>Rides straight until <see cref="brakeAt"/>, brakes to a stop, then looks back along the marks.</summary>
    sealed class BrakeRun : Component
    {
        public float brakeAt = 80f;
        bool braking, stopped;

        protected override void OnLateFrame()
        {
            var bike = Entity.FindWithTag(Tags.Player)?.GetComponent<Motorbike_Controller>();
            if (bike == null || stopped) return;
            if (!braking && bike.currentSpeed >= brakeAt) braking = true;
            bike.steerInput = 0f;
            bike.motorInput = braking ? 0f : 1f;
            bike.brakeInput = braking ? 1f : 0f;
            if (braking && bike.currentSpeed < 1f)
            {
                stopped = true;
                bike.brakeInput = 0f;
                var cam = Entity.FindFirst<PlayerCamera>();
                if (cam != null) cam.Enabled = false;
                var view = cam?.Transform;
                if (view != null)
                {
                    var t = bike.Transform;
                    view.Position = t.Position + t.Right * 4f + t.Up * 2.2f + t.Forward * 3f;
                    view.LookAt(t.Position - t.Forward * 14f);
                }
            }
        }
    }

    static void BuildFirstPerson(Scene scene)
    {
        FreeRideScene.Build(scene);
        new Entity("View").AddComponent<OpenView>().firstPerson = true;
    }

    static void BuildTouch(Scene scene)
    {
        FreeRideScene.Build(scene);
        new Entity("View").AddComponent<OpenView>().touch = true;
    }

    sealed class OpenView : Component
    {
        public bool firstPerson, touch;
        int frames;

        protected override void OnFrame()
        {
            // Wait a frame so the player camera has found the bike and its camera points.
            if (++frames != 2) return;
            if (firstPerson)
            {
                var cam = Entity.FindFirst<PlayerCamera>();
                if (cam == null) return;
                for (int i = 0; i < cam.fixedCamPosition.Count && cam.cameraMode != CameraMode.FirstPerson; i++)
                    cam.CycleCameraPositions();
            }
            if (touch)
            {
                var director = Entity.FindFirst<FreeRideDirector>();
                if (director?.player == null) return;
                Prefs.SetString("MobileControlType", "Touch");
                director.SetInputType(InputTypes.Mobile);
            }
        }
    }
}
