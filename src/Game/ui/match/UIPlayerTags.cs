using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>
/// In local versus, each fighter carries its player's marker and number above its head in the
/// player's colour, so everyone finds their own fighter at a glance, also without telling colours apart.
/// </summary>
public sealed class UIPlayerTags : Behavior, IDrawable2D
{
    /// <summary>World units above the fighter's position.</summary>
    public float verticalOffset = 2.3f;

    readonly List<Character2D> fighters = new(8);
    readonly List<CameraRig2D> rigs = new(2);

    public int SortOrder => 130;
    public DrawSpace Space => DrawSpace.Screen;

    public void Draw(IRenderer r)
    {
        if (GameManager.gameMode != GameMode.LOCAL_VERSUS || GameManager.gameState is GameState.None or GameState.Ending) return;
        var rig = FindRig();
        if (rig is null) return;
        var size = r.ScreenSize;
        var view = rig.GetView(size);
        float k = size.Y > 0f ? size.Y / 720f : 1f;
        fighters.Clear();
        Entity2D.AllOf(fighters);
        foreach (var c in fighters)
        {
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy || PlayerIdentity.Of(c) is not { } id) continue;
            if (c.FindBehaviour<State2D>() is { } st && st.IsDead()) continue;
            var p = view.WorldToScreen(c.transform.position2D + new Vector2(0f, verticalOffset));
            if (UIOffScreen.IsOffScreen(p, size)) continue;
            var color = PlayerColors.Of(id.index);
            string label = PlayerColors.Label(id.index);
            float text = 20f * k;
            var measured = r.MeasureText(label, text);
            float w = measured.X + 30f * k, h = 26f * k;
            var at = p - new Vector2(w * 0.5f, h);
            r.FillRoundedRectangle(at, new Vector2(w, h), 8f * k, HudStyle.Panel);
            r.DrawRoundedRectangle(at, new Vector2(w, h), 8f * k, 2f * k, color);
            PlayerColors.DrawMarker(r, id.index, at + new Vector2(12f * k, h * 0.5f), 11f * k);
            r.DrawText(label, at + new Vector2(22f * k, (h - measured.Y) * 0.5f), text, PlayerColors.TextOf(id.index));
            // A small pointer down to the fighter.
            r.FillTriangle(p + new Vector2(-6f * k, 0f), p + new Vector2(6f * k, 0f), p + new Vector2(0f, 7f * k), color);
        }
    }

    CameraRig2D? FindRig()
    {
        rigs.Clear();
        SceneManager.FindObjectsOfType(rigs);
        foreach (var rig in rigs) if (rig.isActiveAndEnabled) return rig;
        return null;
    }
}
