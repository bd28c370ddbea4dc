using Quillbash.Engine;

/// <summary>Block effects that replace the character's own (set by block perks).</summary>
public struct BlockEffectInfos
{
    public TemplateRef loopEffect;
    public TemplateRef hitEffect;
}
