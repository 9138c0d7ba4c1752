using System.Numerics;

namespace Turnfall.Engine.UI;

/// <summary>
/// A named picture an <see cref="Image"/> shows. The engine knows only its name, its native size and its
/// nine-slice borders; the drawing backend owns the pixels (sprites are made in code and looked up by name).
/// Registered in the runtime's named assets so templates can refer to it by name.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 nativeSize, Vector4 border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(nativeSize.X > 0 && nativeSize.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(nativeSize), nativeSize, $"sprite '{name}' needs a positive native size");
        Name = name;
        NativeSize = nativeSize;
        Border = border;
    }

    public string Name { get; }

    /// <summary>Size in canvas units at which the sprite looks as designed (<see cref="Image.SetNativeSize"/>).</summary>
    public Vector2 NativeSize { get; }

    /// <summary>Nine-slice borders in canvas units at native size: X left, Y bottom, Z right, W top. A sprite with
    /// any border is drawn nine-sliced: its corners keep their size while the middle stretches.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => Name;
}
