using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.Game;

/// <summary>
/// Records the input records delivered to the player's controller and plays them back through the
/// dummy's own controller, so the dummy makes the very same gestures (taps, holds, swipes, power
/// buttons) under the same rules. When the dummy faces the other way than the player did at the
/// first recorded gesture, every swipe is mirrored left to right; taps and holds keep their half of
/// the screen. A fighter faces the side its opponent is on (what the fighters turn to whenever the
/// opponent is within reach), so an approach recorded towards the dummy is played towards the player
/// from any distance. Touches are kept as fractions of the screen, so a resized window plays them alike.
/// Runs right after the input scheduler, so the dummy's records arrive at the same point of the
/// game frame as the player's.
/// </summary>
public sealed class DummyRecorder : Behavior
{
    /// <summary>Longest recording: 20 seconds of game frames.</summary>
    public const int MAX_FRAMES = 1200;

    /// <summary>One recorded touch, positions as fractions of the screen.</summary>
    struct RecordedTouch
    {
        public Vector2 start, at;
        public int index, frameIndex;
        public bool released;
    }

    struct RecordedFrame
    {
        public int frame, firstTouch, touchCount;
        public bool special, ultimate, facingRight;
        public readonly bool IsEmpty => touchCount == 0 && !special && !ultimate;
    }

    public Player? player;
    public Player? dummy;

    readonly List<RecordedFrame> frames = new();
    readonly List<RecordedTouch> touches = new();
    readonly List<InputData> playing = new();
    int nextToPlay;
    Action<InputData>? listener;

    public bool IsRecording { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Game frames the recording lasts, from its first gesture to its last.</summary>
    public int RecordedFrames { get; private set; }
    /// <summary>Frames played of the current playback.</summary>
    public int PlayedFrames => IsPlaying && playing.Count > 0 ? Math.Clamp(FixedTime.FrameCount - playing[0].executionFrame + 1, 0, RecordedFrames) : 0;
    /// <summary>Whether the running playback mirrors the recorded swipes.</summary>
    public bool Mirrored { get; private set; }

    protected override void OnDestroy()
    {
        if (listener is not null) InputProcessing.onDeliver -= listener;
        listener = null;
    }

    /// <summary>Starts a new recording, or ends the one running.</summary>
    public void ToggleRecording()
    {
        if (IsRecording) { StopRecording(); return; }
        if (player is null) return;
        StopPlaying();
        frames.Clear();
        touches.Clear();
        RecordedFrames = 0;
        IsRecording = true;
        if (listener is null)
        {
            listener = Record;
            InputProcessing.onDeliver += listener;
        }
    }

    public void StopRecording()
    {
        if (!IsRecording) return;
        IsRecording = false;
        Trim();
    }

    /// <summary>Plays the recording through the dummy, or stops the playback running.</summary>
    public void TogglePlaying()
    {
        if (IsPlaying) { StopPlaying(); return; }
        StopRecording();
        if (dummy is null || frames.Count == 0) return;
        BuildPlayback();
        nextToPlay = 0;
        IsPlaying = true;
        // A dummy told to hold its block lets go: the recording decides now.
        dummy.FindBehaviour<State2D>()?.StopBlock();
    }

    public void StopPlaying()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        // Whatever finger the recording still held is lifted.
        if (dummy is not null && !dummy.IsDestroyed) dummy.OnReceiveInputs(new InputData(FixedTime.FrameCount));
    }

    void Record(InputData inputs)
    {
        // Only the player's records: the queue's peer is the player's controller.
        if (!IsRecording || !ReferenceEquals(InputProcessing.Peer?.player, player)) return;
        if (frames.Count >= MAX_FRAMES) { StopRecording(); return; }
        float w = Math.Max(1, UIScreen.width), h = Math.Max(1, UIScreen.height);
        int first = touches.Count;
        if (inputs.touches is { } list)
            foreach (var t in list)
                touches.Add(new RecordedTouch
                {
                    start = new Vector2(t.screenStartPosition.X / w, t.screenStartPosition.Y / h),
                    at = new Vector2(t.screenPosition.X / w, t.screenPosition.Y / h),
                    index = t.originalIndex,
                    frameIndex = t.originalFrameIndex,
                    released = t.wasReleased,
                });
        frames.Add(new RecordedFrame
        {
            frame = inputs.executionFrame,
            firstTouch = first,
            touchCount = touches.Count - first,
            special = inputs.specialButton1,
            ultimate = inputs.ultimateButton1,
            facingRight = FacesRight(player, dummy),
        });
        RecordedFrames = frames[^1].frame - frames[0].frame + 1;
    }

    /// <summary>Drops the empty frames before the first gesture and after the last one.</summary>
    void Trim()
    {
        int first = frames.FindIndex(f => !f.IsEmpty);
        if (first < 0)
        {
            frames.Clear();
            touches.Clear();
            RecordedFrames = 0;
            return;
        }
        int last = frames.FindLastIndex(f => !f.IsEmpty);
        frames.RemoveRange(last + 1, frames.Count - last - 1);
        frames.RemoveRange(0, first);
        RecordedFrames = frames[^1].frame - frames[0].frame + 1;
    }

    /// <summary>Whether <paramref name="who"/> faces right: its opponent is on its right (its own facing when level with it).</summary>
    static bool FacesRight(Player? who, Player? opponent)
    {
        var a = who?.movements2D?.GetRigidBody()?.position;
        var b = opponent?.movements2D?.GetRigidBody()?.position;
        if (a is { } me && b is { } them && MathF.Abs(them.X - me.X) > 0.01f) return them.X > me.X;
        return who?.fighting2D?.GetFlip() ?? true;
    }

    /// <summary>The records the dummy receives, stamped from the next game frame on.</summary>
    void BuildPlayback()
    {
        playing.Clear();
        Mirrored = frames[0].facingRight != FacesRight(dummy, player);
        int start = FixedTime.FrameCount + 1;
        int shift = start - frames[0].frame;
        float w = Math.Max(1, UIScreen.width), h = Math.Max(1, UIScreen.height);
        foreach (var f in frames)
        {
            var record = new InputData(f.frame + shift) { specialButton1 = f.special, ultimateButton1 = f.ultimate };
            if (f.touchCount > 0)
            {
                var array = new TouchInputInfos[f.touchCount];
                for (int i = 0; i < f.touchCount; i++)
                {
                    var t = touches[f.firstTouch + i];
                    var at = t.at;
                    if (Mirrored) at.X = t.start.X - (t.at.X - t.start.X);
                    // Frame indexes move with the stamps, so each playback's fingers are new ones.
                    array[i] = new TouchInputInfos(new Vector2(t.start.X * w, t.start.Y * h), new Vector2(at.X * w, at.Y * h),
                        t.index, t.frameIndex + shift, t.released);
                }
                record.touches = array;
            }
            playing.Add(record);
        }
        // The frame after the last gesture lets every recorded finger go.
        playing.Add(new InputData(frames[^1].frame + shift + 1));
    }

    public override void DoGameFrame()
    {
        if (!IsPlaying || dummy is null) return;
        if (dummy.IsDestroyed) { IsPlaying = false; return; }
        int now = FixedTime.FrameCount;
        while (nextToPlay < playing.Count && playing[nextToPlay].executionFrame <= now)
            dummy.OnReceiveInputs(playing[nextToPlay++]);
        if (nextToPlay >= playing.Count) IsPlaying = false;
    }
}
