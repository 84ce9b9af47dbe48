using Dustline.Engine.Core;

namespace Tarn;

/// <summary>What a path node knows of the road it stands on: how far the road and its verges reach either side.</summary>
public class PathNode : Component
{
    /// <summary>A 12 m road with 4 m verges: what a hand-laid node without its own width is taken to stand on.</summary>
    public const float DefaultHalfWidth = 10f;

    /// <summary>Metres from the node (on the centre line) to the outer edge of the verge, on either side.</summary>
    public float halfWidth = DefaultHalfWidth;

    /// <summary>The half-width of the road at <paramref name="node"/>, or the default for a node that carries none.</summary>
    public static float HalfWidthAt(Transform? node)
    {
        var p = node?.GetComponent<PathNode>();
        return p != null && p.halfWidth > 0f ? p.halfWidth : DefaultHalfWidth;
    }
}
