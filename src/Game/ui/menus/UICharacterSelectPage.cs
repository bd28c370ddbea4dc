using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.UI;

/// <summary>
/// The character gallery: a card for every offered character, in alphabetical order of name.
/// Cards only show; choosing happens in the lobby, which this page returns to.
/// </summary>
public sealed class UICharacterSelectPage : UIPage
{
    public Transform? characterItemsParent;
    public Template? backButtonPage;
    public readonly List<UICharacterSelectionItem> characterItems = new();
#if DEBUG
    /// <summary>Development builds show characters that are not offered yet.</summary>
    public bool showDisabledCharacters = true;
#else
    public bool showDisabledCharacters;
#endif

    public override string AnalyticsPageName() => "CharacterSelect";

    public override void OnActivation()
    {
        base.OnActivation();
        DataBase.Init();
        if (characterItemsParent is null) return;
        var characters = DataBase.AllOf<CharacterData>()
            .Where(c => c.enable || showDisabledCharacters)
            .OrderBy(c => c.characterName, StringComparer.OrdinalIgnoreCase)
            .ToList();
        foreach (var character in characters)
        {
            var item = UICharacterSelectionItem.Create(characterItemsParent);
            item.Setup(character);
            characterItems.Add(item);
        }
    }

    public override void OnBackButton() => OpenPage(backButtonPage);

    public static void Build(GameObject root)
    {
        MenuStyle.Rect(root).Stretch();
        root.AddComponent<UIImage>().color = MenuStyle.Backdrop;
        var page = root.AddComponent<UICharacterSelectPage>();
        page.backButtonPage = MenuPages.Lobby;
        var t = root.transform;
        var band = MenuStyle.Image(t, "Band", MenuStyle.BackdropBand, ImageShape.Rect);
        band.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(1280f, 300f), new Vector2(0f, 60f));
        band.raycastTarget = false;
        UIDeckPerksPage.PageHeader(t, T._("FIGHTERS"), page.OnBackButton);
        var list = MenuStyle.Child(t, "Characters");
        // One row of four: a second row would fall below the screen and under the hint.
        const int columns = 4;
        const float gap = 16f;
        var cell = UICharacterSelectionItem.SIZE;
        MenuStyle.Rect(list).SetFixed(new Vector2(0.5f, 0f), new Vector2(columns * cell.X + (columns - 1) * gap, cell.Y), new Vector2(0f, 140f), new Vector2(0.5f, 0f));
        var grid = list.AddComponent<UIGridLayout>();
        grid.cellSize = cell;
        grid.spacing = new Vector2(gap, gap);
        grid.columns = columns;
        page.characterItemsParent = list.transform;
        var hint = MenuStyle.Label(t, "Hint", T._("Choose your fighter and its Spirit in the lobby."), 22f, MenuStyle.Dim);
        hint.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(900f, 40f), new Vector2(0f, -36f), new Vector2(0.5f, 1f));
    }
}
