using Quillbash.Engine;
using Quillbash.Game;

/// <summary>The asset "FrameCommonData": the push box every fighter starts with, and debug drawing colours.</summary>
public class FrameCommonData : AssetBase
{
    public const string GUID = "FrameCommonData";

    public FrameBoxData? defaultBoxData;
    public string pushBoxColor = "#3fa9f580";
    public string softBoxColor = "#f5d33f40";
    public string hitBoxColor = "#f5433f80";
}
