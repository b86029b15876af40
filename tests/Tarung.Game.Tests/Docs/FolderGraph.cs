using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tarung.Game.Tests.Docs;

/// <summary>
/// The edges between the folders of one built assembly, read from its metadata: a type depends on
/// every type its base, interfaces, constraints, attributes, fields, signatures, locals, catch clauses
/// and method bodies name. Each type belongs to the folder its namespace maps to (nested types to
/// their outermost type's); types the compiler adds outside the code's namespaces are left out.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>From folder → to folder → the smallest (from type, to type) pair that makes the edge.</summary>
    public readonly SortedDictionary<string, SortedDictionary<string, (string From, string To)>> Edges = new(StringComparer.Ordinal);

    /// <summary>Every folder that holds a type, with or without edges.</summary>
    public readonly SortedSet<string> Folders = new(StringComparer.Ordinal);

    public IEnumerable<(string From, string To, string FromType, string ToType)> AllEdges() =>
        Edges.SelectMany(f => f.Value.Select(t => (f.Key, t.Key, t.Value.From, t.Value.To)));

    /// <summary>Reads <paramref name="assemblyPath"/>; <paramref name="folderOf"/> maps a namespace to its folder, null to leave it out.</summary>
    public static FolderGraph Read(string assemblyPath, Func<string, string?> folderOf)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var graph = new FolderGraph();
        var names = new Dictionary<TypeDefinitionHandle, (string? Folder, string Name)>();

        (string? Folder, string Name) Home(TypeDefinitionHandle h)
        {
            if (names.TryGetValue(h, out var known)) return known;
            var outer = h;
            while (md.GetTypeDefinition(outer).GetDeclaringType() is { IsNil: false } up) outer = up;
            var def = md.GetTypeDefinition(outer);
            string ns = md.GetString(def.Namespace);
            string name = md.GetString(def.Name);
            int tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            var home = (ns.Length == 0 ? null : folderOf(ns), ns.Length == 0 ? name : ns + "." + name);
            names[h] = home;
            return home;
        }

        var named = new SortedSet<TypeDefinitionHandle>(Comparer<TypeDefinitionHandle>.Create((a, b) => md.GetToken(a).CompareTo(md.GetToken(b))));
        var provider = new Collector(pe, md, named);
        foreach (var h in md.TypeDefinitions)
        {
            var (folder, name) = Home(h);
            if (folder is null) continue;
            graph.Folders.Add(folder);
            named.Clear();
            provider.Type(h);
            foreach (var used in named)
            {
                var (to, toName) = Home(used);
                if (to is null || to == folder) continue;
                if (!graph.Edges.TryGetValue(folder, out var targets)) graph.Edges[folder] = targets = new(StringComparer.Ordinal);
                var pair = (name, toName);
                if (!targets.TryGetValue(to, out var had) || string.CompareOrdinal(pair.name + " " + pair.toName, had.From + " " + had.To) < 0)
                    targets[to] = pair;
            }
        }
        return graph;
    }

    /// <summary>The folders that reach each other, each group of two or more in order.</summary>
    public List<List<string>> Cycles()
    {
        var reach = Folders.ToDictionary(f => f, f => Reach(f), StringComparer.Ordinal);
        var groups = new List<List<string>>();
        var placed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Folders)
        {
            if (placed.Contains(f)) continue;
            var group = Folders.Where(g => g == f || (reach[f].Contains(g) && reach[g].Contains(f))).ToList();
            placed.UnionWith(group);
            if (group.Count > 1) groups.Add(group);
        }
        return groups;
    }

    private HashSet<string> Reach(string from)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>([from]);
        while (todo.Count > 0)
            if (Edges.TryGetValue(todo.Pop(), out var targets))
                foreach (var t in targets.Keys)
                    if (seen.Add(t)) todo.Push(t);
        return seen;
    }

    /// <summary>The graph as markdown: one line per folder with the folders it uses, then the cycles.</summary>
    public string Markdown()
    {
        var text = new System.Text.StringBuilder();
        foreach (var f in Folders)
        {
            var uses = Edges.TryGetValue(f, out var targets) ? string.Join(", ", targets.Keys.Select(t => "`" + t + "`")) : "nothing";
            text.Append("- `").Append(f).Append("` → ").Append(uses).Append('\n');
        }
        var cycles = Cycles();
        text.Append('\n').Append(cycles.Count == 0
            ? "No cycle.\n"
            : "In a cycle: " + string.Join("; ", cycles.Select(c => string.Join(", ", c.Select(f => "`" + f + "`")))) + ".\n");
        return text.ToString();
    }

    /// <summary>Gathers the type definitions a type names, through a signature provider that only records.</summary>
    private sealed class Collector(PEReader pe, MetadataReader md, ISet<TypeDefinitionHandle> named) : ISignatureTypeProvider<bool, object?>
    {
        private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes).GetFields()
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

        public void Type(TypeDefinitionHandle h)
        {
            var def = md.GetTypeDefinition(h);
            Entity(def.BaseType);
            foreach (var i in def.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(i).Interface);
            GenericParameters(def.GetGenericParameters());
            Attributes(def.GetCustomAttributes());
            foreach (var f in def.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                field.DecodeSignature(this, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in def.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in def.GetEvents()) Entity(md.GetEventDefinition(e).Type);
            foreach (var m in def.GetMethods()) Method(m);
        }

        private void Method(MethodDefinitionHandle h)
        {
            var method = md.GetMethodDefinition(h);
            method.DecodeSignature(this, null);
            GenericParameters(method.GetGenericParameters());
            Attributes(method.GetCustomAttributes());
            foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil) md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            foreach (var region in body.ExceptionRegions) Entity(region.CatchType);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                byte first = il.ReadByte();
                short value = first == 0xFE ? (short)(0xFE00 | il.ReadByte()) : first;
                switch (s_opcodes[value].OperandType)
                {
                    case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok or OperandType.InlineSig:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        int cases = il.ReadInt32();
                        il.Offset += 4 * cases;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    default:
                        il.Offset += 4;
                        break;
                }
            }
        }

        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
                foreach (var c in md.GetGenericParameter(g).GetConstraints())
                    Entity(md.GetGenericParameterConstraint(c).Type);
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes) Entity(md.GetCustomAttribute(a).Constructor);
        }

        /// <summary>Records what a token names: a type, or a member with its declaring type and signature.</summary>
        private void Entity(EntityHandle h)
        {
            if (h.IsNil) return;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: named.Add((TypeDefinitionHandle)h); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                case HandleKind.FieldDefinition:
                    var field = md.GetFieldDefinition((FieldDefinitionHandle)h);
                    named.Add(field.GetDeclaringType());
                    field.DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    named.Add(method.GetDeclaringType());
                    method.DecodeSignature(this, null);
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)h);
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Entity(spec.Method);
                    spec.DecodeSignature(this, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                    if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(this, null);
                    else sig.DecodeLocalSignature(this, null);
                    break;
            }
        }

        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { named.Add(handle); return true; }
        public bool GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
            return true;
        }
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => true;
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;
        public bool GetSZArrayType(bool elementType) => true;
        public bool GetArrayType(bool elementType, ArrayShape shape) => true;
        public bool GetByReferenceType(bool elementType) => true;
        public bool GetPointerType(bool elementType) => true;
        public bool GetPinnedType(bool elementType) => true;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;
        public bool GetGenericMethodParameter(object? genericContext, int index) => true;
        public bool GetGenericTypeParameter(object? genericContext, int index) => true;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;
    }
}
