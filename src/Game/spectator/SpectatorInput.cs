using KartEngine;

namespace KartGame.Spectator;

/// <summary>
/// The spectator's keys as an input-action set of its own ("SpectatorInput", map "Spectator"), apart from
/// the kart's "Player" and "UI" maps so that watching never drives or steers anything: E toggles automatic
/// switching, 1 to 8 pick the kart in that race position, J / K / L choose the front, behind and roadside
/// views, T shows the players' figures in the fixed views. A gamepad gets the same through its buttons.
/// </summary>
public sealed class SpectatorInput : IDisposable
{
    /// <summary>Race positions that have their own key.</summary>
    public const int PositionKeys = 8;

    public InputActionAsset asset { get; }
    public InputAction ToggleAutoSwitch { get; }
    public InputAction TraceForward { get; }
    public InputAction TraceBackward { get; }
    public InputAction PointStick { get; }
    public InputAction ShowAllPlayers { get; }
    /// <summary>WatchPosition1 … WatchPosition8: index 0 is the leader.</summary>
    public IReadOnlyList<InputAction> WatchPosition { get; }

    /// <summary>A set that listens to the given world's devices (the current world's when null).</summary>
    public SpectatorInput(InputSystem? system = null)
    {
        asset = InputActionAsset.FromJson(Definition());
        if (system != null) asset.inputSystem = system;
        var map = asset.FindActionMap("Spectator", throwIfNotFound: true)!;
        ToggleAutoSwitch = map["ToggleAutoSwitch"];
        TraceForward = map["TraceForward"];
        TraceBackward = map["TraceBackward"];
        PointStick = map["PointStick"];
        ShowAllPlayers = map["ShowAllPlayers"];
        var positions = new InputAction[PositionKeys];
        for (int i = 0; i < PositionKeys; i++) positions[i] = map["WatchPosition" + (i + 1)];
        WatchPosition = positions;
    }

    public void Enable() => asset.Enable();
    public void Disable() => asset.Disable();
    public bool enabled => asset.enabled;
    public void Dispose() => asset.Dispose();

    static string Button(string name, params string[] paths)
    {
        var bindings = string.Join(",", paths.Select(p =>
            $$"""{ "path": "{{p}}", "groups": "{{(p.StartsWith("<Gamepad>", StringComparison.Ordinal) ? "Gamepad" : "Keyboard&Mouse")}}" }"""));
        return $$"""{ "name": "{{name}}", "type": "Button", "bindings": [ {{bindings}} ] }""";
    }

    /// <summary>The set's definition, in the same form as the kart's.</summary>
    public static string Definition()
    {
        var actions = new List<string>
        {
            Button("ToggleAutoSwitch", "<Keyboard>/e", "<Gamepad>/buttonNorth"),
            Button("TraceForward", "<Keyboard>/j", "<Gamepad>/buttonWest"),
            Button("TraceBackward", "<Keyboard>/k", "<Gamepad>/buttonSouth"),
            Button("PointStick", "<Keyboard>/l", "<Gamepad>/buttonEast"),
            Button("ShowAllPlayers", "<Keyboard>/t", "<Gamepad>/select"),
        };
        for (int i = 1; i <= PositionKeys; i++) actions.Add(Button("WatchPosition" + i, "<Keyboard>/digit" + i, "<Keyboard>/numpad" + i));
        return $$"""
            {
              "name": "SpectatorInput",
              "controlSchemes": [
                { "name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [ "<Keyboard>", "<Mouse>" ] },
                { "name": "Gamepad", "bindingGroup": "Gamepad", "devices": [ "<Gamepad>" ] }
              ],
              "maps": [ { "name": "Spectator", "actions": [ {{string.Join(",\n", actions)}} ] } ]
            }
            """;
    }
}
