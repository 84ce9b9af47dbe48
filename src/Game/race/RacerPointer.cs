using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// A marker hovering high over its racer, where the minimap camera sees it. A racer beyond the map's
/// frame keeps its marker on the frame's edge, on the side it went off, so the player never loses it.
/// </summary>
public class RacerPointer : Component
{
    public Transform? target;
    public float height = 25f;
    public float wantedHeight;
    /// <summary>How far inside the map's frame a held marker's centre stays, in metres (about half a marker).</summary>
    public float edgeInset = 45f;
    /// <summary>The map camera the marker is held inside; the race's minimap camera unless set.</summary>
    public Camera? mapCamera;

    public void SetTarget(Transform t)
    {
        target = t;
        wantedHeight = t.Position.Y + height;
    }

    protected override void Start()
    {
        if (target != null) wantedHeight = target.Position.Y + height;
    }

    protected override void OnLateFrame()
    {
        // Only the map shows the pointer: where nothing shows, it is not moved.
        if (target == null || Runtime.Current.DrawsNothing) return;
        var p = target.Position;
        Transform.Position = HeldInsideMap(new Vector3(p.X, wantedHeight, p.Z));
        Transform.Rotation = MathX.Euler(0f, target.EulerAngles.Y, 0f);
    }

    /// <summary>The point on the level of <paramref name="world"/> nearest it that the map camera shows, an inset inside its frame.</summary>
    public Vector3 HeldInsideMap(Vector3 world)
    {
        var cam = mapCamera ?? CameraManager.instance?.minimapCamera;
        if (cam == null || cam.Entity.IsDestroyed || !cam.Orthographic) return world;
        var rotation = cam.Transform.Rotation;
        var local = Vector3.Transform(world - cam.Transform.Position, Quaternion.Inverse(rotation));
        float halfY = MathF.Max(cam.OrthographicSize - edgeInset, 0f);
        float halfX = MathF.Max(cam.OrthographicSize * cam.Aspect - edgeInset, 0f);
        if (MathF.Abs(local.X) <= halfX && MathF.Abs(local.Y) <= halfY) return world;
        local.X = Math.Clamp(local.X, -halfX, halfX);
        local.Y = Math.Clamp(local.Y, -halfY, halfY);
        return cam.Transform.Position + Vector3.Transform(local, rotation);
    }
}
