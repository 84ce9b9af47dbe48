using Dustline.Engine.Core;

namespace Tarn;

public partial class RaceManager
{
    void RefreshRanks() { }

    static float RouteLength(Transform path)
    {
        var nodes = Descendants(path);
        float total = 0f;
        for (int i = 0; i < nodes.Count; i++)
            total += System.Numerics.Vector3.Distance(nodes[i].Position, nodes[(i + 1) % nodes.Count].Position);
        return total;
    }
}
