/*
 * Loads small JSON assets through AssetJsonLoader and checks the objects that come back. LoadTexts
 * takes name and text pairs and returns the assets in input order, so the tests index the result
 * by position. A string in a reference field names the guidDB of another asset, and the loader
 * replaces it with that asset when the kinds match. Log.Capture is opened before loading because
 * load problems are reported through the log. The last test needs no JSON and checks the ordering
 * rule for the four swipe angles.
 */
using Quillbash.Engine;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Combat;

public class FrameDataAssetTests
{
    [Fact]
    public void Frame_data_and_fighting_data_load_from_json_with_their_references()
    {
        using var log = Log.Capture();
        var assets = AssetJsonLoader.LoadTexts(new[]
        {
            ("box.json", """{"$type":"FrameBoxData","guidDB":"Box","size":[1,2],"softSize":[1.5,2],"softCollisionCorrection":3}"""),
            ("jab.json", """
                {"$type":"FrameData","guidDB":"Jab","targetFrameLength":20,"targetAnimation":"Jab",
                 "enableMovements":true,"enableComboWindow":true,"enableActive":true,
                 "comboWindowCut":{"x":10,"y":18},
                 "movementsList":[{"frameCut":{"x":2,"y":5},"power":6,"remainingPower":0.2,"directionAngle":90,
                                   "enableEdgeBlock":true,"edgeBlockFrameCut":{"x":0,"y":3}}],
                 "activeSettings":{"frameCut":{"x":4,"y":6},"boxType":"Circle","boxRadius":0.6,"connectedDamage":7,
                                   "enableBump":true,"bumpPower":9,"customBumpAngle":45,"connectedEffect":"HitSpark"},
                 "soundSettings":{"startUpClip":"whoosh"},
                 "boxData":"Box"}
                """),
            ("fight.json", """
                {"$type":"FightingData","guidDB":"Fight","idleBoxData":"Box",
                 "quickAttacks":[{"groundedData":"Jab","ungroundedData":"Jab"}],
                 "lastHitCombo":{"groundedData":"Jab"},"ultimates":{"lvl2":"Jab"},
                 "dashAttack":"Jab","leftDashAngle":30,"leftPropelAngle":60,"rightPropelAngle":120,"rightDashAngle":150}
                """),
        });
        // A misread field or unresolved reference would show up here first, before the casts
        // below.
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        var box = Assert.IsType<FrameBoxData>(assets[0]);
        var jab = Assert.IsType<FrameData>(assets[1]);
        var fight = Assert.IsType<FightingData>(assets[2]);
        // Same, not Equal: the reference must be the very object loaded from box.json, not a
        // second copy with the same values.
        Assert.Same(box, jab.boxData);
        Assert.Equal(new Vector2Int(10, 18), jab.comboWindowCut);
        // Both bounds count, so the cut 2 to 5 covers frames 2, 3, 4 and 5.
        Assert.Equal(4, Assert.Single(jab.movementsList).frameCut.TotalFrame());
        Assert.Equal(FrameActiveSettings.HitBoxType.Circle, jab.activeSettings.boxType);
        Assert.Equal("HitSpark", jab.activeSettings.connectedEffect.name);
        Assert.Same(jab, fight.quickAttacks[0].Get(onGround: false));
        Assert.Same(jab, fight.lastHitCombo!.Get(onGround: true));
        // Only groundedData was given for this pair, and the airborne lookup returns null instead
        // of falling back to the grounded move.
        Assert.Null(fight.lastHitCombo.Get(onGround: false));
        Assert.Same(jab, fight.ultimates!.lvl2);
        Assert.Same(box, fight.idleBoxData);
        // The JSON leaves this field out, so 6 is the default.
        Assert.Equal(6, fight.maxAttackWeight);
        Assert.True(fight.AreSwipeAnglesOrdered());
    }

    /// <summary>
    /// A guidDB that exists but names another kind of asset must not be assigned: "Jab" is a
    /// FrameData while boxData wants a box. The error has to carry both the file name and the field
    /// name so the author can find it.
    /// </summary>
    [Fact]
    public void A_reference_of_the_wrong_kind_is_reported_and_left_empty()
    {
        using var log = Log.Capture();
        var assets = AssetJsonLoader.LoadTexts(new[]
        {
            ("jab.json", """{"$type":"FrameData","guidDB":"Jab"}"""),
            ("fd.json", """{"$type":"FrameData","guidDB":"Other","boxData":"Jab"}"""),
        });
        Assert.Null(((FrameData)assets[1]).boxData);
        Assert.Contains(log.Errors, e => e.Contains("fd.json") && e.Contains("boxData"));
    }

    /// <summary>
    /// Neighbouring angles may be equal, as 0, 0, 180, 180 shows. The last row rises correctly but
    /// still fails, because 190 goes past the upper limit.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 120, 150, true)]
    [InlineData(0, 0, 180, 180, true)]
    [InlineData(60, 30, 120, 150, false)]
    [InlineData(30, 60, 120, 190, false)]
    public void Swipe_angle_order_is_checked(int ld, int lp, int rp, int rd, bool ok)
        => Assert.Equal(ok, new FightingData { leftDashAngle = ld, leftPropelAngle = lp, rightPropelAngle = rp, rightDashAngle = rd }.AreSwipeAnglesOrdered());
}
