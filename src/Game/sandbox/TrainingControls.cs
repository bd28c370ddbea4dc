using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game;

/// <summary>
/// The training keys of the sandbox, read every rendered frame (so they answer while the game is
/// paused): F2 slow motion (full, half, quarter speed), F3 pause and resume, F4 frame step (pauses,
/// then each press plays one game frame), F5 records the player's gestures, F6 has the dummy play
/// them back. A bar at the top of the screen says what runs: pause and frame, speed, recording,
/// playback.
/// </summary>
public sealed class TrainingControls : Component, IDrawable2D
{
    public const Key SLOW_MOTION_KEY = Key.F2;
    public const Key PAUSE_KEY = Key.F3;
    public const Key STEP_KEY = Key.F4;
    public const Key RECORD_KEY = Key.F5;
    public const Key PLAY_KEY = Key.F6;

    /// <summary>Fixed steps per game frame the slow-motion key goes through.</summary>
    static readonly int[] Speeds = { 1, 2, 4 };

    public DummyRecorder? recorder;
    /// <summary>The bar is centred between this HUD's help panel and the frame-data panel on the right.</summary>
    public SandboxHud? hud;

    static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.85f);
    static readonly Color Text = new(0.95f, 0.96f, 1f, 1f);
    static readonly Color Dim = new(0.7f, 0.74f, 0.86f, 1f);
    static readonly Color Paused = new(1f, 0.85f, 0.35f, 1f);
    static readonly Color Rec = new(1f, 0.3f, 0.28f, 1f);
    static readonly Color Play = new(0.45f, 0.95f, 0.55f, 1f);

    readonly CachedText frameText = new();
    static readonly string[] speedTexts = { "", "SLOW 1/2", "", "SLOW 1/4" };

    public int SortOrder => 102;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void RenderedFrame()
    {
        // Another window over the sandbox (a menu) keeps its keys.
        if (UIModal.IsAnyOpen) return;
        if (InputState.WasKeyPressedThisFrame(SLOW_MOTION_KEY)) CycleSlowMotion();
        if (InputState.WasKeyPressedThisFrame(PAUSE_KEY)) FixedTime.Pause(!FixedTime.IsPaused());
        if (InputState.WasKeyPressedThisFrame(STEP_KEY)) Step();
        if (InputState.WasKeyPressedThisFrame(RECORD_KEY)) recorder?.ToggleRecording();
        if (InputState.WasKeyPressedThisFrame(PLAY_KEY)) recorder?.TogglePlaying();
    }

    protected override void OnDestroy()
    {
        // Leaving the sandbox leaves the game at full speed.
        FixedTime.SetSlowMotion(1);
    }

    /// <summary>Full speed, half, quarter, full again.</summary>
    public static void CycleSlowMotion()
    {
        int i = Array.IndexOf(Speeds, FixedTime.FixedStepsPerFrame);
        FixedTime.SetSlowMotion(Speeds[(i + 1) % Speeds.Length]);
    }

    /// <summary>Pauses a running game; in a paused one plays the next game frame.</summary>
    public static void Step()
    {
        if (!FixedTime.IsPaused()) FixedTime.Pause(true);
        else FixedTime.StepOneFrame();
    }

    public void Draw(IRenderer r)
    {
        bool paused = FixedTime.IsPaused() && !FixedTime.IsStepping;
        int speed = FixedTime.FixedStepsPerFrame;
        bool recording = recorder is { IsRecording: true }, playing = recorder is { IsPlaying: true };
        if (!paused && speed == 1 && !recording && !playing) return;

        const float size = 17f, pad = 10f, gap = 16f, height = 34f;
        // Measure the parts first, then centre them in one bar.
        float width = 0f;
        string frame = "";
        if (paused)
        {
            if (frameText.Changed(null, FixedTime.frameCount))
                frameText.text = "PAUSED  frame " + FixedTime.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "   F4 step, F3 play";
            frame = frameText.text;
            width += r.MeasureText(frame, size).X + gap;
        }
        string slow = speed < speedTexts.Length ? speedTexts[speed] : "SLOW";
        if (speed > 1) width += r.MeasureText(slow, size).X + gap;
        if (recording) width += 14f + r.MeasureText("REC", size).X + 6f + r.MeasureText(TextCache.Number(recorder!.RecordedFrames), size).X + r.MeasureText(" f", size).X + gap;
        if (playing) width += 14f + r.MeasureText("DUMMY PLAYS", size).X + 6f + PlayWidth(r, size) + gap;
        width -= gap;

        float left = hud is null ? 16f : hud.helpPanelEnd.X + 12f;
        float roomRight = r.ScreenSize.X - FrameDataPanel.WIDTH - 28f;
        float x = roomRight - left >= width + pad * 2f ? (left + roomRight - width) * 0.5f - pad : (r.ScreenSize.X - width) * 0.5f - pad;
        var origin = new Vector2(x, 16f);
        r.FillRoundedRectangle(origin, new Vector2(width + pad * 2f, height), 10f, Panel);
        x += pad;
        float y = origin.Y + (height - size) * 0.5f - 1f;
        if (paused)
        {
            r.DrawText(frame, new Vector2(x, y), size, Paused);
            x += r.MeasureText(frame, size).X + gap;
        }
        if (speed > 1)
        {
            r.DrawText(slow, new Vector2(x, y), size, Paused);
            x += r.MeasureText(slow, size).X + gap;
        }
        if (recording)
        {
            r.FillCircle(new Vector2(x + 5f, origin.Y + height * 0.5f), 5f, Rec);
            x += 14f;
            x = Part(r, "REC", x, y, size, Rec) + 6f;
            x = Part(r, TextCache.Number(recorder!.RecordedFrames), x, y, size, Text);
            x = Part(r, " f", x, y, size, Dim) + gap;
        }
        if (playing)
        {
            float cy = origin.Y + height * 0.5f;
            r.FillTriangle(new Vector2(x, cy - 6f), new Vector2(x, cy + 6f), new Vector2(x + 10f, cy), Play);
            x += 14f;
            x = Part(r, "DUMMY PLAYS", x, y, size, Play) + 6f;
            x = Part(r, TextCache.Number(recorder!.PlayedFrames), x, y, size, Text);
            x = Part(r, " / ", x, y, size, Dim);
            x = Part(r, TextCache.Number(recorder.RecordedFrames), x, y, size, Text);
            if (recorder.Mirrored) Part(r, "  mirrored", x, y, size, Dim);
        }
    }

    float PlayWidth(IRenderer r, float size)
    {
        var rec = recorder!;
        float w = r.MeasureText(TextCache.Number(rec.PlayedFrames), size).X + r.MeasureText(" / ", size).X + r.MeasureText(TextCache.Number(rec.RecordedFrames), size).X;
        if (rec.Mirrored) w += r.MeasureText("  mirrored", size).X;
        return w;
    }

    static float Part(IRenderer r, string text, float x, float y, float size, Color color)
    {
        r.DrawText(text, new Vector2(x, y), size, color);
        return x + r.MeasureText(text, size).X;
    }
}
