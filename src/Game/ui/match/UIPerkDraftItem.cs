using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>One reward tile: name, kind, description and a coloured badge; reports a click.</summary>
public sealed class UIPerkDraftItem
{
    /// <summary>A Spirit's icon is drawn at this share of the icon's first scale, so the figure fits the badge.</summary>
    public const float SKIN_ICON_SCALE = 0.66f;

    public PerksData? perkData { get; private set; }
    public RewardData? reward { get; private set; }
    public string title = "";
    /// <summary>A line under the kind, set by the draft: the special this card would replace.</summary>
    public string note = "";
    public string? description;
    public float alpha = 1f;
    public bool interactable;
    /// <summary>Screen rectangle the tile was last drawn in; clicks are tested against it.</summary>
    public Vector2 position, size;
    public bool hovered;
    /// <summary>Chosen with the keys or a pad: drawn with the gold focus ring of the menus.</summary>
    public bool keyFocus;
    /// <summary>When it returns true the click is fully handled by the owner.</summary>
    public Func<bool>? onSelect;

    readonly WrappedText titleLines = new(), descriptionLines = new();
    static readonly WrappedText scratchLines = new();
    const float TITLE_SIZE = 26f, DESCRIPTION_SIZE = 17f;
    static float TitleWidth(float cardWidth) => cardWidth - 28f;
    static float DescriptionWidth(float cardWidth) => cardWidth - 30f;

    /// <summary>What a card needs to show some rewards without allocating: their longest texts and most lines.</summary>
    public struct TextRoom
    {
        public int titleLength, titleLines, descriptionLength, descriptionLines;
    }

    /// <summary>
    /// Lays out a reward's title and description as a card of this width would, so their lines are
    /// already among the shared text pieces when a card shows it, and widens <paramref name="room"/> to them.
    /// </summary>
    public static void PrepareTexts(IRenderer r, RewardData reward, float cardWidth, ref TextRoom room)
    {
        string title = reward.GetDisplayName(), description = reward.GetRewardDescription() ?? "";
        int titles = scratchLines.Lines(r, title, TITLE_SIZE, TitleWidth(cardWidth), 2).Count;
        int descriptions = scratchLines.Lines(r, description, DESCRIPTION_SIZE, DescriptionWidth(cardWidth), int.MaxValue, paragraphs: true).Count;
        room.titleLength = Math.Max(room.titleLength, title.Length);
        room.titleLines = Math.Max(room.titleLines, titles);
        room.descriptionLength = Math.Max(room.descriptionLength, description.Length);
        room.descriptionLines = Math.Max(room.descriptionLines, descriptions);
    }

    /// <summary>Makes this card's layouts big enough for texts within <paramref name="room"/>.</summary>
    public void Reserve(in TextRoom room)
    {
        titleLines.Reserve(room.titleLength, room.titleLines);
        descriptionLines.Reserve(room.descriptionLength, room.descriptionLines);
    }
    readonly CachedText kindText = new();

    /// <summary>Picture of the tile's background; the icon falls back to it.</summary>
    public string backgroundSprite = "";
    /// <summary>Picture of the icon (a resource path), and whether the icon is drawn at all.</summary>
    public string iconSprite = "";
    public bool iconEnabled;
    /// <summary>The icon's scale now, and the scale first read from it (zero until read).</summary>
    public Vector3 iconScale = Vector3.One;
    public Vector3 iconInitialScale { get; private set; }

    public void CustomSetup(string? text) => CustomSetup(null, text);

    /// <summary>The icon only when a picture is given (else the background's), and the text or "(None)".</summary>
    public void CustomSetup(string? sprite, string? text)
    {
        iconEnabled = !string.IsNullOrEmpty(sprite);
        iconSprite = iconEnabled ? sprite! : backgroundSprite;
        title = text ?? T._("(None)");
        description = null;
    }

    /// <summary>Shows a reward; false (and "(None)") for no reward or a random gift.</summary>
    public bool Setup(RewardData? r)
    {
        perkData = null;
        reward = null;
        if (r is null || r.GetRewardType() == RewardData.Type.RANDOM_GIFT)
        {
            CustomSetup(null, null);
            return false;
        }
        reward = r;
        CustomSetup(string.IsNullOrEmpty(r.iconSprite) ? null : r.iconSprite, r.GetDisplayName());
        description = r.GetRewardDescription();
        if (r is PerksData p) perkData = p;
        if (iconInitialScale == Vector3.Zero) iconInitialScale = iconScale;
        iconScale = iconInitialScale * (r.GetRewardType() == RewardData.Type.SKIN ? SKIN_ICON_SCALE : 1f);
        return true;
    }

    /// <summary>
    /// Shows the reward of a guid; none shows "(None)" and forgets the perk shown before, so the tile
    /// cannot pick it. A guid that names no reward is an error.
    /// </summary>
    public bool Setup(string? rewardGuid)
    {
        if (rewardGuid is null) return Setup((RewardData?)null);
        DataBase.Init();
        var r = DataBase.Find<RewardData>(rewardGuid) ?? throw new ArgumentException(T._("Provided GUID is not a valid reward."), nameof(rewardGuid));
        return Setup(r);
    }

    /// <summary>Shows a reward with its own picture and text where given; else what the reward shows, else the background and "(None)".</summary>
    public void Setup(RewardData? r, string? customSprite, string? customText)
    {
        Setup(r);
        iconSprite = !string.IsNullOrEmpty(customSprite) ? customSprite : !string.IsNullOrEmpty(iconSprite) ? iconSprite : backgroundSprite;
        title = customText ?? (string.IsNullOrEmpty(title) ? T._("(None)") : title);
    }

    public void UpdateAlpha(float value) => alpha = Math.Clamp(value, 0f, 1f);

    public bool Contains(Vector2 p) => p.X >= position.X && p.Y >= position.Y && p.X <= position.X + size.X && p.Y <= position.Y + size.Y;

    public void SelectPerk()
    {
        if (onSelect is not null && onSelect()) return;
        GameManager.instance?.SelectPlayerPerk(perkData);
    }

    public void Draw(IRenderer r, int index)
    {
        if (perkData is null && reward is null)
        {
            DrawEmpty(r, index);
            return;
        }
        bool special = perkData is SpecialPerk;
        var accent = special ? HudStyle.Special : perkData is null ? HudStyle.Dim : HudStyle.Gold;
        float lift = hovered && interactable ? -6f : 0f;
        var at = position + new Vector2(0f, lift);
        // The drop shadow shows only below the card: draw that strip, not a whole card behind it.
        r.FillRoundedRectangle(at + new Vector2(0f, size.Y - 30f), new Vector2(size.X, 36f), 18f, HudStyle.WithAlpha(new Color(0f, 0f, 0f, 0.45f), alpha));
        r.FillRoundedRectangle(at, size, 18f, HudStyle.WithAlpha(CardColor.WithAlpha(0.96f), alpha));
        r.DrawRoundedRectangle(at, size, 18f, hovered && interactable ? 4f : 2f, HudStyle.WithAlpha(accent, alpha));
        if (keyFocus) r.DrawRoundedRectangle(at - new Vector2(7f, 7f), size + new Vector2(14f, 14f), 24f, 4f, HudStyle.WithAlpha(HudStyle.Gold, alpha));

        var badge = at + new Vector2(size.X * 0.5f, 78f);
        float badgeRadius = 48f * Math.Clamp(iconScale.X, 0.2f, 1.5f);
        r.FillCircle(badge, badgeRadius, HudStyle.WithAlpha(HudStyle.Lerp(accent, new Color(0.1f, 0.11f, 0.18f), 0.55f), alpha));
        r.DrawCircle(badge, badgeRadius, 3f, HudStyle.WithAlpha(accent, alpha));
        string glyph = perkData is null ? "-" : TextCache.Initial(title, upper: true, fallback: "?");
        HudStyle.CenteredText(r, glyph, badge, 50f, HudStyle.WithAlpha(HudStyle.Text, alpha));

        float y = at.Y + 140f;
        var titleWrapped = titleLines.Lines(r, title, TITLE_SIZE, TitleWidth(size.X), 2);
        for (int i = 0; i < titleWrapped.Count; i++)
        {
            var line = titleWrapped[i];
            HudStyle.CenteredText(r, line, new Vector2(at.X + size.X * 0.5f, y + 13f), TITLE_SIZE, HudStyle.WithAlpha(HudStyle.Text, alpha));
            y += 30f;
        }
        if (perkData is not null)
        {
            if (kindText.Changed(perkData, special ? 1 : 0)) kindText.text = special ? T._("SPECIAL") : T._("PASSIVE");
            string kind = kindText.text;
            HudStyle.CenteredText(r, kind, new Vector2(at.X + size.X * 0.5f, y + 10f), 16f, HudStyle.WithAlpha(TextContrast.Readable(accent, CardColor, 16f), alpha));
            y += 28f;
            if (note.Length > 0)
            {
                HudStyle.CenteredText(r, note, new Vector2(at.X + size.X * 0.5f, y + 8f), HudStyle.FitSize(r, note, 15f, size.X - 24f), HudStyle.WithAlpha(HudStyle.Gold, alpha));
                y += 22f;
            }
        }
        if (!string.IsNullOrEmpty(description))
        {
            // As many lines as fit above the key badge: a long description keeps its last words on a tall card.
            float lastLineY = at.Y + size.Y - 50f;
            int room = Math.Max(1, (int)((lastLineY - y) / 21f) + 1);
            var described = descriptionLines.Lines(r, description, DESCRIPTION_SIZE, DescriptionWidth(size.X), room, paragraphs: true);
            for (int i = 0; i < described.Count && y <= lastLineY; i++)
            {
                HudStyle.CenteredText(r, described[i], new Vector2(at.X + size.X * 0.5f, y + 9f), DESCRIPTION_SIZE, HudStyle.WithAlpha(HudStyle.Dim, alpha));
                y += 21f;
            }
        }
        string key = TextCache.Number(index + 1);
        var keyAt = new Vector2(at.X + size.X * 0.5f, at.Y + size.Y - 24f);
        var keyFill = interactable ? accent : HudStyle.Dim;
        r.FillRoundedRectangle(keyAt - new Vector2(16f, 14f), new Vector2(32f, 28f), 6f, HudStyle.WithAlpha(keyFill, alpha));
        HudStyle.CenteredText(r, key, keyAt, 18f, HudStyle.WithAlpha(TextContrast.Readable(new Color(0.08f, 0.08f, 0.12f), keyFill, 18f), alpha));
    }

    static readonly Color CardColor = new(0.1f, 0.11f, 0.18f, 1f);

    /// <summary>
    /// A slot the draft had nothing for: a quiet outline saying so, so it reads as a deliberate
    /// empty place rather than a card that failed to load. Taking it skips this pick.
    /// </summary>
    void DrawEmpty(IRenderer r, int index)
    {
        float lift = hovered && interactable ? -6f : 0f;
        var at = position + new Vector2(0f, lift);
        var edge = HudStyle.WithAlpha(HudStyle.Dim, alpha * (hovered && interactable ? 0.9f : 0.45f));
        r.FillRoundedRectangle(at, size, 18f, HudStyle.WithAlpha(new Color(0.06f, 0.06f, 0.1f, 0.6f), alpha));
        r.DrawRoundedRectangle(at, size, 18f, hovered && interactable ? 3f : 2f, edge);
        var mid = at + size * 0.5f;
        HudStyle.CenteredText(r, title, mid - new Vector2(0f, 18f), 26f, HudStyle.WithAlpha(HudStyle.Dim, alpha));
        HudStyle.CenteredText(r, T._("No POWER in this slot"), mid + new Vector2(0f, 16f), 17f, HudStyle.WithAlpha(HudStyle.Dim, alpha * 0.8f));
        HudStyle.CenteredText(r, TextCache.Number(index + 1), new Vector2(mid.X, at.Y + size.Y - 24f), 18f, HudStyle.WithAlpha(HudStyle.Dim, alpha * 0.8f));
    }
}
