/*
 * Defines the generator's errors and maps an id back to its descriptor. Reading a declaration
 * records only an id and string arguments; at emit, Of picks the descriptor and the arguments fill
 * its placeholders by position. Wire-order and component-level errors use a descriptor directly.
 */
using Microsoft.CodeAnalysis;

namespace KartGenerators;

/// <summary>The network generator's compile errors.</summary>
internal static class Diagnostics
{
    const string Category = "KartNet";

    public static readonly DiagnosticDescriptor UnsupportedType = new(
        "KNET001", "Type cannot travel", "'{0}' of {1} has type '{2}', which has no wire form: use bool, int, uint, float, string, Vector3, Quaternion, an int enum, a List<> with [Max], a type with a static NetType 'Type', a networked reference, or name one with [Wire]",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor DuplicateId = new(
        "KNET002", "Wire id used twice", "{0} '{1}' of {2} uses wire {3} {4}, which '{5}' already has",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Reported for the first break only, once duplicates are ruled out: masks 0x1 and 0x4 give
    /// expected 0x2, next 0x4.
    /// </summary>
    public static readonly DiagnosticDescriptor Gap = new(
        "KNET003", "Gap in the wire ids", "{0} has no {1} {2}: ids run from {3} without gaps, next is '{4}' with {5}",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadMask = new(
        "KNET004", "Mask is not one bit", "Synchronized field '{0}' of {1} has mask 0x{2}: a field's mask is a single bit (0x1, 0x2, 0x4 ...)",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor NotPartial = new(
        "KNET005", "Declaration must be partial", "{0}",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// Handlers match by parameter count, base classes included; a hook needs 2, and a targeted
    /// call's connection is not counted.
    /// </summary>
    public static readonly DiagnosticDescriptor MissingMethod = new(
        "KNET006", "Handler or hook not found", "{0} of {1} needs a method '{2}' taking {3} argument(s)",
        Category, DiagnosticSeverity.Error, true);

    public static readonly DiagnosticDescriptor BadShape = new(
        "KNET007", "Declaration has the wrong shape", "{0}",
        Category, DiagnosticSeverity.Error, true);

    /// <summary>
    /// KNET007 and any unlisted id land on BadShape, so a new id needs its own arm or its first
    /// argument becomes the whole message.
    /// </summary>
    public static DiagnosticDescriptor Of(string id) => id switch
    {
        "KNET001" => UnsupportedType,
        "KNET002" => DuplicateId,
        "KNET003" => Gap,
        "KNET004" => BadMask,
        "KNET005" => NotPartial,
        "KNET006" => MissingMethod,
        _ => BadShape,
    };
}
