using System.Numerics;

/// <summary>A finger event from the platform backend, in screen pixels (y down).</summary>
public readonly record struct TouchEvent(int fingerId, Vector2 position, TouchPhase phase);
