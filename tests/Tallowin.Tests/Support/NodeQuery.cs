using Tallowin.Platform;
using Tallowin.Platform.UI;
using Tallowin.Screens.Kit;

namespace Tallowin.Tests.Support;

/// <summary>What a player sees, read from the node tree: nodes found by type and name below a node.</summary>
public static class NodeQuery
{
    /// <summary>The one node of type T below this one, with the name when one is given; fails when there is none or more than one,
    /// so a test never reads a look-alike by accident.</summary>
    public static T Descendant<T>(this Node root, string? name = null) where T : Node
    {
        var found = Descendants<T>(root, name);
        string what = typeof(T).Name + (name == null ? "" : $" named '{name}'");
        if (found.Count == 0) throw new InvalidOperationException($"No {what} below '{root.Name}'.");
        if (found.Count > 1) throw new InvalidOperationException($"{found.Count} nodes of {what} below '{root.Name}'.");
        return found[0];
    }

    /// <summary>Every node of type T below this one, in drawing order, optionally only those with the name.</summary>
    public static List<T> Descendants<T>(this Node root, string? name = null) where T : Node
    {
        var found = new List<T>();
        foreach (var n in root.Descendants())
            if (n is T t && (name == null || n.Name == name)) found.Add(t);
        return found;
    }

    /// <summary>The text of the named label below this node.</summary>
    public static string TextOf(this Node root, string labelName) => root.Descendant<LabelNode>(labelName).Text;

    /// <summary>Whether the named switch below this node is on.</summary>
    public static bool IsOn(this Node root, string toggleName) => root.Descendant<ToggleSwitch>(toggleName).IsOn;

    /// <summary>Whether the named node below this one is active itself (its parents aside).</summary>
    public static bool IsActive(this Node root, string name) => root.Descendant<Node>(name).Active;

    /// <summary>Whether the named node below this one is active in the hierarchy.</summary>
    public static bool IsActiveInHierarchy(this Node root, string name) => root.Descendant<Node>(name).ActiveInHierarchy;
}
