using System.Text;

namespace Tallowin.Tests.Architecture;

/// <summary>
/// Which folder uses which, read from type references: a node is a namespace (which is its folder's
/// path), an edge keeps one type-to-type reference as its example so a failure says where to look.
/// </summary>
internal sealed class FolderGraph
{
    public const string Root = "Tallowin";

    private readonly SortedDictionary<string, SortedDictionary<string, string>> edges = new(StringComparer.Ordinal);

    /// <param name="nodeOf">The node a namespace belongs to, or null to leave its types out.</param>
    public FolderGraph(Dictionary<string, HashSet<string>> references, Func<string, string?> nodeOf)
    {
        foreach (var from in references.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var fromNode = nodeOf(NamespaceOf(from));
            if (fromNode == null) continue;
            if (!edges.TryGetValue(fromNode, out var targets)) edges[fromNode] = targets = new(StringComparer.Ordinal);
            foreach (var to in references[from].OrderBy(k => k, StringComparer.Ordinal))
            {
                var toNode = nodeOf(NamespaceOf(to));
                if (toNode == null || toNode == fromNode || targets.ContainsKey(toNode)) continue;
                targets[toNode] = from + " -> " + to;
            }
        }
    }

    public IReadOnlyCollection<string> Nodes => edges.Keys;

    public bool HasEdge(string from, string to) => edges.TryGetValue(from, out var t) && t.ContainsKey(to);

    public string Example(string from, string to) => edges[from][to];

    public IEnumerable<(string From, string To, string Example)> EdgesInto(string node)
    {
        foreach (var (from, targets) in edges)
            if (targets.TryGetValue(node, out var example)) yield return (from, node, example);
    }

    public static string NamespaceOf(string typeName)
    {
        var dot = typeName.LastIndexOf('.');
        return dot < 0 ? "" : typeName[..dot];
    }

    /// <summary>The folder of a namespace below a project's root namespace: Tallowin.Screens.EndOfRun is screens/endofrun.</summary>
    public static string FolderOf(string ns, string rootNamespace = Root)
    {
        if (ns == rootNamespace) return "";
        if (!ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal)) throw new ArgumentException(ns + " is not below " + rootNamespace);
        return ns[(rootNamespace.Length + 1)..].Replace('.', '/').ToLowerInvariant();
    }

    /// <summary>
    /// The node of a namespace when looking at the children of <paramref name="parent"/>: the parent's
    /// own namespace is a node, each child folds its sub-namespaces in, anything outside is left out.
    /// Names drop the leading "Tallowin.".
    /// </summary>
    public static string? ChildOf(string parent, string ns)
    {
        string? node;
        if (ns == parent) node = ns;
        else if (ns.StartsWith(parent + ".", StringComparison.Ordinal))
        {
            var next = ns.IndexOf('.', parent.Length + 1);
            node = next < 0 ? ns : ns[..next];
        }
        else return null;
        return node == Root ? Root : node[(Root.Length + 1)..];
    }

    /// <summary>Every knot of folders that use each other, each told as one cycle with an example per edge; empty when there is none.</summary>
    public List<string> Cycles()
    {
        var found = new List<string>();
        foreach (var component in StronglyConnected())
        {
            if (component.Count < 2) continue;
            var cycle = ShortestCycle(component);
            var text = new StringBuilder(string.Join(" -> ", cycle));
            for (var i = 0; i + 1 < cycle.Count; i++)
                text.Append("\n    ").Append(cycle[i]).Append(" -> ").Append(cycle[i + 1]).Append(": ").Append(Example(cycle[i], cycle[i + 1]));
            if (component.Count > cycle.Count - 1)
                text.Append("\n    the same knot also holds: ").Append(string.Join(", ", component.Where(n => !cycle.Contains(n))));
            found.Add(text.ToString());
        }
        return found;
    }

    /// <summary>Tarjan's strongly connected components; each component sorted by name.</summary>
    private List<List<string>> StronglyConnected()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<List<string>>();
        var next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            if (edges.TryGetValue(v, out var targets))
                foreach (var w in targets.Keys)
                {
                    if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                    else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
                }
            if (low[v] != index[v]) return;
            var component = new List<string>();
            string x;
            do { x = stack.Pop(); onStack.Remove(x); component.Add(x); } while (x != v);
            component.Sort(StringComparer.Ordinal);
            result.Add(component);
        }

        foreach (var v in edges.Keys)
            if (!index.ContainsKey(v)) Visit(v);
        result.Sort((a, b) => string.CompareOrdinal(a[0], b[0]));
        return result;
    }

    /// <summary>The shortest way from the component's first node back to itself, start repeated at the end.</summary>
    private List<string> ShortestCycle(List<string> component)
    {
        var start = component[0];
        var inside = new HashSet<string>(component);
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            foreach (var w in edges[v].Keys)
            {
                if (!inside.Contains(w)) continue;
                if (w == start)
                {
                    var path = new List<string> { start };
                    for (var at = v; at != start; at = cameFrom[at]) path.Add(at);
                    path.Add(start);
                    path.Reverse();
                    return path;
                }
                if (cameFrom.ContainsKey(w)) continue;
                cameFrom[w] = v;
                queue.Enqueue(w);
            }
        }
        throw new InvalidOperationException("a strongly connected component without a cycle through " + start);
    }
}
