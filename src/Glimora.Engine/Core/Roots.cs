/*
 * Holds the top-level objects of the world in two lists and searches the trees below them. An
 * object's persistent flag decides which list AddRoot uses, while the SceneObject constructor and
 * SetParent keep the lists in step with the hierarchy. Searches and walks start from a copy made
 * by CopyRoots, scene roots first, so the lists may change while a caller enumerates.
 */
namespace Glimora.Engine;

/// <summary>The roots of the current scene and the persistent roots that survive scene loads.</summary>
internal static class Roots
{
    internal static readonly List<SceneObject> SceneRoots = new();
    internal static readonly List<SceneObject> PersistentRoots = new();

    /// <summary>
    /// Checks only the list the flag selects, so an object whose flag changes must first leave its
    /// old list through RemoveRoot, which tries both.
    /// </summary>
    internal static void AddRoot(SceneObject o)
    {
        if (o.persistent) { if (!PersistentRoots.Contains(o)) PersistentRoots.Add(o); }
        else if (!SceneRoots.Contains(o)) SceneRoots.Add(o);
    }

    internal static void RemoveRoot(SceneObject o)
    {
        SceneRoots.Remove(o);
        PersistentRoots.Remove(o);
    }

    internal static bool IsRoot(SceneObject o) => SceneRoots.Contains(o) || PersistentRoots.Contains(o);

    internal static List<SceneObject>? RootListOf(SceneObject o) =>
        SceneRoots.Contains(o) ? SceneRoots : PersistentRoots.Contains(o) ? PersistentRoots : null;

    internal static int RootIndex(SceneObject o)
    {
        var l = RootListOf(o);
        return l == null ? -1 : l.IndexOf(o);
    }

    /// <summary>All roots in frame order: the scene first, then the persistent ones.</summary>
    internal static void CopyRoots(List<SceneObject> into)
    {
        into.Clear();
        into.AddRange(SceneRoots);
        into.AddRange(PersistentRoots);
    }

    internal static IEnumerable<SceneObject> AllObjects()
    {
        var roots = new List<SceneObject>();
        CopyRoots(roots);
        foreach (var r in roots)
            foreach (var o in Walk(r))
                yield return o;
    }

    internal static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (o.destroyed) yield break;
        yield return o;
        // Indexing against a live Count lets a consumer add children between steps, where a
        // foreach would throw.
        for (int i = 0; i < o.children.Count; i++)
            foreach (var d in Walk(o.children[i]))
                yield return d;
    }

    internal static SceneObject? FindActive(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // Splits off only the root's name: "A/B/C" gives "A" and "B/C". Find ignores
            // activation, hence the check on its result; on failure the next root of the same name
            // is tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var r in AllRootsSnapshot())
                if (r.ActiveInHierarchy && r.Name == parts[0])
                {
                    var f = r.Find(parts[1]);
                    if (f != null && f.ActiveInHierarchy) return f;
                }
            return null;
        }
        foreach (var r in AllRootsSnapshot())
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            // An inactive object hides its whole subtree; a match on the parent wins over one
            // below it.
            if (o.destroyed || !o.ActiveInHierarchy) return null;
            if (o.Name == n) return o;
            foreach (var c in o.children) { var f = FindIn(c, n); if (f != null) return f; }
            return null;
        }
    }

    static List<SceneObject> AllRootsSnapshot()
    {
        var l = new List<SceneObject>();
        CopyRoots(l);
        return l;
    }

    internal static void Clear()
    {
        SceneRoots.Clear();
        PersistentRoots.Clear();
    }
}
