using System;
using System.Collections;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace KartGenerators;

/// <summary>An immutable array compared by its elements, so pipeline models cache between edits.</summary>
internal readonly struct EquatableArray<T> : IEquatable<EquatableArray<T>>, IEnumerable<T> where T : IEquatable<T>
{
    readonly T[]? items;

    public EquatableArray(IEnumerable<T> source) => items = source.ToArray();

    public int Count => items?.Length ?? 0;
    public T this[int i] => items![i];

    public bool Equals(EquatableArray<T> other)
    {
        var a = items ?? Array.Empty<T>();
        var b = other.items ?? Array.Empty<T>();
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++) if (!a[i].Equals(b[i])) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is EquatableArray<T> other && Equals(other);

    public override int GetHashCode()
    {
        int h = 17;
        foreach (var item in items ?? Array.Empty<T>()) h = h * 31 + item.GetHashCode();
        return h;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)(items ?? Array.Empty<T>())).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Where a diagnostic points, kept as plain values (a <see cref="Location"/> holds the whole tree).</summary>
internal sealed record Loc(string Path, TextSpan Span, LinePositionSpan Lines)
{
    public static Loc Of(SyntaxNode node)
    {
        var l = node.GetLocation();
        return new Loc(l.SourceTree?.FilePath ?? "", l.SourceSpan, l.GetLineSpan().Span);
    }

    public Location ToLocation() => Location.Create(Path, Span, Lines);
}

internal sealed record Diag(string Id, Loc Where, EquatableArray<string> Args) : IEquatable<Diag>
{
    public Diag(string id, Loc where, params string[] args) : this(id, where, new EquatableArray<string>(args)) { }
}

internal enum MemberKind { Field, Command, Rpc, Target }

/// <summary>One argument of a remote call: how it is declared and how it travels.</summary>
internal sealed record Param(string Type, string TypeOf, string Name, string Wire, bool CacheWire);

/// <summary>The component a declaration sits in.</summary>
internal sealed record Owner(string Key, string? Namespace, string Name, string Keyword, string? Problem);

/// <summary>One declared synchronized field or remote call, with everything the emitter writes for it.</summary>
internal sealed record Member(
    Owner Owner,
    MemberKind Kind,
    ulong Id,
    string Name,
    string Modifiers,
    Loc Where,
    // field
    string Type,
    string Accessors,
    string? Hook,
    string Initial,
    bool IsText,
    // call
    EquatableArray<Param> Params,
    string? TargetParam,
    string? Handler,
    // both: the field's wire type, or unused for calls
    string Wire,
    bool CacheWire,
    EquatableArray<Diag> Diags,
    // A declaration no generated body can match (not partial, not void): left out entirely.
    bool NoBody = false);
