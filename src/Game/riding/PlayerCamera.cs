using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Inputs;
using Dustline.Engine.Physics;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// Follows the player's bike: a smoothed chase view behind it, or one of the bike's camera points (fixed or
/// first-person with a little free look). The switch-camera control cycles point 1, point 2, ..., chase.
/// </summary>
public class PlayerCamera : Component
{
    public CameraMode cameraMode = CameraMode.Chase;
    public RigidBody? rigid;
    public Transform? target;

    public float distance = 5f;
    public float height = 1.5f;
    public float lookAtHeight = 0.5f;
    public float heightDamping = 5f;
    public float rotationDamping = 2.5f;
    public float distanceZoomSpeed = 5f;
    public float distanceMultiplier = 0.05f;
    public bool distanceBasedOnVelocity = true;

    public float currentDistance;
    public float wantedRotationAngle;
    public float wantedHeight;
    public float currentRotationAngle = 45f;
    public float currentHeight;
    public Quaternion currentRotation = Quaternion.Identity;
    public Vector3 lookAtVector;
    public Vector3 wantedPosition;
    public Vector3 velocityDir;

    public bool lookLeft, lookRight, lookBack;

    public float xSpeed = 100f, ySpeed = 100f;
    public float yMinLimit = -20f, yMaxLimit = 30f;
    public float xMinLimit = -60f, xMaxLimit = 60f;
    public float x, y;
    public bool canOrbit;
    public bool allowOrbit = true;
    public bool autoSnapRotation = true;
    public float orbitX, orbitY;
    public float autoSnapTimer;

    public List<Transform> fixedCamPosition = new();
    public int index = -1;

    bool placedOnce;

    /// <summary>Two spheres (heights above a bike's root along its up) that hold a bike with its rider.</summary>
    public static readonly float[] RiderSphereHeights = [0.55f, 1.3f];
    public const float RiderSphereRadius = 0.85f;
    /// <summary>The chase view never comes nearer its look-at point than this, even pulled in.</summary>
    public const float MinimumPulledDistance = 2.5f;
    /// <summary>
    /// Pulled in all the way, the view rises this much and looks this far ahead and up instead of at the bike,
    /// so the road shows over the rider's head rather than the rider filling the picture.
    /// </summary>
    public const float PulledRaise = 1.8f, PulledLookAhead = 4f, PulledLookRaise = 1f;

    // How far the view is pulled in from where it wants to be; eases back to 0 once the way is clear.
    [NoCopy] float pulledIn;
    // How much of the way in it is pulled (0 out, 1 at the minimum distance).
    [NoCopy] float pulledShare;

    protected override void Start()
    {
        index = -1;
        var cam = GetComponent<Camera>();
        if (cam != null) cam.Depth = -1f;
        canOrbit = allowOrbit;
        currentDistance = distance;
    }

    protected override void OnFrame()
    {
        if (target == null) FindTarget();
        ReadCameraInput();
    }

    void FindTarget()
    {
        var player = Entity.FindWithTag("Player");
        if (player == null) return;
        target = player.Transform;
        rigid = player.GetComponent<RigidBody>();
        fixedCamPosition.Clear();
        foreach (var marker in player.GetComponentsInChildren<ChildCameraPosition>(true))
            fixedCamPosition.Add(marker.Transform);
        index = -1;
        cameraMode = CameraMode.Chase;
        placedOnce = false;
    }

    void ReadCameraInput()
    {
        var im = InputManager.instance;
        if (im == null) return;
        if (im.inputDevice == InputDevice.Keyboard)
        {
            var k = im.keyboardInput;
            if (Input.GetKeyDown(k.switchCamera)) CycleCameraPositions();
            lookLeft = Input.GetKey(k.cameraLookLEFT);
            lookRight = Input.GetKey(k.cameraLookRIGHT);
            lookBack = Input.GetKey(k.cameraLookBACK);
            orbitX = Input.GetAxis(k.orbitXaxis);
            orbitY = Input.GetAxis(k.orbitYaxis);
        }
        else
        {
            var c = im.xboxControllerInput;
            if (Input.GetButtonDown(c.switchCamera)) CycleCameraPositions();
            lookLeft = Input.GetButton(c.cameraLookLEFT);
            lookRight = Input.GetButton(c.cameraLookRIGHT);
            lookBack = Input.GetButton(c.cameraLookBACK);
            orbitX = Input.GetAxis(c.orbitXaxis);
            orbitY = Input.GetAxis(c.orbitYaxis);
        }
    }

    /// <summary>Next camera point; after the last one, back to the chase view behind the bike's heading.</summary>
    public void CycleCameraPositions()
    {
        index++;
        if (index < fixedCamPosition.Count)
        {
            var marker = fixedCamPosition[index].GetComponent<ChildCameraPosition>();
            cameraMode = marker != null && marker.mode == CameraMode.FirstPerson ? CameraMode.FirstPerson : CameraMode.Fixed;
            x = y = 0f;
        }
        else
        {
            index = -1;
            cameraMode = CameraMode.Chase;
            if (target != null) currentRotationAngle = target.EulerAngles.Y;
        }
    }

    /// <summary>Same as cycling (the switch-camera button's name for it).</summary>
    public void SwitchCameras() => CycleCameraPositions();

    protected override void OnLateFrame()
    {
        if (target == null) return;
        switch (cameraMode)
        {
            case CameraMode.Chase: Chase(); break;
            case CameraMode.Fixed: AtPoint(false); break;
            case CameraMode.FirstPerson: AtPoint(true); break;
        }
    }

    void Chase()
    {
        float dt = Time.DeltaTime;
        var t = target!;
        wantedRotationAngle = t.EulerAngles.Y + LookOffset();
        wantedHeight = t.Position.Y + height;
        if (!placedOnce)
        {
            // The first view starts settled behind the bike instead of swinging in from the default angle.
            currentRotationAngle = wantedRotationAngle;
            currentHeight = wantedHeight;
            placedOnce = true;
        }
        currentRotationAngle = LerpAngle(currentRotationAngle, wantedRotationAngle, rotationDamping * dt);
        currentHeight = MathX.Lerp(currentHeight, wantedHeight, heightDamping * dt);
        float speed = rigid != null ? rigid.Velocity.Length() : 0f;
        velocityDir = rigid != null ? rigid.Velocity : Vector3.Zero;
        if (distanceBasedOnVelocity)
            currentDistance = MathX.Lerp(currentDistance, distance + speed * distanceMultiplier, distanceZoomSpeed * dt);
        else
            currentDistance = distance;

        currentRotation = MathX.Euler(0f, currentRotationAngle, 0f);
        wantedPosition = t.Position - Vector3.Transform(Vector3.UnitZ, currentRotation) * currentDistance;
        wantedPosition.Y = currentHeight;
        lookAtVector = new Vector3(0f, lookAtHeight, 0f);
        var lookAt = t.Position + lookAtVector;
        var at = KeepOutOfRiders(lookAt, wantedPosition, dt);
        if (pulledShare > 0f)
        {
            var ahead = Vector3.Transform(Vector3.UnitZ, currentRotation);
            at.Y += PulledRaise * pulledShare;
            lookAt += ahead * (PulledLookAhead * pulledShare) + Vector3.UnitY * (PulledLookRaise * pulledShare);
        }
        Transform.Position = at;
        Transform.LookAt(lookAt);
    }

    /// <summary>
    /// The chase position pulled in along its line to the look-at point when another racer stands on that
    /// line, so the view never sits inside a rider riding alongside or close behind.
    /// </summary>
    Vector3 KeepOutOfRiders(Vector3 lookAt, Vector3 wanted, float dt)
    {
        var offset = wanted - lookAt;
        float reach = offset.Length();
        pulledShare = 0f;
        if (reach < 1e-4f) return wanted;
        var dir = offset / reach;
        float blocked = FirstRiderOnLine(lookAt, dir, reach, target!.Entity);
        float allowed = blocked < float.PositiveInfinity ? MathF.Min(reach, MathF.Max(MinimumPulledDistance, blocked - 0.35f)) : reach;
        float need = reach - allowed;
        // In at once, out smoothly, so a rider passing through the view does not make it jump back and forth.
        pulledIn = need >= pulledIn ? need : MathX.Lerp(pulledIn, need, Math.Clamp(distanceZoomSpeed * dt, 0f, 1f));
        if (pulledIn <= 1e-3f) return wanted;
        float nearest = MathF.Min(reach, MinimumPulledDistance);
        float at = MathF.Max(reach - pulledIn, nearest);
        pulledShare = reach - nearest > 1e-3f ? Math.Clamp((reach - at) / (reach - nearest), 0f, 1f) : 1f;
        return lookAt + dir * at;
    }

    /// <summary>How far along the line from <paramref name="from"/> the first other racer's body begins (infinity when none is on it).</summary>
    public static float FirstRiderOnLine(Vector3 from, Vector3 dir, float length, Entity? self)
    {
        var ranks = RankManager.instance;
        if (ranks == null) return float.PositiveInfinity;
        float nearest = float.PositiveInfinity;
        var list = ranks.racerRanks;
        for (int i = 0; i < list.Count; i++)
        {
            var racer = list[i].racer;
            if (racer == null || racer == self || !racer.ActiveInHierarchy) continue;
            var tr = racer.Transform;
            var root = tr.Position;
            var up = tr.Up;
            foreach (float h in RiderSphereHeights)
            {
                float s = SphereEntry(from, dir, length, root + up * h, RiderSphereRadius);
                if (s < nearest) nearest = s;
            }
        }
        return nearest;
    }

    /// <summary>Where a segment (unit direction) first enters a sphere; 0 when it starts inside, infinity when it misses.</summary>
    public static float SphereEntry(Vector3 from, Vector3 dir, float length, Vector3 centre, float radius)
    {
        var m = from - centre;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f) return 0f;
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return float.PositiveInfinity;
        float disc = b * b - c;
        if (disc < 0f) return float.PositiveInfinity;
        float s = -b - MathF.Sqrt(disc);
        return s <= length ? s : float.PositiveInfinity;
    }

    // The look keys turn the chase view while held: a glance aside or behind.
    float LookOffset() => lookBack ? 180f : lookLeft ? -90f : lookRight ? 90f : 0f;

    void AtPoint(bool freeLook)
    {
        if (index < 0 || index >= fixedCamPosition.Count) return;
        var point = fixedCamPosition[index];
        Transform.Position = point.Position;
        if (!freeLook)
        {
            Transform.Rotation = point.Rotation;
            return;
        }
        float dt = Time.DeltaTime;
        bool orbiting = canOrbit && (orbitX != 0f || orbitY != 0f);
        if (orbiting)
        {
            x += orbitX * xSpeed * 0.02f;
            y -= orbitY * ySpeed * 0.02f;
            autoSnapTimer = 0f;
        }
        else
        {
            autoSnapTimer += dt;
            if (autoSnapRotation && autoSnapTimer >= 1f)
            {
                x = MathX.Lerp(x, 0f, 2.5f * dt);
                y = MathX.Lerp(y, 0f, 2.5f * dt);
            }
        }
        x = Math.Clamp(x, xMinLimit, xMaxLimit);
        y = Math.Clamp(y, yMinLimit, yMaxLimit);
        // The look turn is taken in the point's own frame.
        Transform.Rotation = point.Rotation * MathX.Euler(y, x, 0f);
    }

    static float LerpAngle(float a, float b, float t) => a + MathX.DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);
}
