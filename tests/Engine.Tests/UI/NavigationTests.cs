/*
 * Drives the UI as a keyboard or gamepad would and checks which widget is selected, what is
 * pressed and how it is drawn. Grid lays out six buttons that write their names to a click list,
 * UiFixture feeds input tick by tick, and Selected reads the event system's current choice. Step
 * acts as a separate push of a direction, while repeated Nav calls count as one held push, a
 * difference the repeat test is built on.
 */
using System.Numerics;
using KartEngine.UI;

namespace KartEngine.Tests.UI;

public class NavigationTests
{
    /// <summary>A 3 x 2 grid of buttons (columns 100 / 400 / 700, rows 600 / 300) logging their clicks.</summary>
    static (Button[,] grid, List<string> clicks) Grid(UiFixture f)
    {
        var grid = new Button[2, 3];
        var clicks = new List<string>();
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 3; c++)
            {
                var name = $"r{r}c{c}";
                // Y points up, so row 0 is the upper one at 600 and row 1 lies below it at 300. A
                // step of (0, -1) therefore goes from row 0 to row 1.
                var b = f.Button(name, 100 + 300 * c, 600 - 300 * r);
                // The name is declared inside the loop, so each handler keeps its own. Capturing r
                // and c directly would make the handlers share the final loop values.
                b.onClick.AddListener(() => clicks.Add(name));
                grid[r, c] = b;
            }
        return (grid, clicks);
    }

    /// <summary>
    /// An empty selection becomes the text none, so tests can compare it like a name.
    /// </summary>
    string Selected(UiFixture f) => f.es.currentSelectedGameObject?.name ?? "none";

    /// <summary>
    /// The path is r0c0, r0c1, r0c2, a blocked move, r1c2 and r1c1. Submit then clicks the selected
    /// button once, without a pointer.
    /// </summary>
    [Fact]
    public void Moves_go_to_the_neighbour_in_that_direction_and_submit_presses_it()
    {
        using var f = new UiFixture();
        var (grid, clicks) = Grid(f);
        f.Step(1, 0);                    // nothing selected: the first move picks the upper-left widget
        Assert.Equal("r0c0", Selected(f));
        Assert.Equal(SelectionState.Selected, grid[0, 0].currentState);
        f.Step(1, 0);
        f.Step(1, 0);
        f.Step(1, 0);                    // nothing further right: stays
        Assert.Equal("r0c2", Selected(f));
        f.Step(0, -1);
        Assert.Equal("r1c2", Selected(f));
        f.Step(-1, 0);
        f.Submit();
        Assert.Equal(new[] { "r1c1" }, clicks);
        Assert.Equal(SelectionState.Pressed, grid[1, 1].currentState);   // a short pressed flash
        // Half a second outlasts the pressed flash, after which the button must look selected
        // again instead of staying pressed.
        f.world.Advance(0.5f);
        Assert.Equal(SelectionState.Selected, grid[1, 1].currentState);
    }

    /// <summary>
    /// From r0c0 a step right passes the disabled r0c1 and lands on r0c2. From there the explicit
    /// link leads down to r1c0, although r1c2 lies straight below.
    /// </summary>
    [Fact]
    public void Disabled_and_hidden_widgets_are_skipped_and_explicit_links_win()
    {
        using var f = new UiFixture();
        var (grid, clicks) = Grid(f);
        grid[0, 1].interactable = false;
        grid[1, 1].gameObject.SetActive(false);
        f.es.SetSelectedGameObject(grid[0, 0].gameObject);
        f.Step(1, 0);
        Assert.Equal("r0c2", Selected(f));

        grid[0, 2].navigation = new Navigation { mode = NavigationMode.Explicit, selectOnDown = grid[1, 0] };
        f.Step(0, -1);
        Assert.Equal("r1c0", Selected(f));

        // With nothing selected, the next move picks this widget instead of the upper-left one,
        // whatever its direction.
        f.es.firstSelectedGameObject = grid[1, 0].gameObject;
        f.es.SetSelectedGameObject(null);
        f.Step(0, 1);
        Assert.Equal("r1c0", Selected(f));
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Ticks last 1/60 s. After the first move, 20 more make 0.33 s and give no repeat, and 26 make
    /// 0.43 s and give the first. At 34 ticks, or 0.57 s, only the repeat due at 0.52 s has been
    /// added.
    /// </summary>
    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        using var f = new UiFixture();
        var row = Enumerable.Range(0, 8).Select(i => f.Button("b" + i, 10 + 230 * i, 500)).ToArray();
        f.es.SetSelectedGameObject(row[0].gameObject);
        f.Nav(1, 0);                                   // moves at once
        Assert.Equal("b1", Selected(f));
        for (int i = 0; i < 20; i++) f.Nav(1, 0);      // 1/3 s held: under the 0.4 s delay
        Assert.Equal("b1", Selected(f));
        for (int i = 0; i < 6; i++) f.Nav(1, 0);       // past the delay: first repeat
        Assert.Equal("b2", Selected(f));
        for (int i = 0; i < 8; i++) f.Nav(1, 0);       // then every 0.12 s
        Assert.Equal("b3", Selected(f));
        // Letting go resets the delay, so the next push moves at once instead of waiting for a
        // repeat.
        f.Nav(0.3f, 0);                                // under half a unit counts as let go
        f.Nav(1, 0);
        Assert.Equal("b4", Selected(f));
    }

    [Fact]
    public void Typing_keeps_the_selection_and_the_pointer_press_hides_the_highlight()
    {
        using var f = new UiFixture();
        var (grid, clicks) = Grid(f);
        var field = UiFixture.At(UIFactory.CreateInputField(f.root, "field"), 100, 900, 480, 80);
        f.es.SetSelectedGameObject(field.gameObject);
        f.Submit();                        // submit on a field starts typing
        Assert.True(field.isFocused);
        // The same tick carries a downward push and a character. While typing, the field takes the
        // text and the push must not move the selection.
        f.Tick(new UIInputState { navigate = new Vector2(0, -1), text = "a" });
        Assert.Equal("field", Selected(f));
        Assert.Equal("a", field.text);
        // The direction is released here so that the Step after Cancel counts as a new push and
        // not as the old one still held.
        f.Nav(0, 0);
        f.Cancel();                        // cancel ends typing, the field stays selected
        Assert.False(field.isFocused);
        f.Step(0, -1);
        Assert.Equal("r0c0", Selected(f));
        Assert.True(f.es.navigationHighlight);

        f.Click(1300, 1000);               // pressing empty space clears the selection
        Assert.Equal("none", Selected(f));
        f.Click(450, 350);
        Assert.Equal("r1c1", Selected(f));
        // The last input was the pointer, so r1c1 is selected but not drawn that way. A later move
        // can still start from it.
        Assert.False(f.es.navigationHighlight);
        Assert.Equal(SelectionState.Highlighted, grid[1, 1].currentState);   // hovered, not drawn as selected
        Assert.Equal(new[] { "r1c1" }, clicks);
    }

    /// <summary>
    /// Switching the events off blocks both moves and submit, but code can still set the selection,
    /// as the call below does.
    /// </summary>
    [Fact]
    public void Navigation_can_be_switched_off_for_a_screen_that_reads_the_pad_itself()
    {
        using var f = new UiFixture();
        var (grid, clicks) = Grid(f);
        f.es.sendNavigationEvents = false;
        f.es.SetSelectedGameObject(grid[0, 0].gameObject);
        f.Step(1, 0);
        f.Submit();
        Assert.Equal("r0c0", Selected(f));
        Assert.Empty(clicks);
    }
}
