using System.Reflection;
using Quib.Engine;

namespace Quib.Game.Tests;

/// <summary>
/// The machine's rules and its maths are plain types: nothing in Quib.Game.Play or
/// Quib.Game.Maths is a component, holds a node, or reaches the controller, so the maths and the
/// par command can be used (and tested) without a scene.
/// </summary>
public class LayeringTests
{
    public static TheoryData<string> PlainNamespaces => new() { "Quib.Game.Play", "Quib.Game.Maths" };

    [Theory]
    [MemberData(nameof(PlainNamespaces))]
    public void Rules_and_maths_name_no_component_node_or_controller(string ns)
    {
        var types = typeof(Game).Assembly.GetTypes().Where(t => t.Namespace == ns).ToArray();
        Assert.NotEmpty(types);
        var offenders = new List<string>();
        foreach (var t in types)
        {
            if (typeof(Component).IsAssignableFrom(t)) offenders.Add(t.Name + " is a component");
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(all))
                if (IsUi(f.FieldType)) offenders.Add($"{t.Name}.{f.Name} holds a {f.FieldType.Name}");
            foreach (var m in t.GetMethods(all))
                foreach (var p in m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType))
                    if (IsUi(p)) offenders.Add($"{t.Name}.{m.Name} takes or gives a {p.Name}");
            // A call into the controller leaves no trace in signatures: look at the method bodies' tokens too.
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                if (CallsInto(m, typeof(Game))) offenders.Add($"{t.Name}.{m.Name} calls into Game");
        }
        Assert.Empty(offenders);
    }

    private static bool IsUi(Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        return t == typeof(Game) || typeof(Component).IsAssignableFrom(t) || typeof(Node).IsAssignableFrom(t);
    }

    /// <summary>Whether the body of <paramref name="method"/> names a member of <paramref name="target"/> (call, field or constant load).</summary>
    private static bool CallsInto(MethodBase method, Type target)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) return false;
        var module = method.Module;
        // Tokens of members (0x0A memberref, 0x06 methoddef, 0x04 fielddef) follow their opcodes as
        // four little-endian bytes; a scan of every offset finds them all (a stray match resolves to
        // some other member, which is then simply not the target's).
        for (int i = 0; i + 4 <= il.Length; i++)
        {
            int token = BitConverter.ToInt32(il, i);
            int table = token >>> 24;
            if (table is not (0x04 or 0x06 or 0x0A)) continue;
            try
            {
                var member = module.ResolveMember(token, method.DeclaringType?.GetGenericArguments(), method.IsGenericMethod ? method.GetGenericArguments() : null);
                if (member?.DeclaringType == target) return true;
            }
            catch (ArgumentException) { }
            catch (BadImageFormatException) { }
        }
        return false;
    }
}
