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

    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Add(FirstPersonName, BuildFirstPerson);
        runtime.Scenes.Add(TouchName, BuildTouch);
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
