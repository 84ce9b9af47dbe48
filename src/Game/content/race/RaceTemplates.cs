using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Game.Content.Bikes;
using Tarn;

namespace Dustline.Game.Content.Race;

/// <summary>The race's templates: the bikes with their racer statistics, the markers and the name tag.</summary>
public static class RaceTemplates
{
    /// <summary>
    /// How near a racer must pass a path node for it to count. Our roads are up to 14 m wide with verges, and a
    /// rider running wide in a fast corner passes 10–15 m from the centre-line node; nodes are 20 m apart, so
    /// this still cannot skip one.
    /// </summary>
    public const float NodeReach = 16f;

    public static Entity Player()
    {
        var bike = BikeFactory.CreatePlayerTemplate();
        var stats = bike.AddComponent<Statistics>();
        stats.registerDistance = NodeReach;
        bike.AddComponent<ProgressTracker>();
        var pc = bike.GetComponent<PlayerControl>() ?? bike.AddComponent<PlayerControl>();
        pc.inputType = RaceLaunch.PlayerInput;
        AddWaypointArrow(bike);
        return bike;
    }

    /// <summary>An opponent's bike in the paint of <paramref name="variant"/>.</summary>
    public static Entity Opponent(int variant)
    {
        var bike = BikeFactory.CreateOpponentTemplate(variant);
        var stats = bike.AddComponent<Statistics>();
        stats.registerDistance = NodeReach;
        stats.racerDetails.vehicleName = BikeLook.Opponent(variant).Model;
        bike.AddComponent<ProgressTracker>();
        // The sensors look out at the height of the other bikes' frames: at the origin, on the road, they
        // would pass under every bike and catch the road itself on every crest.
        bike.AddComponent<OpponentControl>().sensorHeight = BikeFactory.FrameHeight;
        return bike;
    }

    static Mesh? markerMesh, arrowMesh;

    /// <summary>The layer of the minimap's racer markers: the riding cameras leave it out.</summary>
    public const int MinimapLayer = 8;

    /// <summary>
    /// A flat marker high over a racer, drawn for the minimap camera only: a diamond for opponents, a
    /// chevron showing the heading for the player, held a little higher so it lies on top. Sizes are in
    /// metres, a few pixels on a map that shows the whole track.
    /// </summary>
    public static Entity Marker(string name, Color color, bool player = false)
    {
        Layers.Define(MinimapLayer, "Minimap");
        var root = Entity.CreateTemplate(name);
        root.Layer = MinimapLayer;
        var pointer = root.AddComponent<RacerPointer>();
        if (player) pointer.height += 5f;
        var gem = new Entity("Gem", root.Transform) { Layer = MinimapLayer };
        if (player)
        {
            gem.Transform.LocalScale = new Vector3(PlayerMarkerSize, 1f, PlayerMarkerSize);
            gem.AddComponent<MeshFilter>().Mesh = arrowMesh ??= ArrowMesh();
        }
        else
        {
            gem.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
            gem.AddComponent<MeshFilter>().Mesh = markerMesh ??= Primitives.Box(new Vector3(OpponentMarkerSize, 0.5f, OpponentMarkerSize));
        }
        gem.AddComponent<MeshRenderer>().Material = new Material(color, MaterialMode.Unlit) { Name = name };
        return root;
    }

    const float OpponentMarkerSize = 40f, PlayerMarkerSize = 85f;

    /// <summary>A name tag over an opponent: its place, its name and its distance to the player.</summary>
    public static Entity NameTag()
    {
        var root = Entity.CreateTemplate("RacerName");
        var tag = root.AddComponent<RacerName>();
        tag.displayMode = DisplayMode.AlwaysDisplay;
        tag.positionOffset = new Vector3(0f, 2.2f, 0f);
        // The name first: the race manager writes it into the tag's first text before the tag wakes.
        tag.racerName = Label(root, "Name", 0.36f, 0.18f, Color.White);
        tag.racerPosition = Label(root, "Position", 0.55f, 0.62f, new Color(1f, 0.78f, 0.2f));
        tag.racerDistance = Label(root, "Distance", 0.26f, -0.16f, new Color(0.75f, 0.85f, 1f));
        return root;
    }

    static Text3D Label(Entity root, string name, float size, float y, Color color)
    {
        var e = new Entity(name, root.Transform);
        e.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var text = e.AddComponent<Text3D>();
        text.CharacterSize = size;
        text.Color = color;
        return text;
    }

    /// <summary>The arrow over the player's bike that points along the route.</summary>
    public static void AddWaypointArrow(Entity bike)
    {
        var arrow = new Entity("WaypointArrow", bike.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, 2.3f, 0.6f);
        var body = new Entity("Body", arrow.Transform);
        // Tip raised, so the chase camera sees the chevron's face rather than its edge.
        body.Transform.LocalEulerAngles = new Vector3(-35f, 0f, 0f);
        body.AddComponent<MeshFilter>().Mesh = arrowMesh ??= ArrowMesh();
        body.AddComponent<MeshRenderer>().Material = new Material(new Color(1f, 0.72f, 0.15f), MaterialMode.Unlit) { Name = "WaypointArrow" };
        var pointer = bike.AddComponent<WaypointArrow>();
        pointer.waypointArrow = arrow.Transform;
    }

    /// <summary>A flat chevron pointing along +z, seen from above and both sides.</summary>
    static Mesh ArrowMesh()
    {
        Vector3[] outline =
        [
            new(0f, 0f, 0.45f), new(0.32f, 0f, 0.05f), new(0.12f, 0f, 0.05f), new(0.12f, 0f, -0.35f),
            new(-0.12f, 0f, -0.35f), new(-0.12f, 0f, 0.05f), new(-0.32f, 0f, 0.05f),
        ];
        int[] fan = [0, 1, 2, 0, 2, 5, 0, 5, 6, 2, 3, 4, 2, 4, 5];
        var verts = new Vector3[outline.Length * 2];
        var normals = new Vector3[verts.Length];
        var tris = new int[fan.Length * 2];
        for (int i = 0; i < outline.Length; i++)
        {
            verts[i] = outline[i] + new Vector3(0f, 0.03f, 0f);
            normals[i] = Vector3.UnitY;
            verts[i + outline.Length] = outline[i] - new Vector3(0f, 0.03f, 0f);
            normals[i + outline.Length] = -Vector3.UnitY;
        }
        for (int i = 0; i < fan.Length; i += 3)
        {
            // Both windings, so neither face is culled.
            tris[i] = fan[i]; tris[i + 1] = fan[i + 1]; tris[i + 2] = fan[i + 2];
            tris[fan.Length + i] = fan[i] + outline.Length; tris[fan.Length + i + 1] = fan[i + 2] + outline.Length; tris[fan.Length + i + 2] = fan[i + 1] + outline.Length;
        }
        return new Mesh("WaypointArrow") { Vertices = verts, Normals = normals, Triangles = tris };
    }
}
