using Dustline.Engine.Core;

namespace Tarn;

public enum CameraMode { Chase = 0, Fixed = 1, FirstPerson = 2 }

/// <summary>Marks a child of the bike as a place the player camera can sit; the player camera collects these.</summary>
public class ChildCameraPosition : Component
{
    public CameraMode mode = CameraMode.Fixed;
}
