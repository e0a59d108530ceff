/*
 * Builds a graph of which source folders use which, from a compiled assembly and its debug
 * symbols. Read first has SourceRooms map each top-level type to the rooms its source lies in,
 * then asks References for the types it names and adds an edge wherever the two rooms differ.
 * References covers signatures and attributes by reflection and leaves method bodies to
 * BodyReferences, which decodes the IL. Nested types count as part of their outermost type
 * throughout. The symbols must lie beside the assembly as a portable .pdb file.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Fennoch.Tests.Architecture;

/// <summary>
/// Reads an assembly's types and the type references in their signatures and method bodies, and places each
/// type in the room (source folder) the compiler's debug information says it was written in.
/// </summary>
public static class AssemblyRooms
{
    /// <summary>Types whose source lies in more than one room, with the rooms.</summary>
    public sealed record Reading(RoomGraph Graph, Dictionary<Type, string> RoomOf, List<(Type Type, string[] Rooms)> Split);

    /// <summary>
    /// The callback gets a source path with forward slashes and returns its room, or null for a
    /// path that belongs to none; a type with no room at all is left out of the graph.
    /// </summary>
    public static Reading Read(Assembly assembly, Func<string, string?> roomOfPath)
    {
        var roomsOf = SourceRooms(assembly, roomOfPath);
        var roomOf = new Dictionary<Type, string>();
        var split = new List<(Type, string[])>();
        foreach (var (type, rooms) in roomsOf)
        {
            // A type spread over several rooms is placed in the first by ordinal order, so the
            // result does not depend on the order of the metadata: "Flow" and "UI" give "Flow".
            // Such types are also listed in Split.
            roomOf[type] = rooms.Min(StringComparer.Ordinal)!;
            if (rooms.Count > 1) split.Add((type, rooms.Order(StringComparer.Ordinal).ToArray()));
        }

        var graph = new RoomGraph();
        // Nested types are scanned too, so that what a lambda or an async method uses is charged
        // to the type that contains it.
        foreach (var type in assembly.GetTypes())
        {
            var owner = Outermost(type);
            if (!roomOf.TryGetValue(owner, out var from)) continue;
            foreach (var used in References(type))
            {
                if (used.Assembly != assembly) continue;
                var target = Outermost(used);
                // Uses within one room add no edge, and neither do types without a known room.
                if (roomOf.TryGetValue(target, out var to) && to != from)
                    graph.Add(from, to, $"{Name(owner)} uses {Name(target)}");
            }
        }
        return new Reading(graph, roomOf, split);
    }

    // Closures, iterators and async state machines are nested in the type that wrote them.
    static Type Outermost(Type type)
    {
        while (type.IsNested) type = type.DeclaringType!;
        return type;
    }

    /// <summary>
    /// Cuts the arity suffix from a generic type's name: "Pool`1" becomes "Pool".
    /// </summary>
    static string Name(Type type) => type.IsGenericType ? type.Name[..type.Name.IndexOf('`')] : type.Name;

    /// <summary>The rooms of every top-level type, from the documents of its methods, or for types without method
    /// bodies (enums, interfaces) from the documents the compiler lists for the type itself.</summary>
    static Dictionary<Type, HashSet<string>> SourceRooms(Assembly assembly, Func<string, string?> roomOfPath)
    {
        var pdbPath = Path.ChangeExtension(assembly.Location, ".pdb");
        if (!File.Exists(pdbPath)) throw new FileNotFoundException("the game's debug symbols sit beside it", pdbPath);
        // The provider owns the file stream and must stay open while the reader is in use,
        // including the calls to Place below.
        using var provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        var pdb = provider.GetMetadataReader();
        var module = assembly.ManifestModule;
        var result = new Dictionary<Type, HashSet<string>>();

        // Adds the document's room to the outermost type of the token. A nil document or a path
        // outside the rooms adds nothing, so each set in the result holds at least one room.
        void Place(int typeToken, DocumentHandle document)
        {
            if (document.IsNil) return;
            var path = pdb.GetString(pdb.GetDocument(document).Name);
            var room = roomOfPath(path.Replace('\\', '/'));
            if (room is null) return;
            var type = Outermost(module.ResolveType(typeToken));
            if (!result.TryGetValue(type, out var rooms)) result[type] = rooms = new();
            rooms.Add(room);
        }

        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(AllDeclared).Cast<MethodBase>().Concat(type.GetConstructors(AllDeclared)))
            {
                // Debug information is stored by method row, so the method's metadata token leads
                // straight to its entry.
                var handle = MetadataTokens.MethodDefinitionHandle(method.MetadataToken);
                var info = pdb.GetMethodDebugInformation(handle);
                // The method's own document is nil when its code spans several documents or when
                // it has no sequence points. In the first case the document of the first sequence
                // point is taken; in the second the method places nothing.
                if (!info.Document.IsNil) Place(type.MetadataToken, info.Document);
                else if (!info.SequencePointsBlob.IsNil)
                    foreach (var point in info.GetSequencePoints())
                    {
                        Place(type.MetadataToken, point.Document);
                        break;
                    }
            }
        }

        // Marks the debug records that list a type's documents, which is how types without method
        // bodies get a room.
        var typeDocuments = new Guid("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        foreach (var handle in pdb.CustomDebugInformation)
        {
            var info = pdb.GetCustomDebugInformation(handle);
            if (info.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(info.Kind) != typeDocuments) continue;
            var token = MetadataTokens.GetToken(info.Parent);
            var blob = pdb.GetBlobReader(info.Value);
            // The value is a run of compressed integers, each the row number of one document, read
            // until the bytes are used up.
            while (blob.RemainingBytes > 0)
                Place(token, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }
        return result;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members out, so a type is not charged with what its base
    /// class's members use.
    /// </summary>
    const BindingFlags AllDeclared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type names: base, interfaces, attributes, members' signatures, locals, and the types,
    /// fields and methods its method bodies refer to (which is where <c>new X()</c> and static calls show).</summary>
    static IEnumerable<Type> References(Type type)
    {
        // Serves as the result and as the list of types already visited, which ends the recursion
        // for a type that names itself, such as one implementing IComparable of itself.
        var found = new HashSet<Type>();
        void Use(Type? t)
        {
            if (t is null || t.IsGenericParameter) return;
            // Arrays, pointers and by-ref types are reduced to their element, so Foo[] counts as
            // Foo.
            if (t.HasElementType) { Use(t.GetElementType()); return; }
            if (!found.Add(t)) return;
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                // Rooms are keyed by generic definitions, so a constructed type such as
                // Pool<Enemy> is split into Pool<> and Enemy; the constructed form itself would
                // match no key.
                Use(t.GetGenericTypeDefinition());
                foreach (var arg in t.GetGenericArguments()) Use(arg);
            }
        }
        void UseAttributes(IEnumerable<CustomAttributeData> attributes)
        {
            // Attributes are read as data, without creating them. A typeof argument counts as a
            // use of the type it names, any other argument as a use of its own type, such as an
            // enum.
            foreach (var a in attributes)
            {
                Use(a.AttributeType);
                foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                    if (arg.Value is Type t) Use(t); else Use(arg.ArgumentType);
            }
        }

        Use(type.BaseType);
        foreach (var i in type.GetInterfaces()) Use(i);
        if (type.IsGenericTypeDefinition)
            foreach (var p in type.GetGenericArguments())
                foreach (var c in p.GetGenericParameterConstraints()) Use(c);
        UseAttributes(type.GetCustomAttributesData());

        foreach (var field in type.GetFields(AllDeclared)) { Use(field.FieldType); UseAttributes(field.GetCustomAttributesData()); }
        foreach (var property in type.GetProperties(AllDeclared)) Use(property.PropertyType);
        foreach (var e in type.GetEvents(AllDeclared)) Use(e.EventHandlerType);
        foreach (var method in type.GetMethods(AllDeclared).Cast<MethodBase>().Concat(type.GetConstructors(AllDeclared)))
        {
            if (method is MethodInfo m) Use(m.ReturnType);
            foreach (var p in method.GetParameters()) Use(p.ParameterType);
            UseAttributes(method.GetCustomAttributesData());
            var body = method.GetMethodBody();
            // Abstract, interface and extern methods have no body; their signature has been
            // counted by now.
            if (body is null) continue;
            foreach (var local in body.LocalVariables) Use(local.LocalType);
            foreach (var t in BodyReferences(method, body)) Use(t);
        }
        return found;
    }

    /// <summary>
    /// Finds an opcode by its numeric value. Two-byte opcodes have negative keys, because a value
    /// starting with 0xFE does not fit a positive short.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    static IEnumerable<Type> BodyReferences(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray();
        if (il is null) yield break;
        // Tokens inside generic code may refer to type parameters, and resolving them needs the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, or -511 as a short,
            // which is the key of ceq.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, at);
                    // Moves past the token before resolving it, so a token that cannot be resolved
                    // is skipped and the scan stays in step.
                    at += 4;
                    MemberInfo? member;
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { member = null; }
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                        case MethodBase m:
                            // A call counts as a use of the declaring type, the return type, any
                            // generic arguments and the parameter types, even where the caller
                            // never names them in its source.
                            yield return m.DeclaringType!;
                            if (m is MethodInfo mi)
                            {
                                yield return mi.ReturnType;
                                if (mi.IsGenericMethod) foreach (var g in mi.GetGenericArguments()) yield return g;
                            }
                            foreach (var p in m.GetParameters()) yield return p.ParameterType;
                            break;
                    }
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count followed by that many four-byte targets: 3 cases take
                    // 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Bytes to skip after an opcode whose operand names no type. The sizes must be exact, or the
    /// next operand byte would be read as an opcode. Branch targets, strings, 32-bit integers and
    /// short floats fall under the default of 4.
    /// </summary>
    static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
