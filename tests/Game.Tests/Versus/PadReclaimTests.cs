/*
 * Tests how PadReclaim keeps a player's place when their controller drops out and who may take it
 * back. Each test sets pad connections by hand on the static InputState, starts a frame with Press
 * or Idle, then calls Update, which returns true while a place is waiting for a pad.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Versus;

public class PadReclaimTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this and Dispose clear the static input state
    /// around every one.
    /// </summary>
    public PadReclaimTests()
    {
        InputState.Reset();
        LocalDevices.ResetClassState();
    }

    public void Dispose()
    {
        InputState.Reset();
        LocalDevices.ResetClassState();
    }

    /// <summary>
    /// The frame begins before the button goes down, so the press belongs to the frame that Update
    /// looks at.
    /// </summary>
    static void Press(int pad, PadButton b)
    {
        InputState.BeginFrame();
        InputState.SetPadButton(pad, b, true);
    }

    /// <summary>
    /// Starts a frame with every button up on every pad, so no earlier press can count as an
    /// answer.
    /// </summary>
    static void Idle()
    {
        InputState.BeginFrame();
        for (int p = 0; p < InputState.MaxPads; p++)
            foreach (var b in Enum.GetValues<PadButton>()) InputState.SetPadButton(p, b, false);
    }

    [Fact]
    public void A_lost_pad_waits_for_its_player_and_a_free_pad_takes_the_place_without_shifting_anyone()
    {
        var setup = new VersusSetup();
        setup.slots[0].device = LocalDevice.Gamepad(0);
        setup.slots[1].device = LocalDevice.Gamepad(1);
        setup.slots[2].device = LocalDevice.KeyboardLeft;
        InputState.SetPadConnected(0, true);
        InputState.SetPadConnected(1, true);
        // Held by reference to check later that this same object moves to the new pad.
        var records = LocalDevices.Get(LocalDevice.Gamepad(0))!.touches;
        var watch = new PadReclaim();
        Idle();
        Assert.False(watch.Update(setup));

        InputState.SetPadConnected(0, false);
        Idle();
        Assert.True(watch.Update(setup));
        // The waiting value is a slot index, so 0 is shown as "Player 1".
        Assert.Equal(0, watch.waiting);
        Assert.Equal("Player 1's controller disconnected — press a button on it to continue", Quillbash.UI.UIPadDisconnect.Message(0));

        // Another player's pad cannot take the place.
        Press(1, PadButton.A);
        Assert.True(watch.Update(setup));
        Assert.Equal(LocalDevice.Gamepad(1), setup.slots[1].device);

        // A new pad in slot 3 can; the player's records go on from that pad.
        InputState.SetPadConnected(3, true);
        Press(3, PadButton.Start);
        Assert.False(watch.Update(setup));
        Assert.Equal(-1, watch.waiting);
        Assert.Equal(LocalDevice.Gamepad(3), setup.slots[0].device);
        Assert.Equal(LocalDevice.Gamepad(1), setup.slots[1].device);
        Assert.Equal(LocalDevice.KeyboardLeft, setup.slots[2].device);
        Assert.Same(records, LocalDevices.Get(LocalDevice.Gamepad(3))!.touches);
        // The old pad no longer shares the player's records, so it can't feed them if it returns.
        Assert.NotSame(records, LocalDevices.Get(LocalDevice.Gamepad(0))!.touches);
    }

    [Fact]
    public void The_same_pad_plugged_back_takes_its_place_again()
    {
        var setup = new VersusSetup();
        // Slot 1 holds pad 2, so the check on waiting tells a slot index from a pad number.
        setup.slots[1].device = LocalDevice.Gamepad(2);
        InputState.SetPadConnected(2, true);
        var watch = new PadReclaim();
        InputState.SetPadConnected(2, false);
        Idle();
        Assert.True(watch.Update(setup));
        Assert.Equal(1, watch.waiting);
        // Plugged in but no button yet: still waiting.
        InputState.SetPadConnected(2, true);
        Idle();
        Assert.True(watch.Update(setup));
        Press(2, PadButton.X);
        Assert.False(watch.Update(setup));
        Assert.Equal(LocalDevice.Gamepad(2), setup.slots[1].device);
    }
}
