namespace Quillbash.Game;

/// <summary>Skin look-ups by character.</summary>
public static class CharacterUtility
{
    /// <summary>Every character that has skins, in the order of its first skin, with its skins in registry order.</summary>
    public static OrderedDictionary<CharacterData, List<SkinData>> SkinsByCharacters()
    {
        DataBase.Init();
        var map = new OrderedDictionary<CharacterData, List<SkinData>>();
        foreach (var skin in DataBase.AllOf<SkinData>())
        {
            if (skin.character is null) continue;
            if (!map.TryGetValue(skin.character, out var list))
            {
                list = new List<SkinData>();
                map.Add(skin.character, list);
            }
            list.Add(skin);
        }
        return map;
    }

    /// <summary>The skins whose character has the GUID of <paramref name="characterData"/>, in registry order.</summary>
    public static SkinData[] CharacterSkins(CharacterData characterData)
    {
        DataBase.Init();
        var guid = characterData.guidDB;
        return DataBase.AllOf<SkinData>().Where(s => s.character is not null && s.character.guidDB == guid).ToArray();
    }
}
