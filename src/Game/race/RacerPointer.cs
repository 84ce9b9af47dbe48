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

    protected override void OnLateFrame()
    {
        if (target == null) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, wantedHeight, p.Z);
        Transform.Rotation = MathX.Euler(0f, target.EulerAngles.Y, 0f);
    }
}
