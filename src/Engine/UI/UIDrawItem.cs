namespace Quillbash.Engine.UI;

/// <summary>One widget to draw: its screen rectangle and the clip rectangle its masks leave visible.</summary>
public readonly record struct UIDrawItem(UIGraphic graphic, ScreenRect rect, ScreenRect clip, Canvas canvas);
