using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game.Tests.MatchFlow;

namespace Quillbash.Game.Tests.HUD;

/// <summary>Each fighter's bar carries an arrow on the side it faces, so a keyboard player can tell where an attack goes.</summary>
public sealed class FacingCueTests
{
    [Fact]
    public void Every_fighter_bar_points_the_way_its_fighter_faces()
    {
        using var run = new MatchRun();
        run.ToRunning();
        run.Step(30);
        var renderer = new RecordingRenderer(new Vector2(1280, 720));
        new SceneRenderer().Draw(renderer);
        var arrows = renderer.OfKind(DrawKind.Triangle).Where(c => c.InWorld && c.Points is { Length: 3 }).ToList();
        Assert.Equal(run.Manager.fighters.Count, arrows.Count);
        var faces = new List<bool>();
        foreach (var f in run.Manager.fighters)
        {
            bool right = f.FindBehaviour<Fighting2D>()!.flipRight;
            faces.Add(right);
            var x = f.transform.position2D.X;
            // The arrow nearest the fighter: its tip (the point apart from the two of the base) lies on the facing side.
            var arrow = arrows.OrderBy(a => MathF.Abs(a.Points!.Average(p => p.X) - x)).First();
            var tip = arrow.Points![2];
            Assert.Equal(right, tip.X > x);
            Assert.Equal(right, tip.X > arrow.Points[0].X);
        }
        // At the start the two fighters face each other.
        Assert.Contains(true, faces);
        Assert.Contains(false, faces);
    }
}
