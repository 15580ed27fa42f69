/*
 * Loads the game assembly with Mono.Cecil and checks its references as data. GameTypesUsedBy turns
 * a top-level type into the set of top-level game types it names; the floor test compares FloorOf
 * for both ends of each reference, and MutualPairs groups the same references by namespace. The
 * file and clock test takes another path, walking method bodies through AllMethods and asking
 * Forbidden about each member operand. Violations are gathered first and asserted at the end, so
 * one failure lists them together.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;
using Voltaru.Game.Scenes;

namespace Voltaru.Game.Tests.Architecture;

/// <summary>
/// Reads the compiled game assembly and holds its floors: every reference between the game's own types points
/// down or sideways, never up, no two namespaces reference each other, and the game reaches files and the wall
/// clock only through the engine.
/// </summary>
public sealed class FloorTests
{
    /// <summary>
    /// The closing dot matters: a type directly in Voltaru.Game does not match, gets floor -1 and
    /// is reported as unplaced.
    /// </summary>
    const string Root = "Voltaru.Game.";

    /// <summary>
    /// First namespace segments that count as floor 1. A manager missing here gets -1 and fails the
    /// floor test as unplaced.
    /// </summary>
    static readonly string[] Managers = ["Content", "Progress", "Audio", "Services", "Social"];

    /// <summary>
    /// The floor of a namespace: kit 0, managers 1, the run and the screens 2, scenes 3; -1 for none. A manager's
    /// "Screens" namespace is on the screens' floor; any other inner namespace is on its parent's.
    /// </summary>
    static int FloorOf(string ns)
    {
        if (!ns.StartsWith(Root, StringComparison.Ordinal))
            return -1;
        var parts = ns[Root.Length..].Split('.');
        int floor = parts[0] switch
        {
            "Kit" => 0,
            "Run" or "Shell" => 2,
            "Scenes" => 3,
            _ when Managers.Contains(parts[0]) => 1,
            _ => -1,
        };
        // Only floor 1 is raised, and only by the second segment: Voltaru.Game.Audio.Screens gives
        // 2, while Voltaru.Game.Kit.Screens stays 0.
        return floor == 1 && parts.Length > 1 && parts[1] == "Screens" ? 2 : floor;
    }

    /// <summary>
    /// Sharing one module also keeps the identity checks valid, since GameTypesUsedBy compares
    /// modules and definitions by reference.
    /// </summary>
    static readonly Lazy<ModuleDefinition> Game = new(() => ModuleDefinition.ReadModule(typeof(GameBootstrap).Assembly.Location));

    [Fact]
    public void EveryNamespaceHasAFloorAndNoReferencePointsUp()
    {
        var module = Game.Value;
        var unplaced = new SortedSet<string>();
        var upward = new SortedSet<string>();
        // Types lists only top-level types; nested ones are reached through WithNested. A name
        // beginning with an angle bracket cannot be declared in C# source, so such types are not
        // asked for a floor.
        foreach (var type in module.Types.Where(static t => !t.Name.StartsWith('<')))
        {
            int from = FloorOf(type.Namespace);
            if (from < 0)
            {
                unplaced.Add(type.FullName);
                // Skipped because every placed target would stand above -1 and flood the second
                // list.
                continue;
            }
            foreach (var target in GameTypesUsedBy(type, module))
            {
                // Equal floors pass here, which is why loops inside one floor need the separate
                // namespace test. An unplaced target gives -1 and so never counts as upward.
                int to = FloorOf(target.Namespace);
                if (to > from)
                    upward.Add($"{type.FullName} -> {target.FullName}");
            }
        }
        Assert.True(unplaced.Count == 0, "types in no floor:\n" + string.Join("\n", unplaced));
        Assert.True(upward.Count == 0, "references pointing up a floor:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void NoTwoNamespacesReferenceEachOther()
    {
        var pairs = MutualPairs(Game.Value);
        Assert.True(pairs.Count == 0, "namespaces that reference each other both ways:\n" + string.Join("\n", pairs));
    }

    /// <summary>
    /// Every pair of game namespaces that reference each other both ways (a loop inside one floor, which the floor
    /// order alone allows), each with the references that make it, so the message says what to move.
    /// </summary>
    static List<string> MutualPairs(ModuleDefinition module)
    {
        var edges = new Dictionary<(string From, string To), SortedSet<string>>();
        foreach (var type in module.Types.Where(static t => !t.Name.StartsWith('<') && t.Namespace.Length > 0))
        {
            foreach (var target in GameTypesUsedBy(type, module).Where(t => t.Namespace != type.Namespace))
            {
                // The key has a direction, so A to B and B to A are separate entries, and a loop
                // is two keys that mirror each other.
                var key = (type.Namespace, target.Namespace);
                if (!edges.TryGetValue(key, out var refs))
                    edges[key] = refs = [];
                refs.Add($"{type.Name} -> {target.Name}");
            }
        }
        var pairs = new List<string>();
        foreach (var ((from, to), there) in edges.OrderBy(static e => e.Key))
        {
            // Both directions of a loop come up here. The ordinal comparison keeps the one whose
            // From sorts first, so a loop between Audio and Content is reported once, from Audio's
            // side.
            if (string.CompareOrdinal(from, to) < 0 && edges.TryGetValue((to, from), out var back))
                pairs.Add($"{from} <-> {to}\n  {string.Join(", ", there)}\n  {string.Join(", ", back)}");
        }
        return pairs;
    }

    [Fact]
    public void TheGameReachesFilesAndTheWallClockOnlyThroughTheEngine()
    {
        var module = Game.Value;
        var found = new SortedSet<string>();
        foreach (var type in module.Types.Where(static t => !t.Name.StartsWith('<')))
        {
            foreach (var method in AllMethods(type).Where(static m => m.HasBody))
            {
                foreach (var ins in method.Body.Instructions)
                {
                    if (ins.Operand is MemberReference member && Forbidden(member) is { } what)
                        found.Add($"{type.FullName}.{method.Name} uses {what}");
                }
            }
        }
        Assert.True(found.Count == 0, "direct file or wall-clock access:\n" + string.Join("\n", found));
    }

    static string? Forbidden(MemberReference member)
    {
        // A type operand is judged by itself, since its DeclaringType would be the type enclosing
        // it, or null.
        var declaring = member is TypeReference t ? t : member.DeclaringType;
        switch (declaring?.FullName)
        {
            case "System.IO.File":
            case "System.IO.Directory":
            case "System.Diagnostics.Stopwatch":
                return declaring.FullName + "." + member.Name;
            // A stream the engine opened may be used; opening one is the engine's.
            case "System.IO.FileStream" when member.Name == ".ctor":
                return "new FileStream";
            // Property reads appear as getter calls; cutting the four characters of get_ turns
            // get_UtcNow into DateTime.UtcNow.
            case "System.DateTime" when member.Name is "get_Now" or "get_UtcNow":
                return "DateTime." + member.Name[4..];
            default:
                return null;
        }
    }

    /// <summary>
    /// Recursion yields the type first, then nested types at every depth, so code in a nested type
    /// is counted for the top-level type around it.
    /// </summary>
    static IEnumerable<TypeDefinition> WithNested(TypeDefinition type) =>
        type.NestedTypes.SelectMany(WithNested).Prepend(type);

    static IEnumerable<MethodDefinition> AllMethods(TypeDefinition type) => WithNested(type).SelectMany(static t => t.Methods);

    /// <summary>Top-level game types that <paramref name="type"/> (with its nested and generated types) names anywhere.</summary>
    static HashSet<TypeDefinition> GameTypesUsedBy(TypeDefinition type, ModuleDefinition module)
    {
        var used = new HashSet<TypeDefinition>();
        void Add(TypeReference? r)
        {
            switch (r)
            {
                case null:
                    return;
                // This case must stay before TypeSpecification, its base class, or the type
                // arguments would be lost: a List of a game type has to yield that type, while
                // List itself is dropped below as belonging to another module.
                case GenericInstanceType g:
                    Add(g.ElementType);
                    foreach (var a in g.GenericArguments)
                        Add(a);
                    return;
                case TypeSpecification s:
                    Add(s.ElementType);
                    return;
                case GenericParameter:
                    return;
            }
            if (r.Scope != module && r.Module != module)
                return;
            var def = r.Resolve();
            if (def == null || def.Module != module)
                return;
            // Climbs to the outermost type, because a nested type's own Namespace is empty in the
            // metadata and FloorOf would give it -1.
            while (def.DeclaringType != null)
                def = def.DeclaringType;
            used.Add(def);
        }
        void AddMember(MemberReference m)
        {
            switch (m)
            {
                case TypeReference t:
                    Add(t);
                    break;
                case MethodReference mr:
                    Add(mr.DeclaringType);
                    Add(mr.ReturnType);
                    foreach (var p in mr.Parameters)
                        Add(p.ParameterType);
                    // A call such as AddComponent with a type argument may name that type nowhere
                    // but in its generic arguments.
                    if (mr is GenericInstanceMethod gm)
                    {
                        foreach (var a in gm.GenericArguments)
                            Add(a);
                    }
                    break;
                case FieldReference fr:
                    Add(fr.DeclaringType);
                    Add(fr.FieldType);
                    break;
            }
        }
        foreach (var t in WithNested(type))
        {
            Add(t.BaseType);
            foreach (var i in t.Interfaces)
                Add(i.InterfaceType);
            foreach (var f in t.Fields)
                Add(f.FieldType);
            foreach (var p in t.Properties)
                Add(p.PropertyType);
            foreach (var e in t.Events)
                Add(e.EventType);
            foreach (var m in t.Methods)
            {
                // Runs before the body check, so the signatures of abstract and interface methods
                // count too.
                AddMember(m);
                if (!m.HasBody)
                    continue;
                foreach (var v in m.Body.Variables)
                    Add(v.VariableType);
                foreach (var ins in m.Body.Instructions)
                {
                    if (ins.Operand is MemberReference member)
                        AddMember(member);
                }
            }
        }
        // A type's own methods put the type itself in the set through their DeclaringType; a self
        // reference is not wanted as an edge.
        used.Remove(type);
        return used;
    }
}
