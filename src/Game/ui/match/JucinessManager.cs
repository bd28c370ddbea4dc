using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The combo counter: consecutive hits of the human fighter and of the computer fighters. A miss or a
/// fresh attack timeline of a side ends its combo. The human's count is shown with a pop each hit.
/// </summary>
public sealed class JucinessManager : Behavior, IDrawable2D
{
    public int playerComboCount, ennemyComboCount;
    public string comboText = "";
    /// <summary>Seconds since the last "Juce" pop, from 0; negative while none has played.</summary>
    public float juceTime = -1f;
    public const float JUCE_DURATION = 0.35f;

    static JucinessManager? live;

    /// <summary>The scene's combo counter, searched for when none is known.</summary>
    public static JucinessManager? instance
    {
        get
        {
            if (live is not null && !live.IsDestroyed) return live;
            var all = new List<JucinessManager>();
            SceneManager.FindObjectsOfType(all);
            live = all.Count > 0 ? all[0] : null;
            return live;
        }
    }

    public int SortOrder => 145;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake()
    {
        Fighting2D.onHit += OnHit;
        Fighting2D.onHitFailed += OnHitFailed;
        Fighting2D.onResetFrameData += OnResetFrameData;
    }

    protected override void OnDestroy()
    {
        Fighting2D.onHit -= OnHit;
        Fighting2D.onHitFailed -= OnHitFailed;
        Fighting2D.onResetFrameData -= OnResetFrameData;
        if (ReferenceEquals(live, this)) live = null;
    }

    void OnHit(HitEventInfos infos)
    {
        if (infos.eventOwnerEntity is not Character2D owner) return;
        if (owner.IsHumanPlayer()) playerComboCount++;
        else ennemyComboCount++;
        if (playerComboCount > 0)
        {
            comboText = TextCache.Number(playerComboCount);
            juceTime = 0f;
        }
    }

    void OnHitFailed(HitFailEventInfos infos) => Break(infos.eventOwnerEntity);

    void OnResetFrameData(Entity2D? entity) => Break(entity);

    void Break(Entity2D? entity)
    {
        if (entity is not Character2D c) return;
        if (c.IsHumanPlayer())
        {
            playerComboCount = 0;
            comboText = "";
        }
        else ennemyComboCount = 0;
    }

    public override void DoUpdate()
    {
        if (juceTime >= 0f) juceTime += LoopTime.deltaTime;
    }

    /// <summary>Scale of the counter during its pop: large at once, settling to 1.</summary>
    public static float JuceScale(float t)
    {
        if (t < 0f || t >= JUCE_DURATION) return 1f;
        float k = 1f - t / JUCE_DURATION;
        return 1f + 0.6f * k * k;
    }

    public void Draw(IRenderer r)
    {
        // One hit is no combo yet, and the match's end banner has the screen to itself.
        if (comboText.Length == 0 || playerComboCount < 2 || GameManager.gameState == GameState.Ending) return;
        var s = r.ScreenSize;
        float scale = JuceScale(juceTime) * (s.Y > 0f ? s.Y / 720f : 1f);
        var at = new Vector2(s.X * 0.16f, s.Y * 0.42f);
        HudStyle.ShadowText(r, comboText, at, 72f * scale, HudStyle.Gold);
        HudStyle.ShadowText(r, T._("COMBO"), at + new Vector2(0f, 52f * scale), 24f * scale, HudStyle.Text);
    }
}
