namespace TugOfWool.Engine.Platform;

/// <summary>The kind a settings value was stored with; a key holds exactly one kind at a time.</summary>
public enum SettingValueKind
{
    Int,
    Float,
    String,
}
