using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>Keeps a minimap camera or marker over a target (the player's bike unless set), turning with it if asked.</summary>
public class MinimapFollowTarget : Component
{
    public Transform? target;
    public float height = 100f;
    public bool followPosition;
    public bool followRotation;

    protected override void OnFrame()
    {
        if (target == null) target = Entity.FindWithTag(Tags.Player)?.Transform;
    }

    protected override void OnLateFrame()
    {
        // The map camera only draws: where nothing shows, it stays where it is.
        if (target == null || target.Entity.IsDestroyed || Runtime.Current.DrawsNothing) return;
        if (followRotation)
        {
            var own = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(own.X, target.EulerAngles.Y, own.Z);
        }
        if (followPosition)
        {
            var p = target.Position;
            Transform.Position = new Vector3(p.X, height, p.Z);
        }
    }
}
