/*
 * Checks the rules by which keyboard, gamepad and pointer input finds a button among those on
 * screen. FocusNavigator is called statically with a list of ShownButton in drawing order, and At
 * builds these from a control name and a rectangle. The tests cover whether a run is in play,
 * which button a click hits, where arrows and Tab lead, and where focus begins. Buttons that are
 * not interactable are passed over throughout.
 */
using System.Numerics;
using DesertRun.Engine;
using DesertRun.Host;

namespace DesertRun.Tests.Host;

public class FocusNavigatorTests
{
    private static ShownButton At(string control, float x, float y, float w = 100, float h = 50, bool interactable = true) =>
        new(new Button { Control = control, Interactable = interactable }, new ScreenRect(x, y, w, h));

    /// <summary>
    /// Pause alone means a run is going on; a second button beside it, another button alone or an
    /// empty screen does not.
    /// </summary>
    public static TheoryData<string[], bool> Panels => new()
    {
        { ["OnClickPause"], true },
        { ["OnClickPause", "OnClickResume"], false },
        { ["OnClickPlay"], false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void ARunIsInPlayOnlyWhenThePauseButtonIsAllThatIsShown(string[] controls, bool inPlay)
    {
        var shown = controls.Select((c, i) => At(c, i * 200, 0)).ToArray();
        Assert.Equal(inPlay, FocusNavigator.InPlay(shown));
    }

    [Fact]
    public void ADimmedButtonBesideThePauseButtonStillMeansInPlay()
    {
        // The dimmed button cannot be pressed, so it does not count as shown, unlike the Resume
        // button in the table above.
        ShownButton[] shown = [At("OnClickPause", 0, 0), At("OnClickRevive", 300, 0, interactable: false)];
        Assert.True(FocusNavigator.InPlay(shown));
    }

    [Fact]
    public void ClicksGoToTheTopmostInteractableButtonUnderThePointer()
    {
        var under = At("Under", 0, 0, 200, 200);
        var over = At("Over", 50, 50, 100, 100);
        var dimmed = At("Dimmed", 60, 60, 20, 20, interactable: false);
        // Later entries are drawn on top. At (70, 70) all three overlap: the dimmed one is last
        // but lets the click through, so "Over" wins. (10, 10) lies only in "Under", and (250, 10)
        // in none.
        ShownButton[] shown = [under, over, dimmed];

        Assert.Same(over.Button, FocusNavigator.HitTest(shown, new Vector2(70, 70)));
        Assert.Same(under.Button, FocusNavigator.HitTest(shown, new Vector2(10, 10)));
        Assert.Null(FocusNavigator.HitTest(shown, new Vector2(250, 10)));
    }

    [Fact]
    public void ArrowsMoveToTheNeighbourThatWayAndTabCyclesInDrawingOrder()
    {
        // A 2x2 grid, the top-left one the largest (the panel's main action).
        var a = At("A", 0, 0, 120, 60);
        var b = At("B", 200, 0);
        var c = At("C", 0, 100);
        var d = At("D", 200, 100);
        ShownButton[] shown = [a, b, c, d];

        // With nothing focused, the direction is ignored and focus goes to the default: no button
        // is marked primary, so the largest, A, is taken.
        Assert.Same(a.Button, FocusNavigator.Move(shown, null, FocusMove.Down));
        Assert.Same(b.Button, FocusNavigator.Move(shown, a.Button, FocusMove.Right));
        Assert.Same(c.Button, FocusNavigator.Move(shown, a.Button, FocusMove.Down));
        Assert.Same(b.Button, FocusNavigator.Move(shown, d.Button, FocusMove.Up));
        Assert.Same(c.Button, FocusNavigator.Move(shown, d.Button, FocusMove.Left));
        // No button lies above A, so focus stays there and does not wrap. Next and Previous do
        // wrap: from D on to A, and from A back to D.
        Assert.Same(a.Button, FocusNavigator.Move(shown, a.Button, FocusMove.Up));
        Assert.Same(a.Button, FocusNavigator.Move(shown, d.Button, FocusMove.Next));
        Assert.Same(d.Button, FocusNavigator.Move(shown, a.Button, FocusMove.Previous));
    }

    [Fact]
    public void FocusStartsOnTheMainActionNotOnALargerCard()
    {
        // The quit screen: a promoted game's card above Rate and Quit, and a window's buttons over a dimmed screen.
        var promo = At("OnClickGameCrossPromotion", 0, 0, 420, 230);
        var rate = At("OnClickRate", 0, 300, 220, 72);
        var quit = At("OnClickQuitGame", 300, 300, 220, 72);
        // The Primary mark outranks area: the promoted card covers 420 x 230 against 220 x 72
        // here, and Rate, equal in size to Quit, comes earlier in the list.
        quit.Button.Primary = true;
        Assert.Same(quit.Button, FocusNavigator.Default([promo, rate, quit]));

        var under = At("OnClickRewardContinue", 0, 0, 520, 88, interactable: false);
        // Being primary and larger does not help a button that cannot be pressed, so the window's
        // close button gets the focus.
        under.Button.Primary = true;
        var close = At("OnClickHouseAdClose", 600, 0, 160, 60);
        Assert.Same(close.Button, FocusNavigator.Default([under, close]));
    }

    [Fact]
    public void FocusSkipsButtonsThatCannotBePressed()
    {
        var a = At("A", 0, 0);
        var dimmed = At("B", 0, 100, interactable: false);
        var c = At("C", 0, 200);
        ShownButton[] shown = [a, dimmed, c];

        // The dimmed button at y = 100 is the nearer one below A, yet both the arrow and Tab go on
        // to C at y = 200.
        Assert.Same(c.Button, FocusNavigator.Move(shown, a.Button, FocusMove.Down));
        Assert.Same(c.Button, FocusNavigator.Move(shown, a.Button, FocusMove.Next));
    }
}
