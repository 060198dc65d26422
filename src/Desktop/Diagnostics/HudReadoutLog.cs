using System.Numerics;
using KartEngine;
using KartEngine.UI;
using KartGame;
using KartGame.Spectator;

namespace KartRacer.Diagnostics;

/// <summary>
/// With <c>--print-ui</c>, what the race overlay shows, for scripts that check a played race: lines
/// "HUD Lap "2 / 2" X,Y WxH" when the lap readout, the countdown number ("Number"), the finish banner
/// ("Banner") or a results row ("ScoreName N") appears, changes or moves, "HUD Lap hidden" when it goes
/// (places as the UI lines give them: centre, y down). "VIEW blocked" / "VIEW clear" say whether a wall
/// stands between the chase camera (the player's, or a spectator's chase views) and the kart it follows.
/// </summary>
sealed class HudReadoutLog
{
    /// <summary>Frames between two looks at the overlay.</summary>
    const int Every = 5;
    static readonly HashSet<string> Watched = ["Lap", "Number", "Banner"];
    static readonly int BorderMask = LayerMask.GetMask("Border");

    readonly Dictionary<string, string> shown = new();
    readonly HashSet<string> seenNow = new();
    int frame;
    bool? blocked;
    string? blockedDetail;

    public void Update(World world, int screenHeight)
    {
        if (++frame % Every != 0) return;
        seenNow.Clear();
        foreach (var text in world.FindObjectsOfType<Text>())
        {
            if (!text.isActiveAndEnabled || text.text.Length == 0) continue;
            var key = KeyOf(text);
            if (key == null) continue;
            seenNow.Add(key);
            var r = text.rectTransform.screenRect;
            var line = $"\"{text.text}\" {MathF.Round(r.center.X):0},{MathF.Round(screenHeight - r.center.Y):0} {MathF.Round(r.width):0}x{MathF.Round(r.height):0}";
            if (shown.TryGetValue(key, out var last) && last == line) continue;
            shown[key] = line;
            Console.WriteLine($"HUD {key} {line}");
        }
        foreach (var key in shown.Keys.Where(k => !seenNow.Contains(k)).ToList())
        {
            shown.Remove(key);
            Console.WriteLine($"HUD {key} hidden");
        }
        UpdateView(world);
    }

    static string? KeyOf(Text text)
    {
        var name = text.gameObject.name;
        if (Watched.Contains(name)) return name;
        var row = text.transform.parent;
        if (name == "Name" && row != null && row.gameObject.name == "ScoreRow") return $"ScoreName {row.GetSiblingIndex()}";
        return null;
    }

    /// <summary>The race camera against the kart it shows: a wall between them hides the kart.</summary>
    void UpdateView(World world)
    {
        var race = world.GetService<RacingGameController>();
        bool? now = null;
        if (race.IsAlive() && race!.currentRaceState == RacingGameController.RaceState.During && race.raceTimeUpdate)
        {
            Transform? kart = null, eye = null;
            if (race.localPlayer.IsAlive())
            {
                // The chase camera follows the local kart, or after the finish the kart being watched.
                if (race.localPlayerCamera.IsAlive() && race.localPlayerCamera!.activeInHierarchy
                    && race.localPlayerCamera.GetComponent<FollowCamera>() is { targetCar: { } followed } follow && followed.IsAlive())
                {
                    kart = followed.transform;
                    eye = follow.transform;
                }
            }
            // A spectator's chase views; its fixed and roadside views do not follow a kart from close by.
            else if (world.FindObjectOfType<CarObserver>() is { isObserving: true, observeMode: ObserveMode.TraceBackward or ObserveMode.TraceForward } observer
                     && observer.observeTarget != null && observer.relateCarObserveCamera.IsAlive())
            {
                kart = observer.observeTarget;
                eye = observer.relateCarObserveCamera!.transform;
            }
            if (kart != null && eye != null)
            {
                // From just above the kart's floor to just short of the lens.
                var from = kart.position + new Vector3(0f, 0.5f, 0f);
                var toward = eye.position - from;
                float d = toward.Length();
                RaycastHit hit = default;
                now = d > 0.2f && world.Physics.Raycast(from, toward / d, out hit, d - 0.1f, BorderMask);
                if (now == true)
                    blockedDetail = System.FormattableString.Invariant(
                        $"VIEW kart {kart.position:F2} up {kart.up:F2} camera {eye.position:F2}; wall {hit.collider?.gameObject.name} at {hit.point:F2}, {hit.distance:F2} m from the kart");
            }
        }
        if (now == null || now == blocked) return;
        blocked = now;
        Console.WriteLine(now.Value ? "VIEW blocked" : "VIEW clear");
        if (now.Value) Console.WriteLine(blockedDetail);
    }
}
