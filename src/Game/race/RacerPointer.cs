using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>A marker hovering high over its racer, where the minimap camera sees it.</summary>
public class RacerPointer : Component
{
    public Transform? target;
    public float height = 25f;
    public float wantedHeight;

    public void SetTarget(Transform t)
    {
        target = t;
        wantedHeight = t.Position.Y + height;
    }

    protected override void Start()
    {
        if (target != null) wantedHeight = target.Position.Y + height;
    }

    // The layer the marker was made on (the minimap's). The marker rides as a child of its racer, and a
    // racer's layer change (a respawn, a knock-out) sweeps over its children: put back at once, it never
    // reaches the riders' cameras as a huge flat shape in the sky.
    [NoCopy] int markerLayer = -1;

    protected override void OnCreate() => markerLayer = Entity.Layer;

    protected override void OnLateFrame()
    {
        if (Entity.Layer != markerLayer && markerLayer >= 0) SetLayer(Transform, markerLayer);
        if (target == null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, wantedHeight, p.Z);
        Transform.Rotation = MathX.Euler(0f, target.EulerAngles.Y, 0f);
    }

    static void SetLayer(Transform t, int layer)
    {
        t.Entity.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
