/*
 * Checks that TrainingOverlay draws what the combat code really used. Each test sets up fighters
 * in a CombatWorld, steps to a known frame and calls Draw with a RecordingRenderer, which keeps
 * the shapes and texts for comparison with the live boxes. The overlay's visible flag is static,
 * so the tests switch it off in a finally block even when an assertion fails.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class TrainingOverlayTests
{
    static TrainingOverlay Overlay()
    {
        TrainingOverlay.visible = true;
        return new GameObject("Overlay").AddComponent<TrainingOverlay>();
    }

    [Fact]
    public void The_box_drawn_is_the_box_the_hit_test_queried_in_this_frame()
    {
        using var w = new CombatWorld();
        var data = CombatWorld.Fighting();
        // The tilt makes the corner comparison meaningful: a box drawn without its rotation would
        // have the right centre and size but the wrong corners.
        data.quickAttacks[0].groundedData!.activeSettings.boxAngle = 25;
        var a = w.Fighter(0f, data, name: "attacker");
        var t = w.Fighter(1.2f, name: "target");
        var overlay = Overlay();
        try
        {
            w.Step(2);
            a.fighting.Attack(AttackType.QUICK);
            // Step to the first active frame and stop right after it.
            for (int i = 0; i < 20 && a.fighting.GetActionFrameCount() <= 3; i++) w.Step();
            var box = a.fighting.lastHitBox;
            // The recorded box must belong to the current frame. This also catches the loop above
            // running out of its 20 steps without reaching an active frame.
            Assert.True(box.IsFrom(FixedTime.frameCount));

            // The recorded box is exactly what the physics query sees: it finds the target.
            var found = new Collider2D[4];
            int n = Physics2D.OverlapBox(box.center, box.size, box.angle, GameLayers.FighterMask, found);
            Assert.Contains(t.collider, found[..n]);

            var r = new RecordingRenderer();
            overlay.Draw(r);
            var polygon = Assert.Single(r.OfKind(DrawKind.Polygon));
            Span<Vector2> corners = stackalloc Vector2[4];
            box.Corners(corners);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(corners[i].X, polygon.Points![i].X, 4);
                Assert.Equal(corners[i].Y, polygon.Points![i].Y, 4);
            }
            Assert.Contains(r.Texts, s => s.Contains("Q0 3/20 active"));

            // The next frame runs no query (the attack already hit its one target): nothing red.
            w.Step();
            // A fresh recorder is needed, as the old one still holds the polygon from the previous
            // draw.
            r = new RecordingRenderer();
            overlay.Draw(r);
            Assert.Empty(r.OfKind(DrawKind.Polygon));
            Assert.Contains(r.Texts, s => s.Contains("Q0 4/20 active"));
        }
        finally
        {
            TrainingOverlay.visible = false;
        }
    }

    [Fact]
    public void Push_and_soft_boxes_are_drawn_for_every_fighter_with_block_and_stun()
    {
        using var w = new CombatWorld();
        var a = w.Fighter(0f, name: "a");
        var b = w.Fighter(4f, name: "b");
        var overlay = Overlay();
        try
        {
            w.Step(2);
            b.state.StartBlock();
            a.state.ApplyHitStun(9, null);
            w.Step();
            var r = new RecordingRenderer();
            overlay.Draw(r);
            var rects = r.OfKind(DrawKind.DrawRectangle).ToList();
            Assert.Equal(4, rects.Count); // push and soft box of each
            var push = (BoxCollider2D)a.collider;
            // The renderer takes a rectangle by its minimum corner, while the collider gives its
            // centre, hence the subtraction of half the size.
            Assert.Contains(rects, c => Vector2.Distance(c.Position, push.worldCenter - push.worldSize * 0.5f) < 1e-4f && Vector2.Distance(c.Size, push.worldSize) < 1e-4f);
            // Both states were set before a single step, so the stun of 9 now shows 8 and the
            // block has lasted 1 frame.
            Assert.Contains(r.Texts, s => s.Contains("stun 8"));
            Assert.Contains(r.Texts, s => s.Contains("block 1f"));
        }
        finally
        {
            TrainingOverlay.visible = false;
        }
    }
}
