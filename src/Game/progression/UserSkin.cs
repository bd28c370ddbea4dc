using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Progression;

/// <summary>Which skin the player fights with and which skin is chosen for each character.</summary>
public static class UserSkin
{
    static readonly SeededRandom random = SeededRandom.FromClock();

    /// <summary>The player's skin; when none is recorded, a random owned first skin is recorded and saved.</summary>
    public static SkinData? UsedSkinData()
    {
        var user = UserData.GetCurrent();
        if (!string.IsNullOrEmpty(user.characterSkinGuid))
            return DataBase.Find<SkinData>(user.characterSkinGuid);
        Log.Warning("Using random skin for player. Check both implementation and gameplay progression data.");
        var candidates = new List<SkinData>();
        foreach (var (_, skins) in CharacterUtility.SkinsByCharacters())
            if (skins.Count > 0 && UserReward.IsRewardUnlocked(skins[0])) candidates.Add(skins[0]);
        if (candidates.Count == 0)
        {
            Log.Error("The player owns no character's first skin; no skin can be chosen.");
            return null;
        }
        var pick = candidates[random.Range(0, candidates.Count)];
        user.characterSkinGuid = pick.guidDB;
        user.Save();
        return pick;
    }

    /// <summary>The skin chosen for a character: the recorded one, else the first owned (recorded now), else its first skin.</summary>
    public static SkinData? CharacterSelectedSkinData(CharacterData characterData)
    {
        var user = UserData.GetCurrent();
        if (user.charactersAndSkin is { } map && map.TryGetValue(characterData.guidDB, out var recorded))
            return DataBase.Find<SkinData>(recorded);
        var skins = CharacterUtility.SkinsByCharacters().TryGetValue(characterData, out var list)
            ? list
            : CharacterUtility.CharacterSkins(characterData).ToList();
        foreach (var skin in skins)
        {
            if (!UserReward.IsRewardUnlocked(skin)) continue;
            (user.charactersAndSkin ??= new Dictionary<string, string>())[characterData.guidDB] = skin.guidDB;
            return skin;
        }
        return skins.Count > 0 ? skins[0] : null;
    }

    public static void SetCharacterSkinData(SkinData skinData)
    {
        var user = UserData.GetCurrent();
        if (skinData.character is null) throw new ArgumentException($"Skin '{skinData.guidDB}' has no character.", nameof(skinData));
        (user.charactersAndSkin ??= new Dictionary<string, string>())[skinData.character.guidDB] = skinData.guidDB;
    }
}
