/// <summary>Which colour of a code-drawn figure a <see cref="SkinRenderer"/> carries.</summary>
public enum SkinPart
{
    Body = 0,
    Accent = 1,
    Outline = 2,
    Eyes = 3,
}
