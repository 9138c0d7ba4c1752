namespace Turnfall.Engine.Physics;

/// <summary>
/// Managed bytes allocated on the main thread inside the physics world's entry points (steps, ray casts, body
/// membership changes, scene-collider pointer routing) since the world was created, split by who allocated them:
/// the layer's own code, Jitter2's code called by it, and the game's contact, trigger and pointer callbacks. In
/// steady play <see cref="LayerBytes"/> stays constant; what Jitter2 allocates is the library's own.
/// </summary>
/// <param name="LayerBytes">Bytes allocated by the physics layer itself.</param>
/// <param name="JitterBytes">Bytes allocated inside Jitter2 calls made by the layer.</param>
/// <param name="CallbackBytes">Bytes allocated by contact, trigger and collider pointer callbacks.</param>
public readonly record struct PhysicsAllocations(long LayerBytes, long JitterBytes, long CallbackBytes)
{
    /// <summary>The difference of two readings: what was allocated between <paramref name="earlier"/> and this one.</summary>
    public PhysicsAllocations Since(PhysicsAllocations earlier) =>
        new(LayerBytes - earlier.LayerBytes, JitterBytes - earlier.JitterBytes, CallbackBytes - earlier.CallbackBytes);
}
