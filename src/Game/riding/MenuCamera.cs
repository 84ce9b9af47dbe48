/*
 * Eases a camera around and towards a target: input moves the goals velX, velY and newDistance,
 * and the drawn x, y and distance follow them a little each frame. OnFrame decides whether a drag
 * is under way; OnLateFrame applies it to the goals and then places the camera. Start sets the
 * opening goals, so the view swings into place without input.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;

namespace Tarn;

/// <summary>Orbits the bike on the menu turntable; a drag (mouse or one finger) flings it, the wheel zooms.</summary>
public class MenuCamera : Component
{
    public Transform? target;
    public float zoomMultiplier = 8f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 0.5f, distanceMax = 15f;
    public float newDistance;
    public bool orbit;
    public bool allowTouchOrbit;
    public Touch touch;
    public bool canOrbit;
    public float distance = 5f;
    public float x, y;
    /// <summary>
    /// Goal angles in degrees, not speeds: x eases towards velX (yaw), y towards velY (pitch).
    /// </summary>
    public float velX, velY;

    protected override void Start()
    {
        canOrbit = true;
        velX = -4f;
        velY = 18f;
        newDistance = distance;
        allowTouchOrbit = false;
    }

    /// <summary>A pointer over a menu panel stops the drag from turning the bike.</summary>
    public void MouseOverRectTransform(bool value) => canOrbit = value;

    protected override void OnFrame()
    {
        orbit = allowTouchOrbit ? Input.TouchCount == 1 : Input.GetButton("Fire2");
    }

    protected override void OnLateFrame()
    {
        if (target == null) return;
        float dt = Time.DeltaTime;
        if (canOrbit && orbit)
        {
            if (allowTouchOrbit)
            {
                touch = Input.GetTouch(0);
                if (touch.Phase == TouchPhase.Moved)
                {
                    velX += touch.DeltaPosition.X * xSpeed * 0.02f;
                    // Window y grows downwards; a drag up should tilt up like the mouse's "Mouse Y".
                    velY -= -touch.DeltaPosition.Y * ySpeed * 0.02f;
                }
            }
            else
            {
                velX += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
                velY -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
        }
        // Each frame closes a dt share of the gap: at 0.02 s, a gap of 50 degrees shrinks by 1.
        y = MathX.Lerp(y, velY, dt);
        x = MathX.Lerp(x, velX, dt);
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        // The goal is limited too, or dragging past a limit would pile up angle to be dragged back
        // first.
        velY = ClampAngle(velY, yMinLimit, yMaxLimit);
        var rotation = MathX.Euler(y, x, 0f);

        newDistance = Math.Clamp(newDistance, distanceMin, distanceMax);
        newDistance += Input.GetAxis("Mouse ScrollWheel") * -zoomMultiplier;
        distance = MathX.Lerp(distance, newDistance, dt);
        // Backing off along the rotated Z axis keeps the target straight ahead at any angle.
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        Transform.Rotation = rotation;
    }

    static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
