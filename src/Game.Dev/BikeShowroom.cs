using System.Numerics;
using Dustline.Engine.Animation;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Dustline.Game.Content.Rider;
using Tarn;

namespace Dustline.Game.Content.Dev;

/// <summary>
/// Looking at the bikes: a close three-quarter view of each catalog bike in turn (the menu's showcase model, next
/// one every <see cref="FramesPerBike"/> frames) beside an opponent's, and a grid of bikes whose riders each hold
/// one animator state, to check every pose by eye.
/// </summary>
public static class BikeShowroom
{
    public const string CloseName = "BikeShowroom";
    public const string PosesName = "BikePoses";

    public const int FramesPerBike = 30;

    public static void BuildClose(Scene scene)
    {
        Ground();
        var stand = new Entity("Turntable");
        stand.Transform.Position = new Vector3(0, 0.02f, 0);
        stand.Transform.Rotation = MathX.Euler(0, 5f, 0);
        stand.AddComponent<CycleBikes>();
        BikeFactory.CreateOpponentInScene("OpponentBike", BikeLook.Opponents[0], new Vector3(-2.4f, 0.02f, 2.5f), MathX.Euler(0, -20f, 0));
        Camera(new Vector3(2.6f, 1.5f, 2.6f), stand.Transform.Position + new Vector3(-0.3f, 0.7f, 0));
    }

    /// <summary>Shows the catalog's bikes one after another on its entity, playing the showcase state.</summary>
    public sealed class CycleBikes : Component
    {
        int frame, shown = -1;
        Entity? model;

        protected override void OnFrame()
        {
            int want = frame++ / FramesPerBike % BikeCatalog.Bikes.Count;
            if (want == shown) return;
            shown = want;
            if (model != null) Entity.Destroy(model);
            model = BikeFactory.CreateShowcase(BikeCatalog.Bikes[want], Transform);
            model.GetComponent<Animator>()?.Play(BikeFactory.ShowcaseState);
        }
    }

    public static void BuildPoses(Scene scene)
    {
        Ground();
        var names = RiderPoses.StateNames;
        for (int i = 0; i < names.Length; i++)
        {
            int row = i / 6, col = i % 6;
            var at = new Vector3((col - 2.5f) * 2.4f, 0.02f, row * 3.4f);
            var bike = BikeFactory.CreateOpponentInScene("Bike " + names[i], BikeLook.Opponents[i % BikeLook.Opponents.Length], at, MathX.Euler(0, -70f, 0));
            bike.AddComponent<HoldState>().State = names[i];
            var label = new Entity("Label " + names[i]);
            label.Transform.Position = at + new Vector3(0, 2.1f, 0);
            var text = label.AddComponent<Text3D>();
            text.Text = names[i];
            text.CharacterSize = 0.28f;
            text.Color = new Color(0.1f, 0.1f, 0.1f);
        }
        Camera(new Vector3(0, 6.5f, -9f), new Vector3(0, 0.6f, 3.4f));
    }

    static void Ground()
    {
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(45f, 35f, 0f);
        sun.AddComponent<Light>();
        new Entity("Sky").AddComponent<Sky>();
        var ground = new Entity("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Dustline.Engine.Physics.BoxCollider>().Size = new Vector3(80, 1, 80);
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Box(new Vector3(80, 1, 80));
        ground.AddComponent<MeshRenderer>().Material = new Material(new Color(0.6f, 0.58f, 0.55f));
    }

    static void Camera(Vector3 at, Vector3 lookAt)
    {
        var cam = new Entity("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = at;
        cam.Transform.LookAt(lookAt);
        cam.AddComponent<Camera>().FieldOfView = 50f;
    }

    /// <summary>Keeps a parked bike's rider in one state (the bike is not controllable, so nothing else picks one).</summary>
    public sealed class HoldState : Component
    {
        public string State = "idle";
        protected override void OnFrame()
        {
            var a = GetComponent<Motorbike_Controller>()?.MyANim;
            if (a != null && !a.IsInState(State)) a.Play(State);
        }
    }
}
