namespace Quillbash.Game;

/// <summary>Colours an arena is drawn with, as "#rrggbb" texts.</summary>
public sealed class ArenaColors
{
    public string skyTop = "#1c2438";
    public string skyBottom = "#4a3b5c";
    public string solid = "#5b4a3e";
    public string solidTop = "#8fbf5a";
    public string plank = "#c8914a";
    public string wall = "#4d5566";
    public string backdrop = "#2a3148";
}
