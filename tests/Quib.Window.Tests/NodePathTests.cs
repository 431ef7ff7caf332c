/*
 * Checks the path syntax that scripts use to name a node, against a small tree built afresh by
 * each call of Tree. One theory resolves paths with NodePath.Find, one tests the syntax alone with
 * NodePath.IsWellFormed, and the last test turns nodes into paths with NodePath.Of and back again.
 * Paths start below the root, so "Scene" appears in none of them.
 */
using Quib.App;
using Quib.Engine;

namespace Quib.Window.Tests;

/// <summary>Script paths reach every node: [n] picks the n-th child of a repeated name, counted from 1.</summary>
public sealed class NodePathTests
{
    // Machine/Panel ×3 (the third with a child "Reel"), and a node whose own name ends in brackets.
    private static Node Tree()
    {
        var root = new Node("Scene");
        var machine = new Node("Machine");
        machine.SetParent(root);
        for (int i = 1; i <= 3; i++)
        {
            var panel = new Node("Panel");
            panel.SetParent(machine);
            var tag = new Node("Tag " + i);
            tag.SetParent(panel);
        }
        var reel = new Node("Reel");
        // GetChild counts from 0, so this is the third panel, written Panel[3] in a path.
        reel.SetParent(machine.GetChild(2));
        // The brackets are part of the name here: the finder must match them literally rather than
        // look for a second "Odd".
        new Node("Odd[2]").SetParent(machine);
        return root;
    }

    [Theory]
    [InlineData("Machine/Panel/Tag 1", "Tag 1")]
    [InlineData("Machine/Panel[1]/Tag 1", "Tag 1")]
    [InlineData("Machine/Panel[2]/Tag 2", "Tag 2")]
    [InlineData("Machine/Panel[3]/Reel", "Reel")]
    [InlineData("Machine/Odd[2]", "Odd[2]")]
    [InlineData("Machine/Panel[4]", null)]
    [InlineData("Machine/Panel[2]/Reel", null)]
    [InlineData("Machine/Nothing", null)]
    public void A_path_finds_the_nth_of_a_repeated_name(string path, string? found)
    {
        var node = NodePath.Find(Tree(), path, out var missing);
        Assert.Equal(found, node?.Name);
        // A failed lookup must also report what was missing, through the out parameter.
        if (found == null) Assert.False(string.IsNullOrEmpty(missing));
    }

    [Theory]
    [InlineData("Machine/Panel[0]", false)]
    [InlineData("Machine/Panel[x]", false)]
    [InlineData("Machine/Panel[-1]", false)]
    [InlineData("Machine/Panel[2]", true)]
    [InlineData("Machine/Panel", true)]
    public void A_count_must_be_a_whole_number_from_1(string path, bool wellFormed) =>
        Assert.Equal(wellFormed, NodePath.IsWellFormed(path, out _));

    [Fact]
    public void Every_node_has_a_path_that_finds_it_again()
    {
        var root = Tree();
        var all = new List<Node>();
        void Walk(Node n)
        {
            foreach (var c in n.Children)
            {
                all.Add(c);
                Walk(c);
            }
        }
        Walk(root);
        var paths = all.Select(NodePath.Of).ToList();
        Assert.Contains("Machine/Panel[3]/Reel", paths);
        // Two panels sharing one path would both resolve to the first of them.
        Assert.Equal(paths.Count, paths.Distinct().Count());
        foreach (var n in all) Assert.Same(n, NodePath.Find(root, NodePath.Of(n), out _));
    }
}
