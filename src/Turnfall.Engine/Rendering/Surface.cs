namespace Turnfall.Engine.Rendering;

/// <summary>What one renderer looks like this frame, after its instance material and property overrides.</summary>
public readonly record struct Surface(Color Color, float Glossiness, float Specular, bool Translucent, bool Unlit);
