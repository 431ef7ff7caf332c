using System.Globalization;
using System.Text;
using Quib.Engine;

namespace Quib.App;

/// <summary>
/// Node paths as scripts write them: names from the scene root joined by '/', where a name may end in
/// [n] to pick the n-th child of that name (counted from 1) when several children share it, as the
/// machine's three "Panel" windows do: "GameView/GameView/Panel Box/Panel[2]" is the second. A plain
/// name is the first of its name. A name that itself ends in brackets is still found as written.
/// </summary>
public static class NodePath
{
    /// <summary>The node at <paramref name="path"/> under <paramref name="root"/>, or null with the step that found nothing.</summary>
    public static Node? Find(Node root, string path, out string? missing)
    {
        missing = null;
        var current = root;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Child(current, step);
            if (next == null)
            {
                missing = step;
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Whether every step of <paramref name="path"/> is a name or a name with a count from 1.</summary>
    public static bool IsWellFormed(string path, out string? badStep)
    {
        badStep = null;
        foreach (var step in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.EndsWith(']') && step.Contains('[') && !TrySplit(step, out _, out _))
            {
                badStep = step;
                return false;
            }
        }
        return true;
    }

    /// <summary>The path a script uses for <paramref name="node"/>: its name, with [n] where an earlier sibling has the same name.</summary>
    public static string Of(Node node)
    {
        var steps = new List<string>();
        for (var n = node; n.Parent != null; n = n.Parent) steps.Add(Step(n));
        steps.Reverse();
        var sb = new StringBuilder();
        foreach (var s in steps)
        {
            if (sb.Length > 0) sb.Append('/');
            sb.Append(s);
        }
        return sb.ToString();
    }

    private static string Step(Node node)
    {
        var parent = node.Parent!;
        int nth = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name != node.Name) continue;
            nth++;
            if (c == node) break;
        }
        return nth <= 1 ? node.Name : node.Name + "[" + nth.ToString(CultureInfo.InvariantCulture) + "]";
    }

    private static Node? Child(Node parent, string step)
    {
        // A child really named like this comes first, so no name is ever out of reach.
        var literal = Nth(parent, step, 1);
        if (literal != null || !TrySplit(step, out var name, out int nth)) return literal;
        return Nth(parent, name, nth);
    }

    private static Node? Nth(Node parent, string name, int nth)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.Name == name && --nth == 0) return c;
        }
        return null;
    }

    private static bool TrySplit(string step, out string name, out int nth)
    {
        name = step;
        nth = 0;
        int open = step.LastIndexOf('[');
        if (open <= 0 || !step.EndsWith(']')) return false;
        var digits = step.AsSpan(open + 1, step.Length - open - 2);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out nth) || nth < 1) return false;
        name = step[..open];
        return true;
    }
}
