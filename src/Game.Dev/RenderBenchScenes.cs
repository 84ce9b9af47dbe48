/*
 * Builds the scenes for drawing measurements. Both prop scenes come from MakeProps, so they hold
 * identical content and differ only in whether the returned root is then passed to static
 * batching.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Game.Content.Dev;

/// <summary>Scenes for measuring drawing: nothing at all, and 3000 props over a ground (instanced or merged).</summary>
public static class RenderBenchScenes
{
    public const string EmptyName = "RenderEmpty";
    public const string PropsName = "RenderProps";
    public const string MergedPropsName = "RenderPropsMerged";
    public const int PropCount = 3000;

    /// <summary>
    /// Left without even a camera, as a baseline for the others.
    /// </summary>
    public static void BuildEmpty(Scene scene) { }

    /// <summary>The same props merged by static batching instead of instanced.</summary>
    public static void BuildMergedProps(Scene scene) => StaticBatching.Combine(MakeProps());

    public static void BuildProps(Scene scene) => MakeProps();

    static Entity MakeProps()
    {
        var camera = new Entity("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 30f, -45f);
        camera.Transform.LookAt(new Vector3(0, 0, 10f));
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var sun = new Entity("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>();
        new Entity("Sky").AddComponent<Sky>();

        var ground = new Entity("Ground");
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Plane(140f, 1);
        ground.AddComponent<MeshRenderer>().Material = new Material(new Color(0.5f, 0.45f, 0.35f));

        var cube = Primitives.Cube(0.8f);
        Material[] paints =
        [
            new(new Color(0.8f, 0.3f, 0.2f)), new(new Color(0.2f, 0.6f, 0.3f)), new(new Color(0.3f, 0.4f, 0.8f)),
        ];
        var root = new Entity("Props");
        // The square root of 3000 is about 54.8, so rows hold 55 props and the last one only 30.
        int side = (int)MathF.Ceiling(MathF.Sqrt(PropCount));
        for (int i = 0; i < PropCount; i++)
        {
            var e = new Entity("Prop" + i, root.Transform);
            // Remainder gives the column and quotient the row, both centred by subtracting 27. The
            // 1.6 spacing exceeds a 0.8 cube's diagonal of about 1.13, so turned cubes don't
            // touch.
            e.Transform.LocalPosition = new Vector3((i % side - side / 2) * 1.6f, 0.4f, (i / side - side / 2) * 1.6f + 10f);
            // Steps of 37 degrees vary the headings yet repeat identically on each build: prop 10
            // gets 370 % 360 = 10.
            e.Transform.LocalEulerAngles = new Vector3(0, i * 37 % 360, 0);
            // All props share one mesh and three materials, which is what lets them be instanced.
            e.AddComponent<MeshFilter>().Mesh = cube;
            e.AddComponent<MeshRenderer>().Material = paints[i % paints.Length];
        }
        return root;
    }
}
