/*
 * Builds a map from each outermost type of an assembly to the outermost types it refers to, using
 * metadata alone and without loading the assembly for execution. Read walks the type definitions
 * and points a single Collector at the set of the type in hand. The Collector goes through the
 * type's declarations and method bodies and passes each handle to Visit, which either records a
 * name or decodes a signature. The signature decoder then calls back into the Collector's provider
 * methods, which lead to Visit again, so nested type arguments are reached by recursion.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tallowin.Tests.Architecture;

/// <summary>
/// Reads which types every type of a compiled assembly refers to: signatures, attributes, locals and
/// the tokens in its method bodies. Nested and compiler-made types (closures, state machines) count
/// as their outermost declaring type, so a lambda's reference belongs to the type that wrote it.
/// Names are full names of outermost types ("Tallowin.Screens.Kit.Panel").
/// </summary>
internal static class TypeReferenceReader
{
    /// <summary>
    /// A type that refers to nothing still gets a key with an empty set, and a type can appear
    /// among its own targets; callers filter that out. The result holds only strings, so it stays
    /// usable after the file is closed.
    /// </summary>
    public static Dictionary<string, HashSet<string>> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var result = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var collector = new Collector(md);
        foreach (var handle in md.TypeDefinitions)
        {
            var from = OutermostName(md, handle);
            // A nested type finds the set its outermost type already has, or creates it, so the
            // references of both end up together.
            if (!result.TryGetValue(from, out var targets)) result[from] = targets = new HashSet<string>(StringComparer.Ordinal);
            // Must be set before ReadType, since Visit adds to whatever set is current.
            collector.Targets = targets;
            collector.ReadType(pe, handle);
        }
        return result;
    }

    internal static string OutermostName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        while (type.IsNested) type = md.GetTypeDefinition(type.GetDeclaringType());
        return Join(md.GetString(type.Namespace), md.GetString(type.Name));
    }

    private static string OutermostName(MetadataReader md, TypeReferenceHandle handle)
    {
        // A nested type's reference has its declaring type as resolution scope, so the climb stops
        // at the first scope that is something else, such as an assembly. The namespace is read
        // there because nested types carry none of their own.
        var type = md.GetTypeReference(handle);
        while (type.ResolutionScope.Kind == HandleKind.TypeReference) type = md.GetTypeReference((TypeReferenceHandle)type.ResolutionScope);
        return Join(md.GetString(type.Namespace), md.GetString(type.Name));
    }

    /// <summary>
    /// A type in the global namespace is named without a leading dot.
    /// </summary>
    private static string Join(string ns, string name) => ns.Length == 0 ? name : ns + "." + name;

    /// <summary>The operand kind of every IL opcode, one-byte and 0xFE-prefixed.</summary>
    private static readonly (OperandType?[] One, OperandType?[] Two) Opcodes = BuildOpcodes();

    /// <summary>
    /// Fills the tables from the runtime's own opcode list, indexed by the opcode's last byte. For
    /// example ceq, encoded as FE 01, has size 2 and lands in the second table at 1. Entries left
    /// null mark bytes that are no opcode, which ReadIL turns into an exception.
    /// </summary>
    private static (OperandType?[], OperandType?[]) BuildOpcodes()
    {
        var one = new OperandType?[256];
        var two = new OperandType?[256];
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)field.GetValue(null)!;
            if (op.Size == 1) one[op.Value & 0xFF] = op.OperandType;
            else two[op.Value & 0xFF] = op.OperandType;
        }
        return (one, two);
    }

    /// <summary>
    /// Acts as a signature provider only for its side effects: the decoder wants a value per type,
    /// so a meaningless int is returned while Visit fills Targets.
    /// </summary>
    private sealed class Collector : ISignatureTypeProvider<int, object?>
    {
        private readonly MetadataReader md;
        public HashSet<string> Targets = new();

        public Collector(MetadataReader md) { this.md = md; }

        public void ReadType(PEReader pe, TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            // Interfaces and the module's own pseudo type have no base type, so the handle can be
            // nil.
            if (!type.BaseType.IsNil) Visit(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Visit(md.GetInterfaceImplementation(i).Interface);
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded value is thrown away; decoding is what triggers the callbacks that
                // record the types.
                field.DecodeSignature(this, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                var ev = md.GetEventDefinition(e);
                Visit(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            // An explicit implementation names the method it implements here; visiting that
            // declaration records its declaring type and signature. The body itself is read with
            // the other methods below.
            foreach (var i in type.GetMethodImplementations())
            {
                var impl = md.GetMethodImplementation(i);
                Visit(impl.MethodDeclaration);
            }
            foreach (var m in type.GetMethods()) ReadMethod(pe, m);
        }

        private void ReadMethod(PEReader pe, MethodDefinitionHandle handle)
        {
            var method = md.GetMethodDefinition(handle);
            method.DecodeSignature(this, null);
            Attributes(method.GetCustomAttributes());
            GenericParameters(method.GetGenericParameters());
            foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            // Address zero means there is no IL, as for abstract, interface and extern methods.
            // Signature and attributes have been read by then, so only the body is skipped.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil) md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            // Only typed catch clauses carry a type; finally and fault regions have a nil handle,
            // which Visit must not get.
            foreach (var region in body.ExceptionRegions)
                if (!region.CatchType.IsNil) Visit(region.CatchType);
            ReadIL(body.GetILReader());
        }

        /// <summary>
        /// Steps through the instructions one by one. Each case must move past exactly its
        /// operand's bytes, or the next operand byte would be taken for an opcode and the rest of
        /// the body misread.
        /// </summary>
        private void ReadIL(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                var code = il.ReadByte();
                // 0xFE announces a two-byte opcode, so the byte after it picks the entry in the
                // second table.
                var operand = code == 0xFE ? Opcodes.Two[il.ReadByte()] : Opcodes.One[code];
                switch (operand ?? throw new InvalidDataException($"unknown IL opcode 0x{code:X2} at offset {il.Offset - 1}"))
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineBrTarget:
                    case OperandType.InlineI:
                    case OperandType.ShortInlineR:
                    // A string token points into the user string heap and not at a metadata row,
                    // so it is skipped and not visited.
                    case OperandType.InlineString: il.Offset += 4; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    // The operand is a count followed by that many four-byte jump offsets: with 3
                    // targets, 4 bytes are read and 12 skipped.
                    case OperandType.InlineSwitch: { var count = il.ReadInt32(); il.Offset += 4 * count; break; }
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                    // These operands are four-byte metadata tokens; the token's table decides
                    // which case of Visit handles it.
                    case OperandType.InlineSig: Visit(MetadataTokens.EntityHandle(il.ReadInt32())); break;
                    default: throw new InvalidDataException($"unread IL operand {operand} at offset {il.Offset - 1}");
                }
            }
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // The constructor leads to the attribute's type through its declaring type. The
            // argument values are not decoded.
            foreach (var a in attributes) Visit(md.GetCustomAttribute(a).Constructor);
        }

        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
            {
                var parameter = md.GetGenericParameter(g);
                foreach (var c in parameter.GetConstraints()) Visit(md.GetGenericParameterConstraint(c).Type);
                Attributes(parameter.GetCustomAttributes());
            }
        }

        /// <summary>
        /// Reduces any handle to outermost type names: definitions and references are added
        /// directly, while members and constructed types are taken apart until such handles remain.
        /// Repeats cost nothing in the result, as Targets is a set.
        /// </summary>
        private void Visit(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Targets.Add(OutermostName(md, (TypeDefinitionHandle)handle)); break;
                case HandleKind.TypeReference: Targets.Add(OutermostName(md, (TypeReferenceHandle)handle)); break;
                // Covers constructed types such as arrays and generic instances: for List<X> the
                // decoder reports List and X separately, and both are recorded.
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null); break;
                case HandleKind.MethodDefinition:
                {
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                    Visit(method.GetDeclaringType());
                    method.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.FieldDefinition:
                {
                    var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                    Visit(field.GetDeclaringType());
                    field.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.MemberReference:
                {
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // For a member of a generic instance the parent is a type specification, so
                    // this call records the type arguments too.
                    Visit(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    var instance = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic method called with type arguments, like Make<X>(): the method
                    // itself is visited first, then the decoding below records X, which the
                    // method's own signature does not contain.
                    Visit(instance.Method);
                    instance.DecodeSignature(this, null);
                    break;
                }
                case HandleKind.StandaloneSignature:
                {
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // Asks for the kind first because method signatures, as used by calli, and
                    // local variable signatures are decoded by different calls.
                    if (sig.GetKind() == StandaloneSignatureKind.Method) sig.DecodeMethodSignature(this, null);
                    else sig.DecodeLocalSignature(this, null);
                    break;
                }
                // A module reference (an extern method's parent) names no type.
            }
        }

        /// <summary>
        /// The three GetTypeFrom methods are where decoding a signature leads back to Visit.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Visit(handle); return 0; }
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) { Visit(handle); return 0; }
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) { Visit(handle); return 0; }
        /// <summary>
        /// From here on nothing is recorded: the decoder has already reported the element types,
        /// type arguments and modifiers before it asks for the composed type, and primitives or
        /// generic parameters have no handle to visit. A primitive in a signature, such as int,
        /// therefore adds no target.
        /// </summary>
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
    }
}
