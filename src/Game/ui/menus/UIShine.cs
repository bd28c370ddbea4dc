using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>
/// A shine effect: a bright slanted band with soft edges that sweeps once across its rectangle
/// (clipped to it) when played, in real seconds, then hides.
/// </summary>
public sealed class UIShine : Component
{
    /// <summary>Seconds one sweep takes.</summary>
    public float duration = 0.7f;
    public Color color = new(1f, 0.97f, 0.9f, 0.2f);

    const int STRIPS = 30;
    static readonly float[] BandWidths = { 96f, 56f, 22f };
    readonly List<RectTransform> bands = new();
    float time = -1f;

    public bool isPlaying => time >= 0f && time < duration;
    /// <summary>How far the sweep is, 0 to 1 (1 when not playing).</summary>
    public float progress => isPlaying ? time / duration : 1f;

    /// <summary>Adds a shine over the whole of <paramref name="parent"/>.</summary>
    public static UIShine Create(Transform parent, string name = "Shine")
    {
        var go = MenuStyle.Fill(parent, name);
        go.AddComponent<UIMask>();
        var shine = go.AddComponent<UIShine>();
        // A slant made of thin offset strips, each three nested widths so the band has soft edges.
        for (int i = 0; i < STRIPS; i++)
            foreach (var width in BandWidths)
            {
                var img = MenuStyle.Image(go.transform, "Band", MenuStyle.WithAlpha(shine.color, shine.color.a * 0.5f), ImageShape.Rect);
                img.raycastTarget = false;
                img.rectTransform.anchorMin = new Vector2(0f, i / (float)STRIPS);
                img.rectTransform.anchorMax = new Vector2(0f, (i + 1) / (float)STRIPS);
                img.rectTransform.pivot = new Vector2(0.5f, 0f);
                img.rectTransform.sizeDelta = new Vector2(width, 0f);
                shine.bands.Add(img.rectTransform);
            }
        go.SetActive(false);
        return shine;
    }

    /// <summary>Starts one sweep from the left edge.</summary>
    public void Play()
    {
        time = 0f;
        gameObject.SetActive(true);
        Place();
    }

    protected override void RenderedFrame()
    {
        if (time < 0f) return;
        time += LoopTime.unscaledDeltaTime;
        if (time >= duration)
        {
            time = -1f;
            gameObject.SetActive(false);
            return;
        }
        Place();
    }

    void Place()
    {
        float width = 400f;
        if (GetComponent<RectTransform>() is { } rect)
        {
            rect.Compute(out var screen, out var scale);
            if (scale.X > 0f) width = screen.width / scale.X;
        }
        float t = time / duration;
        t = t * t * (3f - 2f * t);
        for (int i = 0; i < bands.Count; i++)
        {
            // Each strip runs a little ahead of the one above it, so the band slants.
            int strip = i / BandWidths.Length;
            float x = -160f + (width + 320f) * t + (strip - STRIPS * 0.5f) * 4.5f;
            bands[i].anchoredPosition = new Vector2(x, 0f);
        }
    }
}
