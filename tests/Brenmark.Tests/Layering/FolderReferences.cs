/*
 * Builds a graph of folder dependencies from a compiled assembly by joining its metadata with its
 * debug symbols. The constructor does the work in two steps: ReadFolders fills _folderOfType from
 * the symbols, then CollectEdges walks the types by reflection and looks up both ends of each use
 * through FolderOf. Parts splits composite types before the lookup, and BodyReferences decodes raw
 * IL to find uses that no signature shows. A type without a known folder, such as one from another
 * assembly, adds no edge.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Brenmark.Tests.Layering;

/// <summary>
/// Which source folder of an assembly uses which: every type is placed in the folder of the file that
/// declares it (read from the assembly's debug symbols), and a reference is any use of another folder's
/// type in a signature, a base type, an attribute, a field, a local or a method body.
/// </summary>
public sealed class FolderReferences
{
    /// <summary>
    /// Opcodes keyed by their signed 16-bit value, as BodyReferences computes it. Two-byte opcodes
    /// start with 0xFE and so have negative keys: ceq, 0xFE01, is stored under -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    // the documents of a type without method bodies (enums, interfaces) sit in this custom record
    private static readonly Guid s_typeDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private readonly Assembly _assembly;
    /// <summary>
    /// Keyed by the metadata token of an outermost type; nested types have no entry and are found
    /// through their outer type.
    /// </summary>
    private readonly Dictionary<int, string> _folderOfType = [];

    /// <param name="sourceRoot">The project's folder as it appears in the symbols' paths ("src/Brenmark").</param>
    public FolderReferences(Assembly assembly, string sourceRoot)
    {
        _assembly = assembly;
        // The root gets forward slashes and exactly one at the end, so "src/Brenmark/" cannot
        // match a sibling such as "src/Brenmark.Tests/".
        ReadFolders(sourceRoot.Replace('\\', '/').Trim('/') + "/");
        // Must follow ReadFolders, because CollectEdges asks FolderOf for each type and would find
        // no edges in an empty map.
        Edges = CollectEdges();
    }

    /// <summary>Every folder that declares a type.</summary>
    public IReadOnlySet<string> Folders => _folderOfType.Values.ToHashSet();

    /// <summary>(from, to) folder pairs, each with one example of the reference ("Type.Member -> Type").</summary>
    public IReadOnlyDictionary<(string From, string To), string> Edges { get; }

    /// <summary>The folder of a type (nested and generated types count as their outermost type's), or null.</summary>
    public string? FolderOf(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        // Tokens are unique only within one module, so without the module check a type of another
        // assembly could share a number with one here and be given its folder.
        return type.Module == _assembly.ManifestModule && _folderOfType.TryGetValue(type.MetadataToken, out var f) ? f : null;
    }

    /// <summary>
    /// Places types in two passes: first by the documents of their methods, then by the type-level
    /// records for types that no method could place.
    /// </summary>
    private void ReadFolders(string root)
    {
        var pdbPath = Path.ChangeExtension(_assembly.Location, ".pdb");
        using var pe = new PEReader(File.OpenRead(_assembly.Location));
        var md = pe.GetMetadataReader();
        // Prefers a .pdb file beside the assembly and falls back to symbols embedded in it; with
        // neither, it throws, since no type could be placed.
        using var pdbProvider = File.Exists(pdbPath)
            ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath))
            : pe.ReadDebugDirectory().Where(d => d.Type == DebugDirectoryEntryType.EmbeddedPortablePdb)
                .Select(pe.ReadEmbeddedPortablePdbDebugDirectoryData).FirstOrDefault()
              ?? throw new FileNotFoundException("no debug symbols beside " + _assembly.Location);
        var pdb = pdbProvider.GetMetadataReader();

        string? FolderOfDocument(DocumentHandle h)
        {
            var path = pdb.GetString(pdb.GetDocument(h).Name).Replace('\\', '/');
            // The last match is taken because the root may also occur earlier in a checkout path:
            // "/src/Brenmark/src/Brenmark/Loop/Engine.cs" gives "Loop".
            var at = path.LastIndexOf(root, StringComparison.Ordinal);
            if (at < 0) return null;
            var rest = path[(at + root.Length)..];
            var slash = rest.IndexOf('/');
            // Only the first folder below the root counts, so "UI/Lists/Row.cs" gives "UI". A file
            // directly in the root gives "", while one outside it gave null above.
            return slash < 0 ? "" : rest[..slash];
        }

        void Place(TypeDefinitionHandle type, DocumentHandle doc)
        {
            var token = MetadataTokens.GetToken(type);
            // The first document with a folder wins. One outside the root leaves the type
            // unplaced, so a later document can still place it.
            if (_folderOfType.ContainsKey(token) || FolderOfDocument(doc) is not { } folder) return;
            _folderOfType[token] = folder;
        }

        foreach (var mh in md.MethodDefinitions)
        {
            // Debug information shares its row numbers with the method table, so the handle
            // converts directly between the two readers.
            var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
            var doc = info.Document;
            // A method that spans several documents has no single one recorded, so its first
            // sequence point decides. A method without a body has neither and is skipped.
            if (doc.IsNil)
                foreach (var sp in info.GetSequencePoints()) { doc = sp.Document; break; }
            if (!doc.IsNil) Place(Outermost(md, md.GetMethodDefinition(mh).GetDeclaringType()), doc);
        }
        foreach (var ch in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(ch);
            // The kind of the parent is tested first because the cast below is valid only for a
            // type definition.
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != s_typeDocuments) continue;
            var blob = pdb.GetBlobReader(cdi.Value);
            // The blob is a list of compressed document row numbers, of which the first is enough
            // to place the type.
            if (blob.RemainingBytes > 0)
                Place(Outermost(md, (TypeDefinitionHandle)cdi.Parent), MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }
    }

    /// <summary>
    /// The metadata counterpart of the loop in FolderOf. Both must climb to the same outermost
    /// type, or the tokens stored here would not match those looked up there.
    /// </summary>
    private static TypeDefinitionHandle Outermost(MetadataReader md, TypeDefinitionHandle type)
    {
        while (md.GetTypeDefinition(type).GetDeclaringType() is { IsNil: false } outer) type = outer;
        return type;
    }

    private Dictionary<(string, string), string> CollectEdges()
    {
        var edges = new Dictionary<(string, string), string>();
        // DeclaredOnly charges a member to the type that declares it; otherwise a derived type
        // would also be charged for its base's members.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in _assembly.GetTypes())
        {
            if (FolderOf(type) is not { } from) continue;
            void Use(Type? used, string where)
            {
                // TryAdd keeps the first example found for a pair of folders. Uses within the same
                // folder are not edges.
                foreach (var t in Parts(used))
                    if (FolderOf(t) is { } to && to != from) edges.TryAdd((from, to), $"{Describe(type)}{where} -> {Describe(t)}");
            }

            void UseAttributes(MemberInfo member, string where)
            {
                foreach (var a in member.CustomAttributes) Use(a.AttributeType, where);
            }

            Use(type.BaseType, "");
            UseAttributes(type, "");
            foreach (var i in type.GetInterfaces()) Use(i, "");
            foreach (var f in type.GetFields(all)) { Use(f.FieldType, "." + f.Name); UseAttributes(f, "." + f.Name); }
            foreach (var p in type.GetProperties(all)) { Use(p.PropertyType, "." + p.Name); UseAttributes(p, "." + p.Name); }
            foreach (var e in type.GetEvents(all)) Use(e.EventHandlerType, "." + e.Name);
            // GetMethods leaves out constructors, so they are added. It does include property and
            // event accessors, whose bodies are therefore read here.
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                var name = "." + m.Name;
                UseAttributes(m, name);
                if (m is MethodInfo mi) Use(mi.ReturnType, name);
                foreach (var p in m.GetParameters()) Use(p.ParameterType, name);
                // Abstract and interface methods without a body have only their signature to
                // offer, which is already recorded.
                if (m.GetMethodBody() is not { } body) continue;
                foreach (var local in body.LocalVariables) Use(local.LocalType, name);
                foreach (var used in BodyReferences(m, body)) Use(used, name);
            }
        }
        return edges;
    }

    private static string Describe(Type t)
    {
        var name = t.Name;
        for (var outer = t.DeclaringType; outer is not null; outer = outer.DeclaringType) name = outer.Name + "." + name;
        return name;
    }

    // a type and everything it is made of: element types, generic arguments
    private static IEnumerable<Type> Parts(Type? type)
    {
        // A generic parameter such as T has no folder of its own; the actual arguments are met
        // where the type is used.
        if (type is null || type.IsGenericParameter) yield break;
        // Arrays, by-ref types and pointers are reduced to their element. Dictionary<string,
        // Engine[]> thus yields Dictionary<,>, String and Engine.
        if (type.HasElementType)
        {
            foreach (var t in Parts(type.GetElementType())) yield return t;
            yield break;
        }
        yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        if (type.IsGenericType)
            foreach (var a in type.GetGenericArguments())
                foreach (var t in Parts(a)) yield return t;
    }

    // the types an IL body names: the ones it creates, casts to, and whose members it calls or reads
    private static IEnumerable<Type> BodyReferences(MethodBase method, MethodBody body)
    {
        var il = body.GetILAsByteArray() ?? [];
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which ResolveMember can only
        // resolve when given this context.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // Each case must advance i by the exact size of its operand. One wrong size would make the
        // next operand byte be read as an opcode.
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = s_opCodes[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The operand is a count followed by that many 4-byte targets, so a switch with
                // three cases takes 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    var member = module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    i += 4;
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        // A call is charged to the declaring type and to its generic arguments, so
                        // AddComponent<Row>() also counts as a use of Row.
                        case MethodBase mb:
                            if (mb.DeclaringType is { } owner) yield return owner;
                            if (mb is MethodInfo { IsGenericMethod: true } gm)
                                foreach (var a in gm.GetGenericArguments()) yield return a;
                            break;
                        case FieldInfo f:
                            if (f.DeclaringType is { } fo) yield return fo;
                            break;
                    }
                    break;
                // The remaining operands are 4 bytes long: branch targets, 32-bit integers,
                // strings, signatures and short floats.
                default: i += 4; break;
            }
        }
    }
}
