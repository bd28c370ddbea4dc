/*
 * Checks the byte form in which one frame's InputData and draft choice cross the line. The tests
 * encode a record into a buffer of RollbackSession.MAX_INPUT_BYTES, then decode or validate only
 * the n bytes that Encode reported, since the rest of the buffer means nothing. Bytes that don't
 * form a proper record must be refused without an exception.
 */
using System.Numerics;
using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

public class OnlineInputTests
{
    [Fact]
    public void A_record_travels_with_its_exact_touches_buttons_and_draft_choice()
    {
        // Values such as 719.99994 and -3.5e-7 would change if coordinates were rounded or packed
        // smaller, and the two sides would then simulate different touches.
        var record = new InputData(40)
        {
            touches = new[]
            {
                new TouchInputInfos(new Vector2(0.1f, 719.99994f), new Vector2(-3.5e-7f, 12f), 1, 33, false),
                new TouchInputInfos(new Vector2(1279f, 2f), new Vector2(1000.25f, 3f), 0, 39, true),
            },
            specialButton1 = true,
        };
        var bytes = new byte[RollbackSession.MAX_INPUT_BYTES];
        int n = OnlineInput.Encode(record, 3, bytes);
        Assert.InRange(n, 1, RollbackSession.MAX_INPUT_BYTES);
        var back = new InputData(40);
        Assert.True(OnlineInput.TryDecode(bytes.AsSpan(0, n), back, out byte choice));
        Assert.Equal(3, choice);
        Assert.Equal(record.touches, back.touches);
        Assert.True(back.specialButton1);
        Assert.False(back.ultimateButton1);
    }

    [Fact]
    public void An_empty_record_is_no_bytes_and_the_largest_fits_an_input()
    {
        Assert.Equal(0, OnlineInput.Encode(new InputData(1), 0, new byte[8]));
        // Six touches are more than a record carries. Decoding into the same record replaces its
        // array, so the final length counts what Encode really wrote.
        var many = new InputData(1) { touches = Enumerable.Range(0, 6).Select(i => new TouchInputInfos(new Vector2(i), new Vector2(i), i, i, false)).ToArray(), ultimateButton1 = true };
        var bytes = new byte[RollbackSession.MAX_INPUT_BYTES];
        int n = OnlineInput.Encode(many, 0, bytes);
        Assert.True(OnlineInput.TryDecode(bytes.AsSpan(0, n), many, out _));
        Assert.Equal(OnlineInput.MAX_TOUCHES, many.touches!.Length);
    }

    [Theory]
    [InlineData(new byte[] { 1 })]                 // shorter than its header
    [InlineData(new byte[] { 9, 0, 0 })]           // unknown button bits
    [InlineData(new byte[] { 0, 0, 1 })]           // a touch announced, none there
    [InlineData(new byte[] { 0, 0, 4 })]           // more touches than a record holds
    public void Bytes_no_game_writes_are_refused(byte[] bytes) => Assert.False(OnlineInput.IsValid(bytes));

    [Fact]
    public void A_touch_far_off_any_screen_or_not_a_number_is_refused()
    {
        var bytes = new byte[RollbackSession.MAX_INPUT_BYTES];
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, 1e9f })
        {
            // Encode writes the bad coordinate as it is, so the refusal has to come from IsValid
            // on the receiving side. Only one of the four coordinates is bad, which must be
            // enough.
            var r = new InputData(1) { touches = new[] { new TouchInputInfos(new Vector2(bad, 1), new Vector2(1, 1), 0, 0, false) } };
            int n = OnlineInput.Encode(r, 0, bytes);
            Assert.False(OnlineInput.IsValid(bytes.AsSpan(0, n)));
        }
    }
}
