using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>One section of a skid-mark strip in the ring.</summary>
public class MarkSection
{
    public Vector3 Pos;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Vector3 Posl, Posr;
    public byte Intensity;
    /// <summary>Ring slot of the section this one continues; −1 starts a strip.</summary>
    public int LastIndex;
}

/// <summary>
/// The scene's skid marks: the last <see cref="MAX_MARKS"/> sections of every bike in one ring, drawn as one
/// mesh. Slot k owns vertices 4k…4k+3 and triangle entries 6k…6k+5, so adding a section rewrites one slot.
/// </summary>
public class Skidmark : Component
{
    public const int MAX_MARKS = 1024;
    public const float MARK_WIDTH = 0.35f;
    public const float GROUND_OFFSET = 0.02f;
    public const float MIN_DISTANCE = 1.0f;
    public const float MIN_SQR_DISTANCE = MIN_DISTANCE * MIN_DISTANCE;

    public Material? skidmarksMaterial;
    public int markIndex;
    public MarkSection[] skidmarks = [];
    [NoCopy] public Mesh? marksMesh;
    [NoCopy] public MeshRenderer? mr;
    [NoCopy] public MeshFilter? mf;
    [NoCopy] public Vector3[] vertices = [];
    [NoCopy] public Vector3[] normals = [];
    [NoCopy] public Vector4[] tangents = [];
    [NoCopy] public Color[] colors = [];
    [NoCopy] public Vector2[] uvs = [];
    [NoCopy] public int[] triangles = [];
    [NoCopy] public bool updated;
    [NoCopy] public bool haveSetBounds;

    protected override void Start()
    {
        skidmarks = new MarkSection[MAX_MARKS];
        for (int i = 0; i < MAX_MARKS; i++) skidmarks[i] = new MarkSection();
        mr = GetComponent<MeshRenderer>() ?? Entity.AddComponent<MeshRenderer>();
        mf = GetComponent<MeshFilter>() ?? Entity.AddComponent<MeshFilter>();
        marksMesh = new Mesh("Skidmarks") { Dynamic = true };
        mf.Mesh = marksMesh;
        CreateArrays();
        // Lighting, shadows and probes do not apply to our renderer's marks; the material decides their look.
        if (skidmarksMaterial != null) mr.Material = skidmarksMaterial;
    }

    void CreateArrays()
    {
        vertices = new Vector3[MAX_MARKS * 4];
        normals = new Vector3[MAX_MARKS * 4];
        tangents = new Vector4[MAX_MARKS * 4];
        colors = new Color[MAX_MARKS * 4];
        uvs = new Vector2[MAX_MARKS * 4];
        triangles = new int[MAX_MARKS * 6];
    }

    /// <summary>Adds a section and returns the ring slot that now ends the strip, or −1 when nothing was laid.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        if (intensity > 1f) intensity = 1f;
        if (intensity < 0f) return -1;
        if (lastIndex > 0 && Vector3.DistanceSquared(pos, skidmarks[lastIndex].Pos) < MIN_SQR_DISTANCE) return lastIndex;

        var curr = skidmarks[markIndex];
        curr.Pos = pos + normal * GROUND_OFFSET;
        curr.Normal = normal;
        curr.Intensity = (byte)(intensity * 255f);
        curr.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex];
            var dir = curr.Pos - last.Pos;
            var side = Vector3.Normalize(Vector3.Cross(dir, normal));
            curr.Posl = curr.Pos + side * MARK_WIDTH * 0.5f;
            curr.Posr = curr.Pos - side * MARK_WIDTH * 0.5f;
            curr.Tangent = new Vector4(side, 1f);
            if (last.LastIndex == -1)
            {
                // The strip's first quad has no length: the mark shows from the second section on.
                last.Tangent = curr.Tangent;
                last.Posl = curr.Posl;
                last.Posr = curr.Posr;
            }
        }

        UpdateSkidmarksMesh();
        int slot = markIndex;
        markIndex = (markIndex + 1) % MAX_MARKS;
        return slot;
    }

    void UpdateSkidmarksMesh()
    {
        var curr = skidmarks[markIndex];
        if (curr.LastIndex == -1) return;
        var last = skidmarks[curr.LastIndex];
        int v = markIndex * 4;
        vertices[v] = last.Posl;
        normals[v] = last.Normal;
        tangents[v] = last.Tangent;
        colors[v] = new Color(0, 0, 0, last.Intensity / 255f);
        uvs[v] = new Vector2(0, 0);

        vertices[v + 1] = last.Posr;
        normals[v + 1] = last.Normal;
        tangents[v + 1] = last.Tangent;
        colors[v + 1] = new Color(0, 0, 0, last.Intensity / 255f);
        uvs[v + 1] = new Vector2(1, 0);

        vertices[v + 2] = curr.Posl;
        normals[v + 2] = curr.Normal;
        tangents[v + 2] = curr.Tangent;
        colors[v + 2] = new Color(0, 0, 0, curr.Intensity / 255f);
        uvs[v + 2] = new Vector2(0, 1);

        vertices[v + 3] = curr.Posr;
        normals[v + 3] = curr.Normal;
        tangents[v + 3] = curr.Tangent;
        colors[v + 3] = new Color(0, 0, 0, curr.Intensity / 255f);
        uvs[v + 3] = new Vector2(1, 1);

        int t = markIndex * 6;
        triangles[t] = v;
        triangles[t + 1] = v + 2;
        triangles[t + 2] = v + 1;
        triangles[t + 3] = v + 2;
        triangles[t + 4] = v + 3;
        triangles[t + 5] = v + 1;
        updated = true;
    }

    protected override void OnLateFrame()
    {
        if (!updated || marksMesh == null) return;
        updated = false;
        marksMesh.Vertices = vertices;
        marksMesh.Normals = normals;
        marksMesh.Tangents = tangents;
        marksMesh.Triangles = triangles;
        marksMesh.Colors = colors;
        marksMesh.UV = uvs;
        if (!haveSetBounds)
        {
            marksMesh.SetFixedBounds(Vector3.Zero, new Vector3(10000f));
            haveSetBounds = true;
        }
        if (mf != null) mf.Mesh = marksMesh;
    }

    /// <summary>Empties the mesh (the replay resets the scene); the ring and the next slot are kept.</summary>
    public void ClearSkidmarks()
    {
        marksMesh?.Clear();
        CreateArrays();
        // A fresh mesh has no bounds of its own again.
        haveSetBounds = false;
    }
}
