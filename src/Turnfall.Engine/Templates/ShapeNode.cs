namespace Turnfall.Engine.Templates;

/// <summary>
/// The shape of a template's object tree as known at load time (names, transform kind, component types,
/// children, with nested instances expanded), used to check reference paths and overrides before anything is
/// created. Child order equals creation order, so a path resolves to child indices that are valid in every copy.
/// </summary>
internal sealed class ShapeNode(string name, bool rect, IReadOnlyList<Type> components, IReadOnlyList<ShapeNode> children, string file)
{
    public string Name { get; } = name;

    /// <summary>The data file that gives this object its components ("templates/ui/fade.json" for the root of a
    /// copy of that template), so that a fault found through a reference can name the file that holds it.</summary>
    public string File { get; } = file;

    public bool Rect { get; } = rect;

    public IReadOnlyList<Type> Components { get; } = components;

    public IReadOnlyList<ShapeNode> Children { get; } = children;

    /// <summary>
    /// Resolves a reference path: "" or "." is the root, "A/B" walks child names from the root (the first child of
    /// that name wins), "#Name" is the first object of that name at or below the root, depth-first.
    /// </summary>
    public bool TryResolve(string path, out int[] indices, out ShapeNode target, out string problem)
    {
        problem = "";
        target = this;
        indices = [];
        if (path is "" or ".") return true;
        if (path.StartsWith('#'))
        {
            var found = new List<int>();
            if (FindDeep(this, path[1..], found, out var hit))
            {
                indices = found.ToArray();
                target = hit!;
                return true;
            }
            problem = $"no object named \"{path[1..]}\" in this template";
            return false;
        }
        var list = new List<int>();
        var current = this;
        string walked = "the root";
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                problem = $"the path \"{path}\" has an empty segment";
                return false;
            }
            int index = -1;
            for (int i = 0; i < current.Children.Count; i++)
                if (current.Children[i].Name == part) { index = i; break; }
            if (index < 0)
            {
                var names = current.Children.Select(c => c.Name).ToList();
                string has = names.Count == 0 ? "it has no children" : "its children: " + string.Join(", ", names);
                problem = $"no child \"{part}\" under {walked} ({has})";
                return false;
            }
            list.Add(index);
            current = current.Children[index];
            walked = $"\"{string.Join('/', path.Split('/').Take(list.Count))}\"";
        }
        indices = list.ToArray();
        target = current;
        return true;
    }

    private static bool FindDeep(ShapeNode node, string name, List<int> path, out ShapeNode? hit)
    {
        if (node.Name == name) { hit = node; return true; }
        for (int i = 0; i < node.Children.Count; i++)
        {
            path.Add(i);
            if (FindDeep(node.Children[i], name, path, out hit)) return true;
            path.RemoveAt(path.Count - 1);
        }
        hit = null;
        return false;
    }

    /// <summary>The index of the <paramref name="nth"/> (0-based) component assignable to <paramref name="type"/>, or -1.</summary>
    public int FindComponent(Type type, int nth)
    {
        for (int i = 0; i < Components.Count; i++)
            if (type.IsAssignableFrom(Components[i]) && nth-- == 0) return i;
        return -1;
    }

    /// <summary>"it has: A, B" or "it has no components", naming this object's file when it is not
    /// <paramref name="seenFrom"/> (the object comes from a nested template).</summary>
    public string DescribeComponents(string? seenFrom = null)
    {
        string has = Components.Count == 0 ? "it has no components" : "it has: " + string.Join(", ", Components.Select(c => c.Name));
        return seenFrom is null || seenFrom == File ? has : $"{has}, as {File} makes it";
    }
}
