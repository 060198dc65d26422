using KartEngine;
using KartEngine.UI;

namespace KartRacer.Diagnostics;

/// <summary>
/// Prints where the UI's selectables are in the window (<c>--print-ui</c>), so a script can click them:
/// "UI Name X,Y WxH" when one appears or moves (X,Y its centre in window pixels, y down, as window tools
/// count), with " covered" added while something else takes the pointer at its centre; "UI Name pressed"
/// when a pointer holds it down, "UI Name focused" when a field takes typing, "UI Name text "..."" when a
/// field's text changes, "UI Name hidden" when it goes.
/// </summary>
sealed class UiLayoutLog
{
    sealed class Seen
    {
        public string name = "", place = "", text = "";
        public bool pressed, focused, alive;
    }

    readonly Dictionary<Selectable, Seen> seen = new(ReferenceEqualityComparer.Instance);
    readonly List<Selectable> gone = new();

    /// <summary>Call after the frame was drawn, when the layout is the one on screen.</summary>
    public void Update(World world, int screenHeight)
    {
        if (world.GetService<EventSystem>() is not { } es) return;
        foreach (var s in seen.Values) s.alive = false;
        foreach (var sel in es.selectables)
        {
            if (!sel.IsAlive() || !sel.isActiveAndEnabled) continue;
            if (!seen.TryGetValue(sel, out var s)) seen[sel] = s = new Seen { name = sel.gameObject.name };
            s.alive = true;
            var r = sel.rectTransform.screenRect;
            var centre = r.center;
            var place = $"{MathF.Round(centre.X):0},{MathF.Round(screenHeight - centre.Y):0} {MathF.Round(r.width):0}x{MathF.Round(r.height):0}";
            if (!TakesPointerAt(es, sel, centre)) place += " covered";
            var name = s.name;
            if (place != s.place) { s.place = place; Console.WriteLine($"UI {name} {place}"); }
            if (sel.isPressed != s.pressed) { s.pressed = sel.isPressed; if (s.pressed) Console.WriteLine($"UI {name} pressed"); }
            bool focused = sel is InputField { isFocused: true };
            if (focused != s.focused) { s.focused = focused; if (focused) Console.WriteLine($"UI {name} focused"); }
            if (sel is InputField field && field.text != s.text) { s.text = field.text; Console.WriteLine($"UI {name} text \"{s.text}\""); }
        }
        gone.Clear();
        foreach (var (sel, s) in seen) if (!s.alive) gone.Add(sel);
        foreach (var sel in gone)
        {
            Console.WriteLine($"UI {seen[sel].name} hidden");
            seen.Remove(sel);
        }
    }

    static bool TakesPointerAt(EventSystem es, Selectable sel, System.Numerics.Vector2 point)
    {
        var hit = es.RaycastTop(point);
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject == sel.gameObject) return true;
        return false;
    }
}
