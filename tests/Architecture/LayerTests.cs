/*
 * Enforces the folder order of the platform by reflection over its built assembly. Layer turns a
 * type into its folder name, Uses gathers the types it refers to, with BodyReferences decoding the
 * method bodies, and NoFolderUsesAFolderAboveIt compares their positions in Order. Two tests guard
 * what that comparison rests on: that namespaces are known layers, and that source files declare
 * the namespace of their folder. Another runs the scan on a small fixture, so a scan that finds
 * nothing in method bodies cannot pass unnoticed.
 */
using System.Reflection;
using System.Reflection.Emit;
using Gancho.Platform.Scenes;
using Xunit;

namespace Gancho.Tests.Architecture;

/// The folders of the platform are layers: each may use only those below it, so no two reach
/// into each other. Every type of a folder is read from the built assembly — its base type,
/// interfaces, fields, signatures, attributes and every type and member its method bodies
/// name — and anything from a folder above it fails here, naming both.
[Collection("platform: LayerTests")]
public sealed class LayerTests
{
    /// Lowest first: a folder sees the folders before it.
    static readonly string[] Order = ["Storage", "Scenes", "Physics", "Audio", "Input", "Rendering", "Animation", "UI", "Services", "Hosting"];

    const string Root = "Gancho.Platform";

    static readonly Assembly Platform = typeof(Runtime).Assembly;

    /// <summary>
    /// Takes the namespace segment after the root, so Gancho.Platform.Audio gives "Audio", as would
    /// any namespace nested in it. The result is null for types outside the platform and for types
    /// directly in the root namespace, as the prefix includes the dot.
    /// </summary>
    static string? Layer(Type? t)
    {
        while (t is { IsNested: true }) t = t.DeclaringType;
        var ns = t?.Namespace;
        if (ns is null || !ns.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        return ns[(Root.Length + 1)..].Split('.')[0];
    }

    [Fact]
    public void EveryPlatformNamespaceIsALayer()
    {
        var unknown = Platform.GetTypes().Select(Layer).OfType<string>().Distinct().Except(Order).ToList();
        Assert.Empty(unknown);
        // A type directly in the root namespace has no layer, so the rank check would skip it.
        // None may exist.
        Assert.Null(Platform.GetTypes().FirstOrDefault(t => !t.IsNested && t.Namespace == Root));
    }

    /// The check reads namespaces; this keeps a file from leaving its folder's layer by name.
    [Fact]
    public void EverySourceFileIsInTheNamespaceOfItsFolder()
    {
        // Files lying directly in Platform have no folder to match and are left out, as is build
        // output. The rest must contain the exact file-scoped declaration, semicolon included:
        // Audio/X.cs needs "namespace Gancho.Platform.Audio;", and a deeper namespace or a
        // block-style one counts as astray.
        var platform = Path.Combine(Content.Folders.SourceRoot, "Platform");
        var astray = Directory.GetFiles(platform, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(platform, f).Replace('\\', '/'))
            .Where(f => f.Contains('/') && !f.StartsWith("obj/") && !f.StartsWith("bin/"))
            .Where(f => !File.ReadAllText(Path.Combine(platform, f)).Contains($"namespace {Root}.{f[..f.IndexOf('/')]};"))
            .ToList();
        Assert.Empty(astray);
    }

    [Fact]
    public void NoFolderUsesAFolderAboveIt()
    {
        // Collecting the violations before asserting reports them together, sorted and without
        // repeats.
        var wrong = new SortedSet<string>();
        foreach (var type in Platform.GetTypes())
        {
            var from = Layer(type);
            if (from is null) continue;
            int rank = Array.IndexOf(Order, from);
            foreach (var used in Uses(type))
            {
                var to = Layer(used);
                // Audio is at 3 and Hosting at 9, so Audio using Hosting is wrong and the reverse
                // is allowed. A folder missing from Order ranks -1 and would pass here as a
                // target; EveryPlatformNamespaceIsALayer catches it.
                if (to is not null && Array.IndexOf(Order, to) > rank)
                    wrong.Add($"{from} uses {to}: {type.FullName} → {used.FullName}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void TheCheckSeesUsesInsideMethodBodies()
    {
        // A lower layer's method that only calls into a higher one shows up as that use.
        var uses = Uses(typeof(Fixture)).ToList();
        // Run appears in the fixture only as the declaring type of the called method, so it can be
        // found only through the method body.
        Assert.Contains(typeof(Gancho.Platform.Hosting.Run), uses);
    }

    static class Fixture
    {
        public static void Start() => Gancho.Platform.Hosting.Run.Start(".");
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them.
    /// </summary>
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> Uses(Type type)
    {
        var found = new HashSet<Type>();
        // Reduces a type to the plain definitions it is built from. Dictionary<string,
        // AudioClip[]> records string, AudioClip and the open Dictionary; arrays, references and
        // pointers give way to their element type, and bare type parameters are dropped.
        void Add(Type? t)
        {
            if (t is null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            if (!t.IsGenericParameter) found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var a in type.GetCustomAttributesData()) Add(a.AttributeType);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var t in BodyReferences(m)) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value, which is negative for two-byte opcodes; the decoding loop
    /// must build its key the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// The types a method body names: the tokens of its instructions, resolved in its module.
    static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // Abstract methods, among others, have no IL and so name nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which resolve only with the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int pc = 0;
        while (pc < il.Length)
        {
            // 0xFE introduces a two-byte opcode: the bytes FE 01 become 0xFE01, or -511 as a
            // short.
            short value = il[pc] == 0xFE ? (short)(0xFE00 | il[pc + 1]) : il[pc];
            pc += il[pc] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // The size must be exact, or the next read starts in the middle of an instruction. A
            // switch holds a 4-byte count and then 4 bytes per target, so three targets take 16
            // bytes. The default covers 4-byte tokens, integers, floats and long branches.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pc),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField)
            {
                int token = BitConverter.ToInt32(il, pc);
                MemberInfo? member = null;
                // A token that does not resolve leaves member null, and the switch below then
                // yields nothing for it.
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                switch (member)
                {
                    case Type t: yield return t; break;
                    case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                    case MethodBase m:
                        yield return m.DeclaringType!;
                        if (m is MethodInfo mi) yield return mi.ReturnType;
                        foreach (var p in m.GetParameters()) yield return p.ParameterType;
                        break;
                }
            }
            pc += size;
        }
    }
}
