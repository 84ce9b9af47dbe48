using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Content.Race;

/// <summary>The race's templates: the bikes with their racer statistics, the markers and the name tag.</summary>
public static class RaceTemplates
{
    public static Entity Player()
    {
        var bike = BikeFactory.CreatePlayerTemplate();
        bike.AddComponent<Statistics>();
        bike.AddComponent<ProgressTracker>();
        var pc = bike.GetComponent<PlayerControl>() ?? bike.AddComponent<PlayerControl>();
        pc.inputType = InputTypes.Desktop;
        return bike;
    }

    /// <summary>An opponent's bike in the paint of <paramref name="variant"/>.</summary>
    public static Entity Opponent(int variant)
    {
        var bike = BikeFactory.CreateOpponentTemplate(variant);
        bike.AddComponent<Statistics>();
        bike.AddComponent<ProgressTracker>();
        bike.AddComponent<OpponentControl>();
        // Computer riders fire nitro at the track's nitro triggers.
        bike.GetComponent<Motorbike_Controller>()!.enableNitro = true;
        return bike;
    }

    static Mesh? markerMesh;

    /// <summary>A small diamond floating above a racer.</summary>
    public static Entity Marker(string name, Color color)
    {
        var root = Entity.CreateTemplate(name);
        var gem = new Entity("Gem", root.Transform);
        gem.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        gem.Transform.LocalEulerAngles = new Vector3(45f, 0f, 45f);
        gem.AddComponent<MeshFilter>().Mesh = markerMesh ??= Primitives.Cube(0.35f);
        gem.AddComponent<MeshRenderer>().Material = new Material(color, MaterialMode.Unlit) { Name = name };
        return root;
    }

    /// <summary>A floating name above a racer.</summary>
    public static Entity NameTag()
    {
        var root = Entity.CreateTemplate("RacerName");
        var label = new Entity("Label", root.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 3.2f, 0f);
        var text = label.AddComponent<Text3D>();
        text.CharacterSize = 0.4f;
        return root;
    }
}
