using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The replay camera: sits at the trackside point nearest the player's bike, watches it, and zooms in as the
/// bike moves away from the point.
/// </summary>
public class CinematicCamera : Component
{
    public Transform? target;
    public Transform? CameraPositionsParent;
    public List<Transform> cameraPositions = new();
    public string NowInindex = "";
    public Transform? closestPosition;

    protected override void Start()
    {
        if (CameraPositionsParent == null) return;
        CollectPoints(CameraPositionsParent);
    }

    /// <summary>Every active object below the parent, at any depth, becomes a camera point.</summary>
    public void CollectPoints(Transform parent)
    {
        CameraPositionsParent = parent;
        cameraPositions.Clear();
        Add(parent);
    }

    void Add(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.Entity.ActiveInHierarchy) continue;
            cameraPositions.Add(c);
            Add(c);
        }
    }

    protected override void OnFrame()
    {
        if (target == null) target = Entity.FindWithTag("Player")?.Transform;
    }

    protected override void OnLateFrame()
    {
        if (target == null || cameraPositions.Count == 0) return;
        var tp = target.Position;
        Transform? best = null;
        float bestSq = float.MaxValue;
        for (int i = 0; i < cameraPositions.Count; i++)
        {
            var p = cameraPositions[i];
            if (p == null) continue;
            float d = (p.Position - tp).LengthSquared();
            if (d < bestSq) { bestSq = d; best = p; }
        }
        if (best == null) return;
        if (best != closestPosition)
        {
            closestPosition = best;
            NowInindex = best.Entity.Name;
        }
        Transform.Position = best.Position;
        Transform.LookAt(tp);
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            float dist = MathF.Sqrt(bestSq);
            cam.FieldOfView = MathX.Lerp(cam.FieldOfView, WantedFieldOfView(dist), Time.UnscaledDeltaTime);
        }
    }

    /// <summary>Narrower the further the target is from the camera: 60° up close, towards 30° far off.</summary>
    public static float WantedFieldOfView(float distance) =>
        distance <= 0f ? 30f : MathX.Lerp(60f, 30f, 30f / distance);
}
