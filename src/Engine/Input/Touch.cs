namespace TugOfWool.Engine.Input;

/// <summary>One touch of this frame; position in screen pixels, origin at the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);
