using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace KartGenerators;

/// <summary>
/// Writes, for every networked component, the storage and the registration of its synchronized fields
/// and remote calls (in wire order: fields by mask, calls by id) and the sending side of each call.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class NetworkGenerator : IIncrementalGenerator
{
    internal const string Ns = "KartEngine.Networking";
    internal const string G = "global::KartEngine.Networking.";

    static readonly SymbolDisplayFormat TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);
    static readonly SymbolDisplayFormat TypeOfFormat = SymbolDisplayFormat.FullyQualifiedFormat;

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var fields = Members(context, Ns + ".SyncFieldAttribute", MemberKind.Field, "Fields");
        var commands = Members(context, Ns + ".CommandAttribute", MemberKind.Command, "Commands");
        var rpcs = Members(context, Ns + ".ClientRpcAttribute", MemberKind.Rpc, "Rpcs");
        var targets = Members(context, Ns + ".TargetRpcAttribute", MemberKind.Target, "Targets");

        var all = fields.Collect().Combine(commands.Collect()).Combine(rpcs.Collect().Combine(targets.Collect()))
            .Select((t, _) => t.Left.Left.AddRange(t.Left.Right).AddRange(t.Right.Left).AddRange(t.Right.Right));
        context.RegisterSourceOutput(all, Emit);
    }

    static IncrementalValuesProvider<Member> Members(IncrementalGeneratorInitializationContext context, string attribute, MemberKind kind, string tracking)
        => context.SyntaxProvider.ForAttributeWithMetadataName(attribute,
                (node, _) => node is PropertyDeclarationSyntax || node is MethodDeclarationSyntax,
                (ctx, ct) => Read(ctx, kind, ct))
            .WithTrackingName(tracking);

    // ---- reading one declaration ----

    static Member Read(GeneratorAttributeSyntaxContext ctx, MemberKind kind, CancellationToken ct)
    {
        var symbol = ctx.TargetSymbol;
        var type = symbol.ContainingType;
        var attr = ctx.Attributes[0];
        var diags = new List<Diag>();
        var where = Loc.Of(ctx.TargetNode);
        var owner = OwnerOf(type);
        string what = kind == MemberKind.Field ? "Synchronized field" : "Remote call";

        var decl = (MemberDeclarationSyntax)ctx.TargetNode;
        bool noBody = !decl.Modifiers.Any(SyntaxKind.PartialKeyword);
        if (noBody)
            diags.Add(new Diag("KNET005", where, $"{what} '{symbol.Name}' of {type.Name} must be declared partial: the generator writes its body"));
        string modifiers = string.Join(" ", decl.Modifiers.Select(m => m.Text));

        var raw = attr.ConstructorArguments.Length > 0 ? attr.ConstructorArguments[0].Value : null;
        ulong id = raw switch { ulong u => u, int n when n >= 0 => (ulong)n, _ => ulong.MaxValue };
        if (kind != MemberKind.Field && id == ulong.MaxValue)
            diags.Add(new Diag("KNET007", where, $"Remote call '{symbol.Name}' of {type.Name} needs a wire id of 0 or more"));
        string? Named(string name) => attr.NamedArguments.FirstOrDefault(a => a.Key == name).Value.Value as string;

        if (kind == MemberKind.Field)
            return ReadField(ctx, (IPropertySymbol)symbol, (PropertyDeclarationSyntax)decl, owner, id, modifiers, where, attr, diags) with { NoBody = noBody };

        var method = (IMethodSymbol)symbol;
        if (!method.ReturnsVoid)
        {
            diags.Add(new Diag("KNET007", where, $"Remote call '{method.Name}' of {type.Name} must return void"));
            noBody = true;
        }
        var ps = method.Parameters;
        string? targetParam = null;
        int first = 0;
        if (kind == MemberKind.Target)
        {
            if (ps.Length == 0 || ps[0].Type.ToDisplayString(TypeOfFormat) != "global::KartEngine.Networking.NetworkConnection")
                diags.Add(new Diag("KNET007", where, $"Targeted call '{method.Name}' of {type.Name} takes the target NetworkConnection as its first parameter"));
            else
            {
                targetParam = ps[0].Type.ToDisplayString(TypeFormat) + " " + ps[0].Name;
                first = 1;
            }
        }
        var parameters = new List<Param>();
        for (int i = first; i < ps.Length; i++)
        {
            var p = ps[i];
            var (wire, cache) = WireOf(p.Type, p.GetAttributes(), out string? problem);
            if (problem != null)
                diags.Add(new Diag("KNET001", Loc.Of(p.DeclaringSyntaxReferences[0].GetSyntax(ct)), p.Name, $"{method.Name} in {type.Name}", p.Type.ToDisplayString()));
            parameters.Add(new Param(p.Type.ToDisplayString(TypeFormat), p.Type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeOfFormat),
                p.Name, wire, cache));
        }

        string handler = Named("Handler") ?? "On" + method.Name;
        if (!HasMethod(type, handler, parameters.Count))
            diags.Add(new Diag("KNET006", where, $"Remote call '{method.Name}'", type.Name, handler, parameters.Count.ToString()));

        return new Member(owner, kind, id, method.Name, modifiers, where, "", "", null, "", false,
            new EquatableArray<Param>(parameters), targetParam, handler, "", false, new EquatableArray<Diag>(diags), noBody);
    }

    static Member ReadField(GeneratorAttributeSyntaxContext ctx, IPropertySymbol prop, PropertyDeclarationSyntax decl, Owner owner, ulong mask,
        string modifiers, Loc where, AttributeData attr, List<Diag> diags)
    {
        var type = prop.ContainingType;
        if (mask == 0 || (mask & (mask - 1)) != 0)
            diags.Add(new Diag("KNET004", where, prop.Name, type.Name, mask.ToString("X")));
        if (prop.GetMethod == null || prop.SetMethod == null || prop.IsStatic)
            diags.Add(new Diag("KNET007", where, $"Synchronized field '{prop.Name}' of {type.Name} is an instance property with get and set"));

        var (wire, cache) = WireOf(prop.Type, prop.GetAttributes(), out string? problem);
        if (problem != null) diags.Add(new Diag("KNET001", where, prop.Name, type.Name, prop.Type.ToDisplayString()));

        string? hook = attr.NamedArguments.FirstOrDefault(a => a.Key == "Hook").Value.Value as string;
        if (hook != null && !HasMethod(type, hook, 2))
            diags.Add(new Diag("KNET006", where, $"Synchronized field '{prop.Name}'", type.Name, hook, "2"));

        bool isText = prop.Type.SpecialType == SpecialType.System_String;
        var initialArg = attr.NamedArguments.FirstOrDefault(a => a.Key == "Initial");
        string typeText = prop.Type.ToDisplayString(TypeFormat);
        string initial = initialArg.Key == null ? (isText ? "\"\"" : "default!")
            : initialArg.Value.Kind == TypedConstantKind.Enum ? $"({typeText}){initialArg.Value.Value}"
            : $"({typeText}){initialArg.Value.ToCSharpString()}";

        // Mirror the accessors' own modifiers ("private set").
        string Accessor(SyntaxKind kind, string keyword)
        {
            var a = decl.AccessorList?.Accessors.FirstOrDefault(x => x.IsKind(kind));
            return a == null ? "" : string.Concat(a.Modifiers.Select(m => m.Text + " ")) + keyword;
        }
        string accessors = Accessor(SyntaxKind.GetAccessorDeclaration, "get") + "|" + Accessor(SyntaxKind.SetAccessorDeclaration, "set");

        return new Member(owner, MemberKind.Field, mask, prop.Name, modifiers, where, typeText, accessors, hook, initial,
            isText && prop.Type.NullableAnnotation != NullableAnnotation.Annotated,
            new EquatableArray<Param>(System.Array.Empty<Param>()), null, null, wire, cache, new EquatableArray<Diag>(diags));
    }

    static Owner OwnerOf(INamedTypeSymbol type)
    {
        string? problem = null;
        bool partial = type.DeclaringSyntaxReferences.All(r => r.GetSyntax() is TypeDeclarationSyntax t && t.Modifiers.Any(SyntaxKind.PartialKeyword));
        if (type.ContainingType != null) problem = $"Networked component {type.Name} must not be nested in another type";
        else if (type.IsGenericType) problem = $"Networked component {type.Name} must not be generic: every peer numbers one fixed table";
        else if (!partial) problem = $"Networked component {type.Name} must be declared partial: the generator adds its declarations";
        else if (!Derives(type, "NetworkBehaviour")) problem = $"{type.Name} declares networked members but does not derive from NetworkBehaviour";
        else if (BaseDeclares(type)) problem = $"{type.Name} declares networked members and so does a base class of it; keep them in one class";
        string? ns = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString();
        string keyword = type.IsRecord ? "record" : "class";
        return new Owner(type.ToDisplayString(TypeOfFormat), ns, type.Name, keyword, problem);
    }

    static bool Derives(INamedTypeSymbol type, string name)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
            if (t.Name == name && t.ContainingNamespace.ToDisplayString() == Ns) return true;
        return false;
    }

    static bool BaseDeclares(INamedTypeSymbol type)
    {
        for (var t = type.BaseType; t != null && !(t.Name == "NetworkBehaviour" && t.ContainingNamespace.ToDisplayString() == Ns); t = t.BaseType)
            foreach (var m in t.GetMembers())
                foreach (var a in m.GetAttributes())
                    if (a.AttributeClass is { } c && c.ContainingNamespace.ToDisplayString() == Ns
                        && c.Name is "SyncFieldAttribute" or "CommandAttribute" or "ClientRpcAttribute" or "TargetRpcAttribute")
                        return true;
        return false;
    }

    static bool HasMethod(INamedTypeSymbol type, string name, int arguments)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.GetMembers(name).OfType<IMethodSymbol>().Any(m => m.Parameters.Length == arguments)) return true;
        return false;
    }

    // ---- wire types ----

    /// <summary>The NetType expression a value of <paramref name="type"/> travels as; cache: build it once per component type.</summary>
    static (string Wire, bool Cache) WireOf(ITypeSymbol type, ImmutableArray<AttributeData> attributes, out string? problem)
    {
        problem = null;
        string? named = null;
        int? max = null;
        foreach (var a in attributes)
        {
            if (a.AttributeClass?.ContainingNamespace.ToDisplayString() != Ns) continue;
            if (a.AttributeClass.Name == "WireAttribute" && a.ConstructorArguments.Length == 1) named = a.ConstructorArguments[0].Value as string;
            if (a.AttributeClass.Name == "MaxAttribute" && a.ConstructorArguments.Length == 1) max = (int?)a.ConstructorArguments[0].Value;
        }
        if (named != null) return (named, false);
        var w = Plain(type, max, out problem);
        return w;
    }

    static (string, bool) Plain(ITypeSymbol type, int? max, out string? problem)
    {
        problem = null;
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return (G + "NetType.Bool", false);
            case SpecialType.System_Int32: return (G + "NetType.Int32", false);
            case SpecialType.System_UInt32: return (G + "NetType.UInt32", false);
            case SpecialType.System_Single: return (G + "NetType.Float", false);
            case SpecialType.System_String:
                return max is { } bytes ? ($"{G}NetType.StringOf({bytes})", true) : (G + "NetType.String", false);
        }
        string full = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(TypeOfFormat);
        if (full == "global::System.Numerics.Vector3") return (G + "NetType.Vector3", false);
        if (full == "global::System.Numerics.Quaternion") return (G + "NetType.Rotation", false);
        if (type is INamedTypeSymbol { TypeKind: TypeKind.Enum } e)
        {
            if (e.EnumUnderlyingType?.SpecialType == SpecialType.System_Int32) return ($"{G}NetType.Enum<{full}>()", true);
            problem = "enum";
            return ("", false);
        }
        if (type is INamedTypeSymbol { IsGenericType: true } list && list.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            var (element, _) = Plain(list.TypeArguments[0], null, out problem);
            if (problem != null || max == null)
            {
                problem ??= "list without [Max]";
                return ("", false);
            }
            return ($"{G}NetType.List({element}, {max})", true);
        }
        if (type is INamedTypeSymbol named)
        {
            // A record that says how it travels.
            var own = named.GetMembers("Type").FirstOrDefault(m => m.IsStatic && m is IFieldSymbol or IPropertySymbol);
            var ownType = (own as IFieldSymbol)?.Type ?? (own as IPropertySymbol)?.Type;
            if (ownType is INamedTypeSymbol { Name: "NetType", IsGenericType: true } t && t.ContainingNamespace.ToDisplayString() == Ns)
                return (full + ".Type", false);
            if (type.IsReferenceType && IsReferenceable(named)) return ($"{G}NetType.Reference<{full}>()", true);
        }
        problem = "type";
        return ("", false);
    }

    static bool IsReferenceable(INamedTypeSymbol type)
    {
        for (ITypeSymbol? t = type; t != null; t = t.BaseType)
        {
            string name = t.ToDisplayString(TypeOfFormat);
            if (name is "global::KartEngine.Component" or "global::KartEngine.GameObject" or "global::KartEngine.Networking.NetworkIdentity") return true;
        }
        return false;
    }

    // ---- writing one component ----

    static void Emit(SourceProductionContext spc, ImmutableArray<Member> members)
    {
        foreach (var group in members.GroupBy(m => m.Owner.Key).OrderBy(g => g.Key, System.StringComparer.Ordinal))
        {
            var list = group.ToList();
            foreach (var m in list)
                foreach (var d in m.Diags)
                    spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.Of(d.Id), d.Where.ToLocation(), d.Args.Cast<object>().ToArray()));
            var owner = list[0].Owner;
            if (owner.Problem != null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(owner.Problem.Contains("partial") ? Diagnostics.NotPartial : Diagnostics.BadShape, list[0].Where.ToLocation(), owner.Problem));
                continue;
            }
            // A broken declaration still gets a body (and no registration), so the build reports the
            // generator's error alone instead of one more for every member of the component.
            var fields = list.Where(m => m.Kind == MemberKind.Field && !m.NoBody).OrderBy(m => m.Id).ToList();
            var calls = list.Where(m => m.Kind != MemberKind.Field && !m.NoBody).OrderBy(m => m.Id).ToList();
            CheckOrder(spc, owner, fields, true);
            CheckOrder(spc, owner, calls, false);
            spc.AddSource(FileName(owner.Key), Write(owner, fields, calls));
        }
    }

    static string FileName(string key) => key.Replace("global::", "").Replace('<', '_').Replace('>', '_') + ".Net.g.cs";

    /// <summary>Fields: masks 0x1, 0x2 ... ; calls: ids 0, 1 ...; no id twice, no gap.</summary>
    static bool CheckOrder(SourceProductionContext spc, Owner owner, List<Member> sorted, bool masks)
    {
        bool ok = true;
        string kind = masks ? "Synchronized field" : "Remote call";
        string unit = masks ? "mask" : "id";
        string Show(ulong v) => masks ? "0x" + v.ToString("X") : v.ToString();
        for (int i = 1; i < sorted.Count; i++)
            if (sorted[i].Id == sorted[i - 1].Id)
            {
                spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.DuplicateId, sorted[i].Where.ToLocation(),
                    kind, sorted[i].Name, owner.Name, unit, Show(sorted[i].Id), sorted[i - 1].Name));
                ok = false;
            }
        if (!ok) return false;
        for (int i = 0; i < sorted.Count; i++)
        {
            ulong expected = masks ? 1UL << i : (ulong)i;
            if (sorted[i].Id == expected) continue;
            spc.ReportDiagnostic(Diagnostic.Create(Diagnostics.Gap, sorted[i].Where.ToLocation(),
                owner.Name, unit, Show(expected), masks ? "0x1" : "0", sorted[i].Name, Show(sorted[i].Id)));
            return false;
        }
        return true;
    }

    static string Write(Owner owner, List<Member> fields, List<Member> calls)
    {
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/> by the network generator from the [SyncField], [Command], [ClientRpc] and [TargetRpc] members.\n");
        sb.Append("#nullable enable\n");
        if (owner.Namespace != null) sb.Append("namespace ").Append(owner.Namespace).Append(";\n\n");
        sb.Append("partial ").Append(owner.Keyword).Append(' ').Append(owner.Name).Append("\n{\n");

        // Wire types that are built: one shared instance per component type.
        var cached = new Dictionary<string, string>();
        string WireRef(string wire, bool cache)
        {
            if (!cache) return wire;
            if (!cached.TryGetValue(wire, out var name)) cached[wire] = name = "__netType" + cached.Count;
            return name;
        }
        static bool Broken(Member m) => m.Diags.Count > 0;
        var fieldWires = fields.Select(f => Broken(f) ? "" : WireRef(f.Wire, f.CacheWire)).ToList();
        var callWires = calls.Select(c => Broken(c) ? new List<string>() : c.Params.Select(p => WireRef(p.Wire, p.CacheWire)).ToList()).ToList();
        foreach (var kv in cached)
            sb.Append("    static readonly ").Append(G).Append("NetType<").Append(ElementOf(kv.Key, fields, calls)).Append("> ")
              .Append(kv.Value).Append(" = ").Append(kv.Key).Append(";\n");
        if (cached.Count > 0) sb.Append('\n');

        // Storage and the property of each field.
        foreach (var f in fields)
        {
            var acc = f.Accessors.Split('|');
            if (Broken(f))
            {
                sb.Append("    ").Append(f.Modifiers).Append(' ').Append(f.Type).Append(' ').Append(f.Name)
                  .Append(" { ").Append(acc[0]).Append(" => default!; ").Append(acc[1]).Append(" { } }\n");
                continue;
            }
            sb.Append("    ").Append(G).Append("SyncVar<").Append(f.Type).Append("> __").Append(f.Name).Append("Field = null!;\n");
            sb.Append("    ").Append(f.Modifiers).Append(' ').Append(f.Type).Append(' ').Append(f.Name)
              .Append(" { ").Append(acc[0]).Append(" => __").Append(f.Name).Append("Field.Value; ")
              .Append(acc[1]).Append(" => __").Append(f.Name).Append("Field.Value = value").Append(f.IsText ? " ?? \"\"" : "").Append("; }\n");
        }
        if (fields.Count > 0) sb.Append('\n');

        // Registration, in wire order.
        sb.Append("    protected override void DeclareNetworkMembers()\n    {\n");
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (Broken(f)) continue;
            sb.Append("        __").Append(f.Name).Append("Field = DeclareField(0x").Append(f.Id.ToString("X")).Append("UL, \"").Append(f.Name).Append("\", ")
              .Append(fieldWires[i]).Append(", ").Append(f.Initial).Append(", ").Append(f.Hook ?? "null").Append(");\n");
        }
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (Broken(c)) continue;
            if (c.Params.Count == 0)
            {
                // Nothing to read: every arrival runs the same delegate, made once here.
                sb.Append("        global::System.Action __run").Append(i).Append(" = ").Append(c.Handler).Append(";\n");
            }
            sb.Append("        DeclareCall(").Append(c.Id).Append(", \"").Append(c.Name).Append("\", ").Append(G).Append("CallKind.").Append(c.Kind).Append(", __r =>");
            if (c.Params.Count == 0) sb.Append(" __run").Append(i).Append(");\n");
            else
            {
                sb.Append(" { ");
                for (int p = 0; p < c.Params.Count; p++)
                    sb.Append("var __a").Append(p).Append(" = ").Append(callWires[i][p]).Append(".Read(__r); ");
                sb.Append("return () => ").Append(c.Handler).Append('(').Append(string.Join(", ", Enumerable.Range(0, c.Params.Count).Select(p => "__a" + p))).Append("); }");
                foreach (var p in c.Params) sb.Append(", typeof(").Append(p.TypeOf).Append(')');
                sb.Append(");\n");
            }
        }
        sb.Append("    }\n");

        // The sending side of each call.
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            var ps = new List<string>();
            if (c.TargetParam != null) ps.Add(c.TargetParam);
            ps.AddRange(c.Params.Select(p => p.Type + " " + p.Name));
            string target = c.TargetParam?.Split(' ')[1] ?? "null";
            string args = string.Join(", ", c.Params.Select(p => p.Name));
            sb.Append("\n    ").Append(c.Modifiers).Append(" void ").Append(c.Name).Append('(').Append(string.Join(", ", ps)).Append(")\n    {\n");
            if (Broken(c))
            {
                sb.Append("    }\n");
                continue;
            }
            // Unspawned: this copy is server and client at once, so the call runs here.
            sb.Append("        if (!isNetworked) { ").Append(c.Handler).Append('(').Append(args).Append("); return; }\n");
            sb.Append("        var __w = BeginCall(").Append(c.Id).Append(", ").Append(target).Append(");\n");
            sb.Append("        if (__w == null) return;\n");
            for (int p = 0; p < c.Params.Count; p++)
                sb.Append("        ").Append(callWires[i][p]).Append(".Write(__w, ").Append(c.Params[p].Name).Append(");\n");
            sb.Append("        EndCall(").Append(c.Id).Append(", ").Append(target).Append(");\n    }\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }

    /// <summary>The value type of a cached wire expression, taken from a member that uses it.</summary>
    static string ElementOf(string wire, List<Member> fields, List<Member> calls)
    {
        // References travel as "none" too.
        const string reference = G + "NetType.Reference<";
        if (wire.StartsWith(reference, System.StringComparison.Ordinal)) return wire.Substring(reference.Length, wire.Length - reference.Length - 3) + "?";
        foreach (var f in fields) if (f.CacheWire && f.Wire == wire) return f.Type;
        foreach (var c in calls) foreach (var p in c.Params) if (p.CacheWire && p.Wire == wire) return p.Type;
        return "object";
    }
}
