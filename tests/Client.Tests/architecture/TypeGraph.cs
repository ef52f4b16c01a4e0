/*
 * Maps how the source folders of an assembly depend on each other by joining source text with
 * compiled code. The constructor does the work in two passes: it records the folder of the
 * top-level types it finds in the sources, then walks the assembly's types and adds an edge for
 * each used type that lives in another known folder. The order matters, because FolderOf answers
 * from the map the first pass fills. UsedTypes collects candidates from signatures and, through
 * BodyReferences, from raw IL, which is decoded with opcode tables built once in the static
 * constructor.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Client.Tests.Architecture;

/// <summary>
/// Which source folder of the client each compiled type comes from, and which folders each folder's
/// compiled code uses: signatures, base types, attributes and every type or member a method body names.
/// </summary>
public sealed partial class TypeGraph
{
    /// <summary>
    /// Keyed by namespace and name without generic arity; the value is the folder relative to the
    /// source root, with forward slashes.
    /// </summary>
    private readonly Dictionary<string, string> _folderOfType = new();

    public TypeGraph(Assembly assembly, string sourceRoot)
    {
        foreach (var file in Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(sourceRoot, file).Replace('\\', '/');
            // Build output holds generated sources, which belong to no layer.
            if (relative.StartsWith("bin/") || relative.StartsWith("obj/")) continue;
            // "lobby/signin/A.cs" gives "lobby/signin"; a file directly in the root gives an empty
            // string.
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            var text = File.ReadAllText(file);
            var ns = Namespace().Match(text).Groups[1].Value;
            foreach (System.Text.RegularExpressions.Match type in TopLevelType().Matches(text))
                _folderOfType.TryAdd($"{ns}.{type.Groups[1].Value}", folder);
        }
        // GetTypes also returns nested types, among them the closures and state machines made for
        // lambdas and async methods, so their bodies count for the folder of the outermost type.
        foreach (var type in assembly.GetTypes())
        {
            // A type with no recorded source folder starts no edge; in the same way, framework
            // types end none.
            if (FolderOf(type) is not { } from) continue;
            foreach (var used in UsedTypes(type))
                if (FolderOf(used) is { } to && to != from)
                    Add(from, to, type, used);
        }
    }

    /// <summary>Folder → folder, with one example pair of types for the message.</summary>
    public Dictionary<(string From, string To), string> Edges { get; } = new();

    /// <summary>
    /// TryAdd keeps the first pair found, so an edge carries one example however many types cause
    /// it.
    /// </summary>
    private void Add(string from, string to, Type type, Type used) =>
        Edges.TryAdd((from, to), $"{Outermost(type).FullName} uses {Outermost(used).FullName}");

    public string? FolderOf(Type type)
    {
        // A type parameter such as T has no source of its own.
        if (type.IsGenericParameter) return null;
        var outer = Outermost(type);
        // FullName is null for some types built from open type parameters, so the name is then put
        // together by hand.
        var name = outer.FullName ?? $"{outer.Namespace}.{outer.Name}";
        // Source names carry no arity, so "Ns.Box`1[[...]]" is cut to "Ns.Box" to match its key.
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return _folderOfType.GetValueOrDefault(name);
    }

    /// <summary>
    /// Only top-level types are recorded, so a nested type is looked up through the type that
    /// finally encloses it.
    /// </summary>
    private static Type Outermost(Type type)
    {
        while (type.IsNested) type = type.DeclaringType!;
        return type;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them; without it a derived
    /// class would be charged with its base's dependencies.
    /// </summary>
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> UsedTypes(Type type)
    {
        var found = new List<Type>();
        if (type.BaseType is { } baseType) found.Add(baseType);
        found.AddRange(type.GetInterfaces());
        // Reads attribute metadata without running attribute constructors.
        found.AddRange(type.GetCustomAttributesData().Select(a => a.AttributeType));
        foreach (var field in type.GetFields(Everything)) found.Add(field.FieldType);
        foreach (var property in type.GetProperties(Everything)) found.Add(property.PropertyType);
        foreach (var evt in type.GetEvents(Everything)) if (evt.EventHandlerType is { } handler) found.Add(handler);
        // GetMethods leaves out constructors, so they are added; property and event accessors are
        // already among the methods.
        foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (method is MethodInfo info) found.Add(info.ReturnType);
            found.AddRange(method.GetParameters().Select(p => p.ParameterType));
            found.AddRange(BodyReferences(method));
        }
        return found.SelectMany(Unfold);
    }

    /// <summary>A type with its element and generic argument types.</summary>
    private static IEnumerable<Type> Unfold(Type type)
    {
        // Arrays, by-ref types and pointers yield only what they wrap: Dictionary<string, Foo[]>
        // unfolds to the dictionary, string and Foo.
        if (type.HasElementType) { foreach (var t in Unfold(type.GetElementType()!)) yield return t; yield break; }
        yield return type;
        if (!type.IsGenericType) yield break;
        foreach (var argument in type.GetGenericArguments())
            foreach (var t in Unfold(argument)) yield return t;
    }

    private static IEnumerable<Type> BodyReferences(MethodBase method)
    {
        // Abstract and other bodiless methods return null here and contribute only their
        // signature.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, and resolving those needs the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            OpCode code;
            // 0xFE announces a two-byte opcode whose second byte is the table index.
            if (il[at] == 0xFE) { code = TwoByte[il[at + 1]]; at += 2; }
            else { code = OneByte[il[at]]; at += 1; }
            switch (code.OperandType)
            {
                // These operands are four-byte metadata tokens. Each case must advance by the
                // exact operand size, or the following bytes would be read as opcodes.
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, at);
                    MemberInfo? member = null;
                    // A token that cannot be resolved is passed over, and the walk goes on after
                    // its four bytes.
                    try { member = module.ResolveMember(token, typeArgs, methodArgs); } catch (ArgumentException) { }
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType is { } owner)
                    {
                        yield return owner;
                        // A call such as Get<Foo>() names Foo only as a generic argument, not as
                        // the owner.
                        if (member is MethodInfo { IsGenericMethod: true } generic)
                            foreach (var argument in generic.GetGenericArguments()) yield return argument;
                    }
                    at += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one four-byte offset per target: three
                    // targets take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(code.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// The default of 4 covers long branches, int and float constants, strings and signatures.
    /// InlineSwitch has no fixed size and is handled by the caller.
    /// </summary>
    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static TypeGraph()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var code = (OpCode)field.GetValue(null)!;
            // Value is a signed short, so two-byte opcodes are negative until the cast: ceq
            // becomes 0xFE01 and lands in TwoByte[0x01].
            var value = (ushort)code.Value;
            if (value < 0x100) OneByte[value] = code;
            else if ((value & 0xFF00) == 0xFE00) TwoByte[value & 0xFF] = code;
        }
    }

    /// <summary>
    /// Matches the file-scoped form, which ends in a semicolon; group 1 is the namespace.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    /// <summary>
    /// The anchor allows no indentation, which keeps nested types out. Group 1 stops before any
    /// "&lt;", in line with the arity cut in FolderOf.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|unsafe|ref)\s+)*(?:class|struct|interface|enum|delegate\s+[\w<>?,\s\[\]]+?|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}
