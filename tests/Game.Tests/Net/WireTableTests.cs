using System.Text;
using KartEngine;
using KartEngine.Networking;
using KartGame.Content;
using KartGame.Content.Maps;

namespace KartGame.Tests.Net;

/// <summary>
/// Every networked component's synchronized fields and remote calls, in wire order, pinned in WireTables.txt:
/// peers of two builds understand each other only while these agree, so a reorder, a new call in the middle,
/// or a changed argument type fails here first. A deliberate change updates the file (the failure prints the
/// new table and where it was written).
/// </summary>
public class WireTableTests
{
    static string Pinned => Path.Combine(AppContext.BaseDirectory, "Net", "WireTables.txt");

    static string Tables()
    {
        using var world = new World("Wire", 1);
        world.Log.WriteToConsole = false;
        GameContent.RegisterClient(world);
        var byType = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        void Collect(GameObject go)
        {
            foreach (var nb in go.GetComponentsInChildren<NetworkBehaviour>(true))
                byType.TryAdd(nb.GetType().FullName!, nb.WireTable);
        }
        using (world.Enter())
        {
            foreach (var path in world.Templates.Paths.OrderBy(p => p, StringComparer.Ordinal).ToList())
                if (world.Templates.TryInstantiate(path, default, System.Numerics.Quaternion.Identity, null, out var go) && go != null)
                    Collect(go);
            // Gates and reset volumes live in the maps.
            world.Scenes.LoadScene(MapCatalog.Riverside);
            foreach (var go in world.FindObjectsOfType<NetworkBehaviour>(true).Select(c => c.gameObject)) Collect(go);
        }
        var sb = new StringBuilder();
        foreach (var (type, lines) in byType)
        {
            sb.Append(type).Append('\n');
            foreach (var line in lines) sb.Append("  ").Append(line).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void EveryNetworkedComponentKeepsItsWireOrder()
    {
        string actual = Tables();
        Assert.Contains("KartGame.CarBase\n", actual);
        Assert.Contains("call 0 Command CmdUpdatePresentSteerAngle(Single)", actual);
        string expected = File.Exists(Pinned) ? File.ReadAllText(Pinned).ReplaceLineEndings("\n") : "";
        if (expected != actual)
        {
            string written = Path.Combine(Path.GetTempPath(), "WireTables.txt");
            File.WriteAllText(written, actual);
            Assert.Fail($"The wire tables changed. If that is meant (and old and new builds need not talk), copy {written} to tests/Game.Tests/Net/WireTables.txt.\n{actual}");
        }
    }
}
