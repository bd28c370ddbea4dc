/*
 * Holds one shared template per menu page, pairing an object name with the page's Build method, so
 * that code opening a page needs only the field. MenuActions opens the shop this way, and
 * MenuScene falls back to Home when no other page was asked for. ByName finds a template from a
 * short name in any letter case, and gives null for null or an unknown name.
 */
using Quillbash.Engine;

namespace Quillbash.UI;

/// <summary>The templates of the menu pages, so pages can open each other.</summary>
public static class MenuPages
{
    public static readonly Template Home = new("HomePage", UIHomePage.Build);
    public static readonly Template Deck = new("DeckPage", UIDeckPerksPage.Build);
    public static readonly Template Shop = new("ShopPage", UIShopPage.Build);
    public static readonly Template Lobby = new("CharacterLobbyPage", UICharacterLobbyPage.Build);
    public static readonly Template CharacterGallery = new("CharacterSelectPage", UICharacterSelectPage.Build);
    public static readonly Template Gears = new("GearsSelectPage", UIGearsSelectPage.Build);
    public static readonly Template Settings = new("SettingsPage", UISettingsPage.Build);
    public static readonly Template Challenges = new("ChallengesPage", UIChallengesPage.Build);
    /// <summary>
    /// Has no short name in ByName, so it is reached through this field alone.
    /// </summary>
    public static readonly Template DataProblem = new("DataProblemPage", UIDataProblemPage.Build);
    public static readonly Template Options = new("OptionsPage", UIOptionsPage.Build);
    public static readonly Template Versus = new("VersusPage", UIVersusPage.Build);
    public static readonly Template Online = new("OnlinePage", UIOnlinePage.Build);

    /// <summary>The page a short name stands for (home, deck, shop, lobby, gallery, gears, settings, options, challenges), or none.</summary>
    public static Template? ByName(string? name) => name?.ToLowerInvariant() switch
    {
        "home" => Home,
        "deck" => Deck,
        "shop" => Shop,
        "lobby" => Lobby,
        "gallery" => CharacterGallery,
        "gears" => Gears,
        "settings" => Settings,
        "challenges" => Challenges,
        "options" => Options,
        "versus" => Versus,
        "online" => Online,
        _ => null,
    };

    /// <summary>
    /// Written by hand beside the switch in ByName: a page added there has to be added here too.
    /// </summary>
    public const string NAMES = "home, deck, shop, lobby, gallery, gears, settings, options, challenges, versus, online";
}
