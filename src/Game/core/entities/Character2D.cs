using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Base of the fighters' entities: receives the chosen skin, hands each module its data asset and
/// places the skin visual under <see cref="characterSkinRoot"/>.
/// </summary>
public abstract class Character2D : Entity2D
{
    static readonly Color SameSkinTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Where the skin visual is placed; set by the fighter template.</summary>
    public Transform? characterSkinRoot;

    /// <summary>The skin the fighter wears; its character holds the modules' data assets.</summary>
    public SkinData? skinData;

    /// <summary>The tint the skin is drawn with (grey for an opponent wearing the player's own skin).</summary>
    public Color skinTint = Color.White;

    /// <summary>The skin visual placed under the skin root, when the skin has a template.</summary>
    public GameObject? skinInstance;

    public CharacterData? GetCharacterData() => skinData?.character;

    /// <summary>True unless the fighter is driven by the computer.</summary>
    public virtual bool IsHumanPlayer() => true;

    /// <summary>
    /// Dresses the fighter: stores the skin, gives each module its data asset, then places the skin
    /// visual and its tint. Called once by match set-up after the fighter is created.
    /// </summary>
    public virtual void SetCharacterData(SkinData data, float maxLifeMultiplier, SkinData? localPlayerSkinData)
    {
        skinData = data;
        var character = data?.character;
        var movements = GetComponent<Movements2D>();
        if (movements is not null) movements.SetData(character?.movementData);
        OnModulesDataSet(character, maxLifeMultiplier);

        skinTint = ComputeCharacterTint(localPlayerSkinData);
        if (data is null || characterSkinRoot is null) return;
        if (skinInstance is not null && !skinInstance.IsDestroyed) EngineObject.Destroy(skinInstance);
        skinInstance = null;
        var template = data.prefab.Get();
        if (template is null) return;
        var copy = template.Instantiate();
        copy.transform.position = characterSkinRoot.position;
        copy.transform.rotation = characterSkinRoot.rotation;
        copy.transform.SetParent(characterSkinRoot, worldPositionStays: true);
        copy.transform.localScale = System.Numerics.Vector3.One;
        skinInstance = copy;

        var animation = GetComponent<Animation2D>();
        if (animation is null) return;
        SkinTemplate.Paint(copy, data.palette);
        animation.SetSkin(copy, skinTint);
        animation.SetData(character?.animData);
    }

    /// <summary>Hands the other modules (state, attacks, animation) their data; each module's issue extends it.</summary>
    protected virtual void OnModulesDataSet(CharacterData? character, float maxLifeMultiplier)
    {
        var state = GetComponent<State2D>();
        if (state is not null)
        {
            if (character?.stateData is { } stateData) state.SetData(stateData, maxLifeMultiplier);
            else state.SetData((Quillbash.Game.AssetBase?)null);
        }
        GetComponent<Fighting2D>()?.SetData(character?.fightingData);
    }

    /// <summary>Grey when the local player wears exactly this fighter's skin, white otherwise.</summary>
    public Color ComputeCharacterTint(SkinData? localPlayerSkinData)
    {
        if (localPlayerSkinData is null || skinData is null) return Color.White;
        bool sameCharacter = localPlayerSkinData.character?.guidDB == skinData.character?.guidDB;
        bool sameSkin = localPlayerSkinData.guidDB == skinData.guidDB;
        return sameCharacter && sameSkin ? SameSkinTint : Color.White;
    }
}
