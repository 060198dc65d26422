using System.Numerics;

namespace KartEngine.Tests.Input;

/// <summary>A world with a keyboard, mouse, gamepad and touch screen, and a log of action callbacks.</summary>
sealed class InputRig : IDisposable
{
    public readonly World world = new("input");
    public readonly InputSystem input;
    public readonly Keyboard keyboard;
    public readonly Mouse mouse;
    public readonly Gamepad gamepad;
    public readonly Touchscreen touch;
    public readonly List<string> calls = new();

    public InputRig()
    {
        world.Log.WriteToConsole = false;
        input = InputSystem.For(world);
        keyboard = input.AddDevice<Keyboard>();
        mouse = input.AddDevice<Mouse>();
        gamepad = input.AddDevice<Gamepad>();
        touch = input.AddDevice<Touchscreen>();
    }

    /// <summary>One frame: what was fed since the last one takes effect at its start.</summary>
    public void Frame(float seconds = 1f / 60f) => world.Tick(seconds);

    /// <summary>Record "name phase value" for every callback of the action.</summary>
    public InputAction Watch(InputAction a)
    {
        a.started += c => calls.Add($"{a.name} started {Show(c)}");
        a.performed += c => calls.Add($"{a.name} performed {Show(c)}");
        a.canceled += c => calls.Add($"{a.name} canceled {Show(c)}");
        return a;
    }

    static string Show(InputAction.CallbackContext c) => c.ReadValueAsObject() switch
    {
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        Vector2 v => $"({v.X.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)},{v.Y.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)})",
        var o => o.ToString()!,
    };

    /// <summary>The callbacks since the last call.</summary>
    public string[] Take()
    {
        var r = calls.ToArray();
        calls.Clear();
        return r;
    }

    public InputActionMap NewMap(string name = "Test")
    {
        var asset = new InputActionAsset("Rig") { inputSystem = input };
        return asset.AddActionMap(name);
    }

    public void Dispose() => world.Dispose();
}
