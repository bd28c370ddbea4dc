using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;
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
    /// <summary>The game is paused by these keys (not by a window over it).</summary>
    bool pausedHere;

    public int SortOrder => 102;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void Awake()
    {
        // The recording's counts are shown every frame: their texts are ready before the first.
        for (int i = 0; i <= DummyRecorder.MAX_FRAMES; i++) TextCache.Number(i);
    }

    protected override void RenderedFrame()
    {
        // Another window over the sandbox (a menu) keeps its keys.
        if (UIModal.IsAnyOpen) return;
        if (InputState.WasKeyPressedThisFrame(SLOW_MOTION_KEY)) CycleSlowMotion();
        if (InputState.WasKeyPressedThisFrame(PAUSE_KEY))
        {
            pausedHere = !FixedTime.IsPaused();
            FixedTime.Pause(pausedHere);
        }
        if (InputState.WasKeyPressedThisFrame(STEP_KEY))
        {
            if (!FixedTime.IsPaused()) pausedHere = true;
            Step();
        }
        // Gestures made during this pause are played by the next stepped frame; any other pause keeps them out.
        if (!FixedTime.IsPaused() && !FixedTime.IsStepping) pausedHere = false;
        InputReader.takeFingersWhilePaused = pausedHere;
        if (InputState.WasKeyPressedThisFrame(RECORD_KEY)) recorder?.ToggleRecording();
        if (InputState.WasKeyPressedThisFrame(PLAY_KEY)) recorder?.TogglePlaying();
    }

    protected override void OnDestroy()
    {
        // Leaving the sandbox leaves the game at full speed.
        FixedTime.SetSlowMotion(1);
        InputReader.takeFingersWhilePaused = false;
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

    const float PillSize = 17f, PillPad = 10f, PillHeight = 34f;

    public void Draw(IRenderer r)
    {
        bool paused = FixedTime.IsPaused() && !FixedTime.IsStepping;
        int speed = FixedTime.FixedStepsPerFrame;
        var rec = recorder;
        bool recording = rec is { IsRecording: true }, playing = rec is { IsPlaying: true };
        if (!paused && speed == 1 && !recording && !playing) return;

        // One pill per state, stacked in the room between the help panel and the panels on the right.
        float left = hud is null ? 16f : hud.helpPanelEnd.X + 12f;
        float right = r.ScreenSize.X - FrameDataPanel.WIDTH - 28f;
        if (right - left < 200f) { left = 16f; right = r.ScreenSize.X - 16f; }
        float y = 16f;
        if (paused)
        {
            if (frameText.Changed(null, FixedTime.frameCount))
                frameText.text = T._("PAUSED  frame {0}   F4 step, F3 play", FixedTime.frameCount);
            float x = Pill(r, r.MeasureText(frameText.text, PillSize).X, left, right, y);
            Part(r, frameText.text, x, y + 7f, PillSize, Paused);
            y += PillHeight + 6f;
        }
        if (speed > 1)
        {
            string slow = speed == 2 ? T._("SLOW 1/2") : speed == 4 ? T._("SLOW 1/4") : T._("SLOW");
            float x = Pill(r, r.MeasureText(slow, PillSize).X, left, right, y);
            Part(r, slow, x, y + 7f, PillSize, Paused);
            y += PillHeight + 6f;
        }
        if (recording)
        {
            string n = TextCache.Number(rec!.RecordedFrames);
            string recLabel = T._("REC  "), recTail = T._(" f   F5 stop");
            float width = 14f + r.MeasureText(recLabel, PillSize).X + r.MeasureText(n, PillSize).X + r.MeasureText(recTail, PillSize).X;
            float x = Pill(r, width, left, right, y);
            r.FillCircle(new Vector2(x + 5f, y + PillHeight * 0.5f), 5f, Rec);
            x = Part(r, recLabel, x + 14f, y + 7f, PillSize, Rec);
            x = Part(r, n, x, y + 7f, PillSize, Text);
            Part(r, recTail, x, y + 7f, PillSize, Dim);
            y += PillHeight + 6f;
        }
        if (playing)
        {
            string played = TextCache.Number(rec!.PlayedFrames), total = TextCache.Number(rec.RecordedFrames);
            string tail = rec.Mirrored ? T._("  mirrored") : "", plays = T._("DUMMY PLAYS  ");
            float width = 14f + r.MeasureText(plays, PillSize).X + r.MeasureText(played, PillSize).X + r.MeasureText(" / ", PillSize).X
                + r.MeasureText(total, PillSize).X + r.MeasureText(tail, PillSize).X;
            float x = Pill(r, width, left, right, y);
            float cy = y + PillHeight * 0.5f;
            r.FillTriangle(new Vector2(x, cy - 6f), new Vector2(x, cy + 6f), new Vector2(x + 10f, cy), Play);
            x = Part(r, plays, x + 14f, y + 7f, PillSize, Play);
            x = Part(r, played, x, y + 7f, PillSize, Text);
            x = Part(r, " / ", x, y + 7f, PillSize, Dim);
            x = Part(r, total, x, y + 7f, PillSize, Text);
            if (tail.Length > 0) Part(r, tail, x, y + 7f, PillSize, Dim);
        }
    }

    /// <summary>Draws a pill for content <paramref name="width"/> wide centred between the edges; returns where its content starts.</summary>
    static float Pill(IRenderer r, float width, float left, float right, float y)
    {
        float x = MathF.Max(left, (left + right - width) * 0.5f - PillPad);
        r.FillRoundedRectangle(new Vector2(x, y), new Vector2(width + PillPad * 2f, PillHeight), 10f, Panel);
        return x + PillPad;
    }

    static float Part(IRenderer r, string text, float x, float y, float size, Color color)
    {
        r.DrawText(text, new Vector2(x, y), size, color);
        return x + r.MeasureText(text, size).X;
    }
}
