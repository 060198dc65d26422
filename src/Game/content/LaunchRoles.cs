using System.Globalization;
using KartEngine;
using KartGame.Net;

namespace KartGame.Content;

/// <summary>
/// Command-line roles of the player's app, so a race can be played without going through the lobby
/// screen: `--host`, `--join HOST:PORT`, `--watch HOST:PORT`, with `--name NAME` and `--character N`.
/// They fill the profile as the lobby would and start in the room.
/// </summary>
public sealed class LaunchRoles
{
    public enum Role { None, Host, Join, Watch }

    public Role role { get; private set; }
    public string? host { get; private set; }
    public int port { get; private set; }
    public string? name { get; private set; }
    public int? character { get; private set; }
    /// <summary>--autopilot: the local player plays itself (hosting when no role is given).</summary>
    public bool autopilot { get; private set; }
    /// <summary>--map NAME: the map the autopilot's host picks.</summary>
    public string? map { get; private set; }
    /// <summary>--ai N: the AI karts the autopilot's host adds to the room's humans.</summary>
    public int? ai { get; private set; }
    /// <summary>--players N: the autopilot's host starts only with this many humans in the room.</summary>
    public int? players { get; private set; }
    /// <summary>Problems found while reading the options; the role is None when any is fatal.</summary>
    public List<string> errors { get; } = new();
    /// <summary>Arguments that are not roles, in order, for the other parsers.</summary>
    public List<string> rest { get; } = new();

    public static LaunchRoles Parse(IReadOnlyList<string> args)
    {
        var r = new LaunchRoles();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--host": r.SetRole(Role.Host); break;
                case "--join": r.SetRole(Role.Join); r.ReadAddress(Next()); break;
                case "--watch": r.SetRole(Role.Watch); r.ReadAddress(Next()); break;
                case "--name":
                    var n = Next();
                    if (n == null) r.errors.Add("--name needs a name.");
                    else r.name = CleanName(n);
                    break;
                case "--character":
                    var c = Next();
                    if (c != null && int.TryParse(c, NumberStyles.None, CultureInfo.InvariantCulture, out var idx) && idx < KartRoster.Count)
                        r.character = idx;
                    else r.errors.Add($"--character needs a number from 0 to {KartRoster.Count - 1}.");
                    break;
                case "--autopilot": r.autopilot = true; break;
                case "--map":
                    var m = Next();
                    if (string.IsNullOrWhiteSpace(m)) r.errors.Add("--map needs a map name.");
                    else r.map = m.Trim();
                    break;
                case "--ai":
                    var ai = Next();
                    if (ai != null && int.TryParse(ai, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count <= RacingGameController.MaxAICountLimit)
                        r.ai = count;
                    else r.errors.Add($"--ai needs a number from 0 to {RacingGameController.MaxAICountLimit}.");
                    break;
                case "--players":
                    var pl = Next();
                    if (pl != null && int.TryParse(pl, NumberStyles.None, CultureInfo.InvariantCulture, out var humans) && humans is >= 1 and <= 8)
                        r.players = humans;
                    else r.errors.Add("--players needs a number from 1 to 8.");
                    break;
                default: r.rest.Add(a); break;
            }
        }
        if (r.autopilot && r.role == Role.None) r.role = Role.Host;
        if (!r.autopilot && (r.map != null || r.ai != null || r.players != null)) r.errors.Add("--map, --ai and --players choose the autopilot's race; add --autopilot.");
        return r;
    }

    void SetRole(Role value)
    {
        if (role != Role.None && role != value) errors.Add($"Choose one of --host, --join and --watch (got {role} and {value}).");
        role = value;
    }

    void ReadAddress(string? text)
    {
        if (text == null) { errors.Add("--join and --watch need HOST:PORT."); return; }
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p < 1 || p > 65535)
        {
            errors.Add($"'{text}' is not HOST:PORT with a port from 1 to 65535.");
            return;
        }
        host = text[..colon].Trim('[', ']');
        port = p;
    }

    /// <summary>Names like the server takes them: no control characters, at most 32 characters.</summary>
    public static string CleanName(string text)
    {
        var cleaned = new string(text.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return cleaned.Length > LobbyWebService.MaxNameLength ? cleaned[..LobbyWebService.MaxNameLength] : cleaned;
    }

    public bool HasRole => role != Role.None && errors.Count == 0;

    /// <summary>Make the profile for the role in the world; returns the scene to start in.</summary>
    public string Apply(World world)
    {
        using var _ = world.Enter();
        var go = new GameObject(world, "LocalCarInfo");
        var info = go.AddComponent<LocalCarInfo>();
        // The lobby's saved choices, as the lobby's own start would use them; the options given here win.
        var save = DataFolders.For(world).LoadRecord<KartSave>(KartSave.FileName);
        if (save != null) Scenes.CarSelect.ApplySaved(save, info, AppSettings.For(world));
        if (name is { Length: > 0 }) info.localPlayerName = name;
        if (character is { } c) info.localPlayerPluginID = c;
        switch (role)
        {
            case Role.Host:
                info.isClientMode = false;
                info.isInObserverMode = false;
                info.targetIp = LocalCarInfo.LoopbackAddress;
                break;
            case Role.Join:
            case Role.Watch:
                info.isClientMode = true;
                info.isInObserverMode = role == Role.Watch;
                info.targetIp = host!;
                info.targetPort = port;
                break;
        }
        if (autopilot)
        {
            var pilot = go.AddComponent<Autopilot>();
            pilot.mapName = map;
            pilot.aiCount = ai;
            pilot.playersToWaitFor = players ?? 1;
        }
        world.Log.Info($"Starting as {role} ({info.localPlayerName}, character {info.localPlayerPluginID}).");
        return Scenes.RoomScene.Name;
    }
}
