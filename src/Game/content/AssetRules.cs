using Quillbash.Utilities;
using System.Numerics;

namespace Quillbash.Game;

/// <summary>
/// Rules on asset values that the JSON reader cannot know: boxes with real sizes, frame windows
/// inside their attack. The registry applies them when it loads (logging each problem and putting
/// a safe value in place of a box that cannot work) and check-data reports the same problems.
/// </summary>
public static class AssetRules
{
    /// <summary>The largest box side the game accepts, in world units.</summary>
    public const float MAX_BOX_SIZE = 100f;

    /// <summary>The problems of one asset, as (field, problem); empty when it follows the rules.</summary>
    public static List<(string field, string problem)> Problems(AssetBase asset)
    {
        var found = new List<(string, string)>();
        switch (asset)
        {
            case FrameBoxData box:
                Size(found, "size", box.size, positive: true);
                Size(found, "softSize", box.softSize, positive: false);
                Finite(found, "offset", box.offset);
                if (!float.IsFinite(box.softCollisionCorrection) || box.softCollisionCorrection < 0f)
                    found.Add(("softCollisionCorrection", $"must be a finite number, 0 or more (found {box.softCollisionCorrection})."));
                break;
            case FrameData fd:
                CheckFrameData(found, fd);
                break;
            case AudioManagerData audio:
                CheckVolumes(found, audio);
                break;
        }
        return found;
    }

    // The audio manager clamps every volume into 0..1 (and plays a non-number at full volume): a
    // value outside is a data mistake that would silently sound otherwise than written.
    static void CheckVolumes(List<(string, string)> found, AudioManagerData audio)
    {
        void Volume(string field, float v)
        {
            if (!float.IsFinite(v) || v < 0f || v > 1f) found.Add((field, $"volume must be from 0 to 1 (found {v})."));
        }
        if (audio.defaultSFXSettings is { } d) Volume("defaultSFXSettings.volume", d.volume);
        if (audio.defaultMusicSettings is { } m) Volume("defaultMusicSettings.volume", m.volume);
        for (int i = 0; i < (audio.soundsData?.Count ?? 0); i++)
            if (audio.soundsData![i]?.settings is { } s) Volume($"soundsData[{i}].settings.volume", s.volume);
        for (int i = 0; i < (audio.musicsData?.Count ?? 0); i++)
            if (audio.musicsData![i]?.settings is { } s) Volume($"musicsData[{i}].settings.volume", s.volume);
        for (int i = 0; i < (audio.mixerGroups?.Count ?? 0); i++)
            if (audio.mixerGroups![i] is { } g) Volume($"mixerGroups[{i}].volume", g.volume);
    }

    /// <summary>Replaces the values of a box that cannot work by the defaults, so a fighter still stands on the ground.</summary>
    public static void Repair(AssetBase asset)
    {
        if (asset is not FrameBoxData box) return;
        if (!ValidSize(box.size, positive: true)) box.size = Vector2.One;
        if (!ValidSize(box.softSize, positive: false)) box.softSize = box.size;
        if (!float.IsFinite(box.offset.X) || !float.IsFinite(box.offset.Y)) box.offset = Vector2.Zero;
        if (!float.IsFinite(box.softCollisionCorrection) || box.softCollisionCorrection < 0f) box.softCollisionCorrection = 0f;
    }

    static bool ValidSize(Vector2 v, bool positive) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && v.X <= MAX_BOX_SIZE && v.Y <= MAX_BOX_SIZE
        && (positive ? v.X > 0f && v.Y > 0f : v.X >= 0f && v.Y >= 0f);

    static void Size(List<(string, string)> found, string field, Vector2 v, bool positive)
    {
        if (!ValidSize(v, positive))
            found.Add((field, $"width and height must be {(positive ? "above 0" : "0 or more")} and at most {MAX_BOX_SIZE} (found {Show(v)})."));
    }

    static void Finite(List<(string, string)> found, string field, Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || MathF.Abs(v.X) > MAX_BOX_SIZE || MathF.Abs(v.Y) > MAX_BOX_SIZE)
            found.Add((field, $"must be finite and within {MAX_BOX_SIZE} (found {Show(v)})."));
    }

    static void CheckFrameData(List<(string, string)> found, FrameData fd)
    {
        int length = fd.targetFrameLength;
        if (length <= 0) { found.Add(("targetFrameLength", $"must be 1 or more (found {length}).")); return; }
        void Window(string field, Vector2Int w)
        {
            if (w.x < 0 || w.y < w.x || w.y >= length)
                found.Add((field, $"window ({w.x}, {w.y}) must lie within frames 0 to {length - 1}, first before last."));
        }
        if (fd.enableComboWindow) Window("comboWindowCut", fd.comboWindowCut);
        if (fd.startUpSettings is { } s) Window("startUpSettings.frameCut", s.frameCut);
        if (fd.enableActive && fd.activeSettings is { } a)
        {
            Window("activeSettings.frameCut", a.frameCut);
            Size(found, "activeSettings.boxSize", a.boxSize, positive: false);
            Finite(found, "activeSettings.boxOffset", a.boxOffset);
            if (!float.IsFinite(a.boxRadius) || a.boxRadius < 0f || a.boxRadius > MAX_BOX_SIZE)
                found.Add(("activeSettings.boxRadius", $"must be from 0 to {MAX_BOX_SIZE} (found {a.boxRadius})."));
            if (a.connectedDamage < 0) found.Add(("activeSettings.connectedDamage", $"must be 0 or more (found {a.connectedDamage})."));
            if (a.blockedDamage < 0) found.Add(("activeSettings.blockedDamage", $"must be 0 or more (found {a.blockedDamage})."));
            if (a.hitStunFrameCount < 0) found.Add(("activeSettings.hitStunFrameCount", $"must be 0 or more (found {a.hitStunFrameCount})."));
            if (a.blockStunFrameCount < 0) found.Add(("activeSettings.blockStunFrameCount", $"must be 0 or more (found {a.blockStunFrameCount})."));
        }
        if (fd.recoverySettings is { } r) Window("recoverySettings.frameCut", r.frameCut);
        if (fd.enableMovements && fd.movementsList is { } moves)
            for (int i = 0; i < moves.Count; i++)
                if (moves[i] is { } m) Window($"movementsList[{i}].frameCut", m.frameCut);
    }

    static string Show(Vector2 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y})");
}
