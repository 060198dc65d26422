/*
 * Runs NetworkGenerator inside the test process on small source texts and checks what comes out.
 * Run puts the Usings prefix before a text, compiles it with the generator and hands back the
 * generator's diagnostics, the remaining compile errors and the output compilation. Tests of a
 * good declaration pass that compilation to Build, which loads it and attaches the component, and
 * then read the result by reflection, since the probe types exist only at run time. Tests of a bad
 * declaration stop at the diagnostics. The caching test drives the generator itself, because it
 * needs two runs in a row.
 */
using System.Reflection;
using KartEngine.Networking;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace KartGenerators.Tests;

/// <summary>
/// The network generator driven on small components: what it registers (read back from the compiled
/// component's wire table and through a round trip of its calls), and the compile error each broken
/// declaration gets.
/// </summary>
public class NetworkGeneratorTests
{
    /// <summary>
    /// The probe code needs the runtime's own assemblies as well as the engine's. The host
    /// publishes its list as one string joined by the platform's path separator; the engine
    /// assemblies may already be on it, so Distinct drops a path named twice.
    /// </summary>
    static readonly MetadataReference[] Refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator)
        .Concat([typeof(NetworkBehaviour).Assembly.Location, typeof(KartEngine.Component).Assembly.Location])
        .Distinct()
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    /// <summary>
    /// Shared by the parsed sources and the generator driver, because a compilation refuses syntax
    /// trees whose language versions differ.
    /// </summary>
    static readonly CSharpParseOptions Parse = CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview);

    /// <summary>
    /// Goes in front of a probe source, so the using lines and the file-scoped namespace come
    /// first, as C# demands, and a type Gate is later found as Probe.Gate.
    /// </summary>
    const string Usings = """
        using System.Collections.Generic;
        using System.Numerics;
        using KartEngine;
        using KartEngine.Networking;
        namespace Probe;
        public enum Gear { Low = 0, High = 1 }
        public readonly record struct Lap(int number, float seconds)
        {
            public static readonly NetType<Lap> Type = NetType.Record<Lap>((w, l) => { w.WriteInt32(l.number); w.WriteFloat(l.seconds); }, r => new Lap(r.ReadInt32(), r.ReadFloat()), 8);
        }

        """;

    /// <summary>Runs the generator; returns its diagnostics and those of the compiled result.</summary>
    static (IReadOnlyList<Diagnostic> Generator, IReadOnlyList<Diagnostic> Compiled, Compilation Output) Run(string source)
    {
        var comp = CSharpCompilation.Create("probe", [CSharpSyntaxTree.ParseText(Usings + source, Parse)], Refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new NetworkGenerator().AsSourceGenerator()], parseOptions: Parse);
        driver.RunGeneratorsAndUpdateCompilation(comp, out var output, out var diags);
        var compiled = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (diags, compiled, output);
    }

    /// <summary>
    /// Masks are declared in the order 1, 4, 2 and call ids in the order 0, 2, 1, so a table in
    /// wire order can be told from one in source order. RpcShow names its handler; the other two
    /// calls rely on a method called On plus their own name.
    /// </summary>
    const string Gate = """
        public sealed partial class Gate : NetworkBehaviour
        {
            public static readonly NetType<Vector3> Coarse = NetType.QuantizedVector3(4f);
            public readonly List<string> log = new();

            [SyncField(0x1, Initial = true, Hook = nameof(OnOpen))] public partial bool isOpen { get; set; }
            [SyncField(0x4, Initial = Gear.High)] public partial Gear gear { get; set; }
            [SyncField(0x2), Max(16)] public partial string label { get; set; }

            [Command(0)] public partial void CmdRequestOpen(int code, Gate? other);
            [ClientRpc(2, Handler = nameof(Shown))] public partial void RpcShow([Wire(nameof(Coarse))] Vector3 at, [Max(8)] List<Lap> laps);
            [TargetRpc(1)] public partial void TargetTell(NetworkConnection target, [Max(4)] List<Gear> gears, Quaternion q);

            void OnOpen(bool was, bool now) => log.Add($"open {was}->{now}");
            void OnCmdRequestOpen(int code, Gate? other) => log.Add($"cmd {code} {other == null}");
            void Shown(Vector3 at, List<Lap> laps) => log.Add($"show {at.X} {laps.Count} {laps[0].seconds}");
            void OnTargetTell(List<Gear> gears, Quaternion q) => log.Add($"tell {string.Join(",", gears)}");
        }
        """;

    /// <summary>Compiles the output and puts the component on an object of a world with no network.</summary>
    static NetworkBehaviour Build(Compilation output, string typeName)
    {
        using var ms = new MemoryStream();
        var emit = output.Emit(ms);
        Assert.True(emit.Success, string.Join("\n", emit.Diagnostics));
        // The cast below holds only if the loaded assembly binds to the same NetworkBehaviour type
        // as this test.
        var asm = Assembly.Load(ms.ToArray());
        var world = new KartEngine.World("Generated");
        world.Log.WriteToConsole = false;
        return (NetworkBehaviour)new KartEngine.GameObject(world, "Probe").AddComponent(asm.GetType(typeName)!);
    }

    [Fact]
    public void DeclarationsAreRegisteredInWireOrderWithTheirTypes()
    {
        var (gen, compiled, output) = Run(Gate);
        Assert.Empty(gen);
        Assert.Empty(compiled);
        var gate = Build(output, "Probe.Gate");
        // The first parameter of TargetTell, the NetworkConnection, has no place in its row; the
        // row lists the parameters after it, which are also the ones its handler takes.
        Assert.Equal(new[]
        {
            "field 0x1 isOpen Boolean",
            "field 0x2 label String",
            "field 0x4 gear Gear",
            "call 0 Command CmdRequestOpen(Int32, Gate)",
            "call 1 Target TargetTell(List<Gear>, Quaternion)",
            "call 2 Rpc RpcShow(Vector3, List<Lap>)",
        }, gate.WireTable);
    }

    [Fact]
    public void AnUnspawnedComponentStartsFromItsDeclaredValuesAndRunsItsCallsHere()
    {
        var (_, _, output) = Run(Gate);
        var gate = Build(output, "Probe.Gate");
        var type = gate.GetType();
        var log = (List<string>)type.GetField("log")!.GetValue(gate)!;
        // Initial values from the declarations; "" for text.
        Assert.Equal(true, type.GetProperty("isOpen")!.GetValue(gate));
        // Gear is a type of the loaded assembly that this test cannot name, so its value is
        // compared as text.
        Assert.Equal("High", type.GetProperty("gear")!.GetValue(gate)!.ToString());
        Assert.Equal("", type.GetProperty("label")!.GetValue(gate));

        type.GetMethod("CmdRequestOpen")!.Invoke(gate, [7, null]);
        // Lap is known only at run time, so the list is built from its Type and filled through the
        // untyped IList. Its element type must be exactly Lap, or Invoke rejects the argument.
        var lapType = type.Assembly.GetType("Probe.Lap")!;
        var laps = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(lapType))!;
        laps.Add(Activator.CreateInstance(lapType, 3, 61.5f));
        type.GetMethod("RpcShow")!.Invoke(gate, [new System.Numerics.Vector3(2.25f, 0, 0), laps]);
        // Two entries, in call order. The hook OnOpen would also write here, so its absence shows
        // that the initial true of isOpen was set without calling it.
        Assert.Equal(new[] { "cmd 7 True", "show 2.25 1 61.5" }, log);
    }

    [Fact]
    public void AnEditElsewhereLeavesTheDeclarationsAndTheOutputCached()
    {
        var gate = CSharpSyntaxTree.ParseText(Usings + Gate, Parse);
        var other = CSharpSyntaxTree.ParseText("namespace Probe; class Other { int x; }", Parse);
        var comp = CSharpCompilation.Create("probe", [gate, other], Refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // Step tracking is off by default, and without it the run result holds no tracked steps to
        // examine.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new NetworkGenerator().AsSourceGenerator()], parseOptions: Parse,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // Drivers are immutable: the returned one holds the cached state that the second run
        // compares against, so the assignment must stay.
        driver = driver.RunGenerators(comp);
        var edited = comp.ReplaceSyntaxTree(other, CSharpSyntaxTree.ParseText("namespace Probe; class Other { int y; }", Parse));
        var run = driver.RunGenerators(edited).GetRunResult().Results.Single();

        // The names must match the tracking names set inside the generator; an unknown one throws
        // at the lookup. Cached means a step did not run again, Unchanged that it ran and gave an
        // equal value.
        foreach (var step in new[] { "Fields", "Commands", "Rpcs", "Targets" })
            Assert.All(run.TrackedSteps[step].SelectMany(s => s.Outputs),
                o => Assert.True(o.Reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, $"{step}: {o.Reason}"));
        // The final output is held to more: Unchanged is not enough, since it would mean the
        // source was produced again.
        Assert.All(run.TrackedOutputSteps.SelectMany(s => s.Value).SelectMany(s => s.Outputs),
            o => Assert.Equal(IncrementalStepRunReason.Cached, o.Reason));
    }

    /// <summary>
    /// Each source is a list of members that the theory wraps in a partial NetworkBehaviour. Ids 0
    /// and 2 leave a gap at 1, mask 0x2 alone leaves out 0x1, and 0x3 is 0x1 plus 0x2, two bits
    /// where one is wanted. Call handlers are written out where they are not the subject, so that a
    /// missing one adds no second error.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // id, source, a word the message must hold
        { "KNET002", "[Command(0)] public partial void CmdA(); [Command(0)] public partial void CmdB(); void OnCmdA() {} void OnCmdB() {}", "CmdA" },
        { "KNET003", "[Command(0)] public partial void CmdA(); [Command(2)] public partial void CmdB(); void OnCmdA() {} void OnCmdB() {}", "no id 1" },
        { "KNET003", "[SyncField(0x2)] public partial int a { get; set; }", "no mask 0x1" },
        { "KNET004", "[SyncField(0x3)] public partial int a { get; set; }", "0x3" },
        { "KNET001", "[Command(0)] public partial void CmdA(double d); void OnCmdA(double d) {}", "double" },
        { "KNET001", "[Command(0)] public partial void CmdA(List<int> l); void OnCmdA(List<int> l) {}", "List<int>" },
        { "KNET001", "[SyncField(0x1)] public partial long a { get; set; }", "long" },
        { "KNET006", "[ClientRpc(0)] public partial void RpcA(int n);", "OnRpcA" },
        { "KNET006", "[SyncField(0x1, Hook = \"Changed\")] public partial int a { get; set; }", "Changed" },
        { "KNET005", "[Command(0)] public void CmdA() {} void OnCmdA() {}", "partial" },
        { "KNET007", "[TargetRpc(0)] public partial void TargetA(int n); void OnTargetA(int n) {}", "NetworkConnection" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void EachBrokenDeclarationIsACompileErrorThatSaysWhy(string id, string members, string word)
    {
        var (gen, compiled, _) = Run($"public sealed partial class Broken : NetworkBehaviour {{ {members} }}");
        var d = Assert.Single(gen, d => d.Id == id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(word, d.GetMessage());
        // The generator's error is the one to read: the rest of the component still compiles.
        Assert.Empty(compiled);
    }

    [Fact]
    public void AComponentThatIsNotPartialNotNetworkedOrGenericIsRefused()
    {
        // Only the generator's list is looked at: a partial method in a class that is not partial
        // is a C# error by itself, so compile errors prove nothing here.
        var (notPartial, _, _) = Run("public sealed class Plain : NetworkBehaviour { [Command(0)] public partial void CmdA(); void OnCmdA() {} }");
        Assert.Contains(notPartial, d => d.Id == "KNET005" && d.GetMessage().Contains("Plain"));
        var (notNetworked, _, _) = Run("public sealed partial class Other { [Command(0)] public partial void CmdA(); void OnCmdA() {} }");
        Assert.Contains(notNetworked, d => d.Id == "KNET007" && d.GetMessage().Contains("NetworkBehaviour"));
        var (generic, _, _) = Run("public sealed partial class Many<T> : NetworkBehaviour { [Command(0)] public partial void CmdA(); void OnCmdA() {} }");
        Assert.Contains(generic, d => d.Id == "KNET007" && d.GetMessage().Contains("generic"));
    }
}
