using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>Circles the player's bike at a fixed distance and height; keeps turning while the game is paused.</summary>
public class OrbitAroundCamera : Component
{
    public Transform? target;
    public float distance = 7f;
    public float height = 1f;
    public float rotateSpeed = 5f;
    public float x;

    protected override void OnFrame()
    {
        if (target == null) target = Entity.FindWithTag("Player")?.Transform;
    }

    protected override void OnLateFrame()
    {
        if (target == null) return;
        x += Time.UnscaledDeltaTime * rotateSpeed;
        var rotation = MathX.Euler(0f, x, 0f);
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, height, -distance), rotation);
        Transform.Rotation = rotation;
        Transform.LookAt(target.Position);
    }
}
