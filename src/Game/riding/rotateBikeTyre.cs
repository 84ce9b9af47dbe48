using System.Numerics;
using Dustline.Engine.Core;

namespace Tarn;

/// <summary>
/// Spins a wheel model with the on-screen pedals: by the accelerate button's value, else by the brake button's
/// (without the turn about y), else a slow idle spin at one hundredth of the speeds.
/// Speeds are degrees per second about each local axis at full press.
/// </summary>
public class rotateBikeTyre : Component
{
    public float rotationSpeedX = 1000f;
    public float rotationSpeedY;
    public float rotationSpeedZ;
    /// <summary>Not used: the three speeds say it all.</summary>
    public Vector3 rotationVector;

    protected override void OnFrame()
    {
        var buttons = InputManager.instance?.mobileInput;
        float a = buttons?.accelerate?.inputValue ?? 0f;
        float b = buttons?.brake?.inputValue ?? 0f;
        Vector3 turn;
        if (a > 0f) turn = new Vector3(rotationSpeedX * a, rotationSpeedY * a, rotationSpeedZ * a);
        else if (b > 0f) turn = new Vector3(rotationSpeedX * b, 0f, rotationSpeedZ * b);
        else turn = new Vector3(rotationSpeedX, rotationSpeedY, rotationSpeedZ) * 0.01f;
        Transform.Rotate(turn * Time.DeltaTime);
    }
}
