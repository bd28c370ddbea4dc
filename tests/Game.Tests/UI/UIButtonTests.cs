/*
 * Follows a UIButton through press, slide, release, disabling and destruction, using pointer
 * events sent to the world's event system. Wired builds a button whose subclass hooks and
 * listeners write to one list, so their relative order can be checked. Pointer events act at once,
 * but some effects, such as letting go of a dragged button, are checked after a host step. The
 * scale tests call StepAnimation with chosen seconds or let the host loop drive it.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.UI;

public class UIButtonTests
{
    /// <summary>
    /// The overrides write to the same list as the listeners added in Wired; separate lists would
    /// lose the order between them.
    /// </summary>
    sealed class HookedButton : UIButton
    {
        public readonly List<string> calls = new();
        protected override void OnPointerDown() => calls.Add("hook down");
        protected override void OnPointerUp() => calls.Add("hook up");
    }

    static HookedButton Wired(UIWorld w, string id = "ok")
    {
        // The button spans 0 to 200 by 0 to 100, so the tests' press at (50, 50) lands inside.
        var b = UIWorld.Button<HookedButton>(UIWorld.Canvas("c"), id, 0, 0, 200, 100);
        b.eventPointerDown.AddListener(() => b.calls.Add("down"));
        b.eventPointerUp.AddListener(() => b.calls.Add("up"));
        return b;
    }

    [Fact]
    public void Tap_runs_hooks_then_callbacks_for_press_and_release()
    {
        using var w = new UIWorld();
        var b = Wired(w);
        w.events.PointerDown(0, new Vector2(50, 50));
        Assert.True(b.isPointerActive);
        Assert.Equal(new[] { "hook down", "down" }, b.calls);
        w.events.PointerUp(0, new Vector2(50, 50));
        Assert.False(b.isPointerActive);
        Assert.Equal(new[] { "hook down", "down", "hook up", "up" }, b.calls);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    [InlineData(60f, false)]
    public void Release_after_sliding_the_drag_threshold_does_not_click(float slide, bool clicks)
    {
        using var w = new UIWorld();
        w.events.dragThreshold = 10;
        var b = Wired(w);
        w.events.PointerDown(0, new Vector2(50, 50));
        // With a threshold of 10, a slide of 9 still clicks and one of exactly 10 does not. At y =
        // 60 the pointer is still over the button, so it is the drag and not leaving the button
        // that stops the click.
        w.events.PointerMove(0, new Vector2(50, 50 + slide));
        w.events.PointerUp(0, new Vector2(50, 50 + slide));
        Assert.Equal(clicks, b.calls.Contains("up"));
        Assert.False(b.isPointerActive);
    }

    [Fact]
    public void Drag_releases_the_held_state_on_the_next_frame()
    {
        using var w = new UIWorld();
        var b = Wired(w);
        w.events.PointerDown(0, new Vector2(50, 50));
        w.events.PointerMove(0, new Vector2(80, 50));
        Assert.True(b.dragging);
        // The drag is known at once, but the held state is released by the frame update, so the
        // check needs this step.
        w.host.Step();
        Assert.False(b.isPointerActive);
    }

    [Fact]
    public void Non_interactable_button_ignores_presses_and_returns_to_idle_sprite()
    {
        using var w = new UIWorld();
        var b = Wired(w);
        b.enableSpriteSwap = true;
        b.idleSprite = "idle";
        b.pressedSprite = "pressed";
        w.events.PointerDown(0, new Vector2(50, 50));
        Assert.Equal("pressed", b.image!.sprite);
        b.SetIsInteractable(false);
        w.host.Step();
        Assert.Equal("idle", b.image.sprite);
        Assert.False(b.isPointerActive);
        // This release belongs to the press made before the button was disabled, and it must still
        // not reach the "up" listener.
        w.events.PointerUp(0, new Vector2(50, 50));
        Assert.DoesNotContain("up", b.calls);

        // Emptied so that the tap below is judged alone, without the entries of the first press.
        b.calls.Clear();
        w.Tap(new Vector2(50, 50));
        Assert.Empty(b.calls);
        Assert.False(b.IsInteractable());
    }

    [Fact]
    public void Registry_keeps_the_first_button_of_an_id_and_forgets_destroyed_ones()
    {
        using var w = new UIWorld();
        var canvas = UIWorld.Canvas("c");
        var first = UIWorld.Button(canvas, "Special", 0, 0, 10, 10);
        var second = UIWorld.Button(canvas, "Special", 20, 0, 10, 10);
        Assert.Same(first, UIButton.Find("Special"));
        EngineObject.Destroy(second.gameObject);
        Assert.Same(first, UIButton.Find("Special"));   // a dying duplicate leaves the first registered
        EngineObject.Destroy(first.gameObject);
        Assert.Null(UIButton.Find("Special"));
        var third = UIWorld.Button(canvas, "Special", 0, 0, 10, 10);
        Assert.Same(third, UIButton.Find("Special"));
        // Changing the id moves the registration: the old name finds nothing and the new one finds
        // this button.
        third.buttonId = "Ultimate";
        Assert.Null(UIButton.Find("Special"));
        Assert.Same(third, UIButton.Find("Ultimate"));
        Assert.Null(UIButton.Find(""));
        Assert.Null(UIButton.Find(null));
    }

    [Fact]
    public void Scale_curves_run_in_real_seconds_and_settle_on_release()
    {
        using var w = new UIWorld();
        var b = Wired(w);
        b.enableScaleCurve = true;
        b.animationDuration = 0.5f;
        b.xDownScaleCurve = AnimationCurve.Linear(0, 1, 1, 0.5f);
        b.yDownScaleCurve = AnimationCurve.Linear(0, 1, 1, 0.8f);
        b.xUpScaleCurve = AnimationCurve.Linear(0, 0.5f, 1, 1f);
        b.yUpScaleCurve = AnimationCurve.Linear(0, 0.8f, 1, 1f);
        b.scaleTargets.Add(b.transform);

        w.events.PointerDown(0, new Vector2(50, 50));
        Assert.Equal(UIButton.AnimationScaleMode.Down, b.scaleMode);
        // 0.25 s of 0.5 s is half-way along each curve: x is 1 - 0.5 / 2 = 0.75 and y is 1 - 0.2 /
        // 2 = 0.9.
        b.StepAnimation(0.25f);
        Assert.Equal(0.75f, b.transform.localScale.X, 4);
        Assert.Equal(0.9f, b.transform.localScale.Y, 4);
        b.StepAnimation(10f);   // capped at the duration
        Assert.Equal(0.5f, b.transform.localScale.X, 4);

        w.events.PointerUp(0, new Vector2(50, 50));
        Assert.Equal(UIButton.AnimationScaleMode.Up, b.scaleMode);
        // Half-way up again: 0.5 + 0.5 / 2 = 0.75. The next 0.25 s completes the duration, and the
        // mode drops to None.
        b.StepAnimation(0.25f);
        Assert.Equal(0.75f, b.transform.localScale.X, 4);
        b.StepAnimation(0.25f);
        Assert.Equal(UIButton.AnimationScaleMode.None, b.scaleMode);
        Assert.Equal(Vector3.One, b.transform.localScale);

        // Through the loop: 30 frames of 1/60 s finish a 0.5 s animation.
        b.PlayUpScale();
        // 29 frames are 0.483 s, short of 0.5 s, and two more make 0.517 s. Checking on either
        // side of frame 30 keeps rounding from deciding the result.
        w.host.Step(29);
        Assert.Equal(UIButton.AnimationScaleMode.Up, b.scaleMode);
        w.host.Step(2);
        Assert.Equal(UIButton.AnimationScaleMode.None, b.scaleMode);
    }

    [Fact]
    public void Disabling_a_pressed_button_restores_its_scale_and_state()
    {
        using var w = new UIWorld();
        var b = Wired(w);
        b.enableScaleCurve = true;
        b.scaleTargets.Add(b.transform);
        w.events.PointerDown(0, new Vector2(50, 50));
        b.StepAnimation(0.5f);
        // Proves that the scale had moved; otherwise the check after disabling would also pass for
        // a button that never animated. No curves are assigned here, so the button's default ones
        // are at work.
        Assert.NotEqual(Vector3.One, b.transform.localScale);
        // No host step follows, so the clean-up has to happen within the SetActive call itself.
        b.gameObject.SetActive(false);
        Assert.Equal(Vector3.One, b.transform.localScale);
        Assert.False(b.isPointerActive);
        Assert.Equal(UIButton.AnimationScaleMode.None, b.scaleMode);
    }
}
