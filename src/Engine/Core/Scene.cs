/*
 * Keeps root entities in the order they were added; setting IsLive wakes nothing by itself, so
 * SceneManager sets it first and then wakes each root.
 */
namespace Dustline.Engine.Core;

/// <summary>A set of root entities. Only a live scene's entities wake and take part in frames.</summary>
public sealed class Scene
{
    readonly List<Entity> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLive { get; internal set; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public int RootCount => roots.Count;
    /// <summary>
    /// A view of the list itself: destroying a root removes it here, so loops that destroy roots
    /// walk a ToArray() copy.
    /// </summary>
    public IReadOnlyList<Entity> Roots => roots;

    public void GetRootEntities(List<Entity> results) => results.AddRange(roots);

    internal void AddRoot(Entity e)
    {
        if (!roots.Contains(e)) roots.Add(e);
    }

    internal void RemoveRoot(Entity e) => roots.Remove(e);
    internal int RootIndexOf(Entity e) => roots.IndexOf(e);

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
