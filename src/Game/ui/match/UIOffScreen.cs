using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>
/// Arrows on a centred rectangle of the screen pointing at fighters the camera does not show, one per
/// fighter created, in the player's colour or the opponents'. Markers show only while the match runs.
/// </summary>
public sealed class UIOffScreen : Behavior, IDrawable2D
{
    /// <summary>One fighter's marker; <see cref="position"/> is in screen pixels (y down), <see cref="angle"/> in degrees counter-clockwise from up.</summary>
    public sealed class Thumbnail
    {
        public Character2D fighter = null!;
        public Color color;
        public bool enabled;
        public Vector2 position;
        public float angle;
        /// <summary>The local versus place, or -1.</summary>
        public int player = -1;
    }

    public UIOffScreenData data = new();
    /// <summary>The camera markers are measured against; the scene's first rig when unset.</summary>
    public CameraRig2D? rig;
    public readonly List<Thumbnail> thumnailList = new();
    /// <summary>Marker size in pixels at a 720-pixel-high screen.</summary>
    public float markerSize = 26f;

    readonly List<CameraRig2D> rigs = new();
    // The rig found by the last search, in which scene and at which component count: the search runs
    // again only when none was found, that rig stopped being usable, or components came or went.
    CameraRig2D? foundRig;
    Scene? foundInScene;
    int foundAtChanges;

    public int SortOrder => 140;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake() => Entity2D.onEntityCreation += OnEntityCreation;
    protected override void OnDestroy() => Entity2D.onEntityCreation -= OnEntityCreation;

    void OnEntityCreation(Entity2D entity)
    {
        if (entity is not Character2D c) return;
        thumnailList.Add(new Thumbnail { fighter = c, color = c.IsHumanPlayer() ? data.playerColor : data.enemyColor });
    }

    public override void DoLateUpdate()
    {
        thumnailList.RemoveAll(t => t.fighter is null || t.fighter.IsDestroyed);
        // Local versus: each marker in its player's colour (the identity is added after the fighter is made).
        foreach (var t in thumnailList)
            if (PlayerIdentity.Of(t.fighter) is { } id) { t.color = PlayerColors.Of(id.index); t.player = id.index; }
        var size = new Vector2(UIScreen.width, UIScreen.height);
        var camera = FindRig();
        bool running = GameManager.gameState == GameState.Running;
        foreach (var t in thumnailList)
        {
            t.enabled = false;
            if (!running || camera is null || size.X <= 0f || size.Y <= 0f) continue;
            if (t.fighter.FindBehaviour<State2D>() is { } st && st.IsDead()) continue;
            var p = camera.GetView(size).WorldToScreen(t.fighter.transform.position2D);
            if (!IsOffScreen(p, size)) continue;
            Place(p, size, data.screenOffset, out t.position, out t.angle);
            t.enabled = true;
        }
    }

    CameraRig2D? FindRig()
    {
        if (rig is not null && !rig.IsDestroyed) return rig;
        var scene = SceneManager.LoadedActiveScene;
        int changes = scene.ComponentsChanged + SceneManager.PersistentScene.ComponentsChanged;
        if (foundRig is not null && foundRig.isActiveAndEnabled && ReferenceEquals(scene, foundInScene) && changes == foundAtChanges)
            return foundRig;
        foundInScene = scene;
        foundAtChanges = changes;
        foundRig = null;
        rigs.Clear();
        SceneManager.FindObjectsOfType(rigs);
        foreach (var r in rigs) if (r.isActiveAndEnabled) { foundRig = r; break; }
        rigs.Clear();
        return foundRig;
    }

    public static bool IsOffScreen(Vector2 p, Vector2 screenSize) =>
        !(p.X > 0f && p.X < screenSize.X && p.Y > 0f && p.Y < screenSize.Y);

    /// <summary>
    /// Where a marker for a fighter seen at <paramref name="screenPoint"/> (pixels, y down) goes: on the
    /// border of a centred rectangle of half-size <paramref name="screenOffset"/> times half the screen,
    /// in the fighter's direction, turned to point at it.
    /// </summary>
    public static void Place(Vector2 screenPoint, Vector2 screenSize, float screenOffset, out Vector2 position, out float angleDegrees)
    {
        var c = screenSize * 0.5f;
        // Worked with y up, as angles are counter-clockwise from up.
        double x = screenPoint.X, y = screenSize.Y - screenPoint.Y;
        double theta = Math.Atan2(y - c.Y, x - c.X) - Math.PI / 2.0;
        double cos = Math.Cos(theta), sin = Math.Sin(theta);
        double k = cos / -sin;
        double boundY = c.Y * screenOffset, boundX = c.X * screenOffset;
        double v = cos > 0.0 ? boundY : -boundY;
        double h = v / k;
        if (double.IsNaN(h) || h > boundX || h < -boundX)
        {
            h = h < 0.0 ? -boundX : boundX;
            v = k * h;
            if (double.IsNaN(v)) v = 0.0;
        }
        position = new Vector2((float)(c.X + h), (float)(c.Y - v));
        angleDegrees = (float)(theta * 180.0 / Math.PI);
    }

    public void Draw(IRenderer r)
    {
        float s = markerSize * (r.ScreenSize.Y > 0f ? r.ScreenSize.Y / 720f : 1f);
        foreach (var t in thumnailList)
        {
            if (!t.enabled) continue;
            float a = t.angle * MathF.PI / 180f;
            // Up turned by the angle, then flipped to screen axes.
            var dir = new Vector2(-MathF.Sin(a), -MathF.Cos(a));
            var side = new Vector2(-dir.Y, dir.X);
            var tip = t.position + dir * s * 0.6f;
            var back = t.position - dir * s * 0.4f;
            r.FillCircle(t.position - dir * s * 0.1f, s * 0.55f, HudStyle.Panel);
            r.FillTriangle(tip, back + side * s * 0.45f, back - side * s * 0.45f, t.color);
            r.DrawCircle(t.position - dir * s * 0.1f, s * 0.55f, 2f, HudStyle.WithAlpha(t.color, 0.7f));
            if (t.player >= 0) PlayerColors.DrawMarker(r, t.player, t.position - dir * s * 1.25f, s * 0.45f);
        }
    }
}
