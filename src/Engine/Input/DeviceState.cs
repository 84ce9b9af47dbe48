using System.Numerics;

namespace Dustline.Engine.Inputs;

/// <summary>What a backend saw of the devices at one poll; the input system turns it into edges, axes and touches.</summary>
internal sealed class DeviceState
{
    public const int CodeCount = 512;

    public readonly bool[] Held = new bool[CodeCount];
    /// <summary>Keys reported pressed since the last poll even if already released (taps shorter than a frame).</summary>
    public readonly List<KeyCode> Pressed = new(16);
    /// <summary>Keys the system's key repeat fired for since the last poll.</summary>
    public readonly List<KeyCode> Repeated = new(16);
    public readonly List<char> Typed = new(16);
    public readonly List<(int Id, Vector2 Position)> Fingers = new(8);
    public readonly float[] GamepadAxes = new float[6];
    public readonly Dictionary<string, float> Overrides = new();

    public Vector2 MousePosition;
    public bool CursorOnWindow;
    public float Wheel;
    public bool GamepadConnected;
    public Vector3? Acceleration;
    public int WindowWidth = 1280;
    public int WindowHeight = 720;

    public void ClearFrameEvents()
    {
        Pressed.Clear();
        Repeated.Clear();
        Typed.Clear();
        Wheel = 0f;
    }
}

/// <summary>A source of device state, polled once per frame.</summary>
internal interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/>; held states and positions persist between polls, events were cleared.</summary>
    void Poll(DeviceState state);
}
