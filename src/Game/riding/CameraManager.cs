using System.Numerics;
using Dustline.Engine.Audio;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Tarn;

/// <summary>
/// Switches between the starting-grid, player and replay cameras, and carries the scene's one audio listener
/// under whichever camera is active. Behind the player's bike the ears ride close to the bike, facing as the
/// camera faces: the chase camera falls back with speed, and the rider's own engine must not fade with it.
/// </summary>
public class CameraManager : Component
{
    public static CameraManager? instance;

    public List<Camera> cameraList = new();
    public AudioListener? audioListener;
    public Camera? startingGridCamera;
    public Camera? playerCamera;
    public Camera? cinematicCamera;
    public Camera? minimapCamera;

    protected override void OnCreate()
    {
        instance = this;
        foreach (var other in Entity.FindAll<AudioListener>(true))
            Entity.DestroyImmediate(other);
        var holder = new Entity("AudioListener");
        audioListener = holder.AddComponent<AudioListener>();
    }

    /// <summary>Share of the way from the player camera to the bike where the listener sits.</summary>
    public const float ListenerNearBike = 0.85f;

    protected override void Start() => ListCameras();

    protected override void OnLateFrame()
    {
        var ears = audioListener?.Transform;
        var pc = playerCamera;
        if (ears == null || pc == null || ears.Parent != pc.Transform) return;
        var bike = pc.GetComponent<PlayerCamera>()?.target;
        if (bike == null) return;
        var cam = pc.Transform.Position;
        var at = bike.Position + bike.Up * 0.8f;
        ears.Position = cam + (at - cam) * ListenerNearBike;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    void ListCameras()
    {
        if (startingGridCamera != null && !cameraList.Contains(startingGridCamera)) cameraList.Add(startingGridCamera);
        if (playerCamera != null && !cameraList.Contains(playerCamera)) cameraList.Add(playerCamera);
    }

    public void ActivatePlayerCamera() => Activate(playerCamera);
    public void ActivateStartingGridCamera() => Activate(startingGridCamera);
    public void ActivateCinematicCamera() => Activate(cinematicCamera);

    /// <summary>
    /// In a replay: from the replay camera to the player camera, then through the player camera's points, and
    /// back to the replay camera after its last view.
    /// </summary>
    public void SwicthBetweenReplayCameras()
    {
        var pc = playerCamera?.GetComponent<PlayerCamera>();
        bool onReplayCam = cinematicCamera != null && cinematicCamera.Entity.ActiveSelf && cinematicCamera.Enabled;
        if (onReplayCam || cinematicCamera == null)
        {
            ActivatePlayerCamera();
            return;
        }
        if (pc != null && pc.index < pc.fixedCamPosition.Count - 1)
        {
            pc.CycleCameraPositions();
            return;
        }
        if (pc != null && pc.index >= 0) pc.CycleCameraPositions();
        ActivateCinematicCamera();
    }

    void Activate(Camera? cam)
    {
        if (cam == null) return;
        ListCameras();
        if (!cameraList.Contains(cam)) cameraList.Add(cam);
        cam.Entity.SetActive(true);
        cam.Enabled = true;
        if (audioListener != null)
        {
            audioListener.Transform.SetParent(cam.Transform, false);
            audioListener.Transform.LocalPosition = Vector3.Zero;
            audioListener.Transform.LocalRotation = Quaternion.Identity;
        }
        for (int i = 0; i < cameraList.Count; i++)
        {
            var other = cameraList[i];
            if (other != null && other != cam) other.Entity.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        var rm = RaceManager.instance;
        if (minimapCamera != null && rm != null)
            minimapCamera.Enabled = rm._raceState == RaceState.Racing;
    }
}
