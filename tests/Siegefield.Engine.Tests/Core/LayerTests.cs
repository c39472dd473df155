/*
 * Guards the engine's layering in two ways. One test walks the compiled types of a namespace by
 * reflection and lists the engine types they touch; the other searches the source text of Core for
 * names of other parts, which also finds using lines and comments that leave no trace in compiled
 * types. TypeUses does the walk: In picks the types, Collect gathers their declarations, AddBody
 * decodes the method bodies, and the finds end in Add, which breaks a type down to plain
 * definitions.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Siegefield.Engine.Core;

namespace Siegefield.Engine.Tests.Core;

/// <summary>
/// Core is the bottom of the engine: physics, navigation, input and the interface build on it and
/// plug into its frame, never the other way round. It shares the bottom with its clock and timed
/// sequences (Timing), which in turn know nothing but Core.
/// </summary>
public partial class LayerTests
{
    /// <summary>
    /// EngineNamespace below spells out the same prefix in its pattern, so the two must change
    /// together.
    /// </summary>
    private const string Engine = "Siegefield.Engine";

    [Theory]
    [InlineData("Core", new[] { "Core", "Timing" })]
    [InlineData("Timing", new[] { "Core", "Timing" })]
    public void The_bottom_of_the_engine_uses_no_type_of_the_parts_above_it(string part, string[] allowed)
    {
        // Keeps uses of this assembly's own types whose namespace, cut after the prefix and its
        // dot, is not allowed: "Siegefield.Engine.Physics" becomes "Physics". A deeper namespace
        // such as "Core.X" is compared whole and would need its own entry.
        var uses = TypeUses.In(typeof(World).Assembly, $"{Engine}.{part}")
            .Where(u => u.Used.Assembly == typeof(World).Assembly && u.Used.Namespace is { } ns
                && ns.StartsWith(Engine + ".", StringComparison.Ordinal) && !allowed.Contains(ns[(Engine.Length + 1)..]))
            .Select(u => $"{u.User.FullName} uses {u.Used.FullName}")
            .Distinct()
            .Order()
            .ToList();
        Assert.True(uses.Count == 0, string.Join("\n", uses));
    }

    [Fact]
    public void No_file_of_core_names_another_part_of_the_engine()
    {
        var core = Path.Combine(RepositoryRoot(), "src", "Siegefield.Engine", "Core");
        var named = Directory.EnumerateFiles(core, "*.cs", SearchOption.AllDirectories)
            .SelectMany(file => EngineNamespace().Matches(File.ReadAllText(file))
                .Select(m => m.Groups[1].Value)
                .Where(part => part is not ("Core" or "Timing"))
                .Select(part => $"{Path.GetFileName(file)} names {Engine}.{part}"))
            .Distinct()
            .Order()
            .ToList();
        // Without this an empty folder would pass, since no file means no finding.
        Assert.NotEmpty(Directory.EnumerateFiles(core, "*.cs"));
        Assert.True(named.Count == 0, string.Join("\n", named));
    }

    /// <summary>
    /// Group 1 holds just the first name after the prefix, so a mention of
    /// "Siegefield.Engine.Core.World" counts as "Core".
    /// </summary>
    [GeneratedRegex(@"\bSiegefield\.Engine\.(\w+)")]
    private static partial Regex EngineNamespace();

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first folder holding the solution file;
        // folder becomes null once the root of the drive is passed.
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Siegefield.slnx")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Every type a compiled type touches: its base and interfaces, the types of its fields,
    /// properties, events, parameters, results and locals, its attributes, and every type, field and
    /// method its code refers to (read from the method bodies), generic arguments included.
    /// </summary>
    private static class TypeUses
    {
        /// <summary>
        /// DeclaredOnly leaves inherited members out; Collect records the base type itself instead.
        /// </summary>
        private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.DeclaredOnly;

        /// <summary>
        /// Value is a signed short, so two-byte codes come out negative; the cast to ushort gives
        /// the 0xFExx form that AddBody looks up.
        /// </summary>
        private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(op => (ushort)op.Value);

        public static IEnumerable<(Type User, Type Used)> In(Assembly assembly, string ns)
        {
            foreach (var type in assembly.GetTypes())
            {
                // An exact match, but nested types report the namespace of the type around them,
                // so they are read too.
                if (type.Namespace != ns)
                    continue;
                var used = new HashSet<Type>();
                Collect(type, used);
                foreach (var u in used)
                    yield return (type, u);
            }
        }

        private static void Collect(Type type, HashSet<Type> used)
        {
            Add(used, type.BaseType);
            foreach (var i in type.GetInterfaces())
                Add(used, i);
            AddAttributes(used, type.CustomAttributes);
            foreach (var f in type.GetFields(Declared))
            {
                Add(used, f.FieldType);
                AddAttributes(used, f.CustomAttributes);
            }
            foreach (var p in type.GetProperties(Declared))
                Add(used, p.PropertyType);
            foreach (var e in type.GetEvents(Declared))
                Add(used, e.EventHandlerType);
            // Property and event accessors are among the methods, so their parameters and bodies
            // are covered here.
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                AddSignature(used, m);
                AddAttributes(used, m.CustomAttributes);
                AddBody(used, type, m);
            }
        }

        private static void AddBody(HashSet<Type> used, Type type, MethodBase method)
        {
            var body = method.GetMethodBody();
            // An abstract method, for one, has no body to read.
            if (body is null)
                return;
            foreach (var local in body.LocalVariables)
                Add(used, local.LocalType);
            var il = body.GetILAsByteArray() ?? [];
            // Tokens inside generic code can refer to type parameters, which ResolveMember can
            // only resolve with these arguments.
            var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            // The loop body moves the position on. An operand must be skipped by its exact size,
            // or its remaining bytes would be taken for opcodes.
            for (int at = 0; at < il.Length;)
            {
                ushort value = il[at++];
                // 0xFE announces a two-byte opcode: FE 01 is looked up as 0xFE01.
                if (value == 0xFE)
                    value = (ushort)(0xFE00 | il[at++]);
                var op = OpCodesByValue[value];
                switch (op.OperandType)
                {
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineType:
                    case OperandType.InlineTok:
                        AddMember(used, method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs));
                        at += 4;
                        break;
                    case OperandType.InlineSwitch:
                        // A count n comes first, then n branch targets of 4 bytes: 3 targets make
                        // 16 bytes.
                        at += 4 + 4 * BitConverter.ToInt32(il, at);
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        at += 1;
                        break;
                    case OperandType.InlineVar:
                        at += 2;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        at += 8;
                        break;
                    default:
                        // The operand kinds left over, such as long branches, strings and 32-bit
                        // numbers, take 4 bytes.
                        at += 4;
                        break;
                }
            }
        }

        private static void AddMember(HashSet<Type> used, MemberInfo? member)
        {
            switch (member)
            {
                case Type t:
                    Add(used, t);
                    break;
                case FieldInfo f:
                    Add(used, f.DeclaringType);
                    Add(used, f.FieldType);
                    break;
                case MethodBase m:
                    Add(used, m.DeclaringType);
                    AddSignature(used, m);
                    // The check also keeps constructors out, for which GetGenericArguments throws.
                    if (m.IsGenericMethod)
                        foreach (var a in m.GetGenericArguments())
                            Add(used, a);
                    break;
            }
        }

        private static void AddSignature(HashSet<Type> used, MethodBase method)
        {
            if (method is MethodInfo m)
                Add(used, m.ReturnType);
            foreach (var p in method.GetParameters())
                Add(used, p.ParameterType);
        }

        private static void AddAttributes(HashSet<Type> used, IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var a in attributes)
                Add(used, a.AttributeType);
        }

        /// <summary>
        /// Reduces a type to what can be compared by namespace: arrays, by-ref types and pointers
        /// to their element, generic types to their arguments plus the open definition.
        /// Dictionary&lt;string, World[]&gt; adds string, World and Dictionary&lt;,&gt;; a missing
        /// base type or a generic parameter adds nothing.
        /// </summary>
        private static void Add(HashSet<Type> used, Type? type)
        {
            if (type is null || type.IsGenericParameter)
                return;
            if (type.HasElementType)
            {
                Add(used, type.GetElementType());
                return;
            }
            if (type.IsGenericType && !type.IsGenericTypeDefinition)
            {
                foreach (var a in type.GetGenericArguments())
                    Add(used, a);
                type = type.GetGenericTypeDefinition();
            }
            used.Add(type);
        }
    }
}
